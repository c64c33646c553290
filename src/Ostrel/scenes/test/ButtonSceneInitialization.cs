/*
 * Shows two button components under one root and sends the release events of both through
 * LogSelectRelease. The start-up renders the root element after the base has initialised the UI
 * system; Render then supplies the props, including the event handlers. Each handler passes its
 * own constant, so the log tells which of the two was released.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Screens;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>A button and a round button; a select release of either writes a line to the debug log.</summary>
public sealed class ButtonSceneInitialization : BaseTestSceneInitialization<ButtonSceneInitialization>
{
    public const string BUTTON_CLICKED = "Button Clicked";
    public const string ROUND_BUTTON_CLICKED = "RoundButton Clicked";

    protected override void SceneStartup()
    {
        base.SceneStartup();
        RenderRoot(KlintUISystem.CreateElement<AppRootViewComponent>(DefaultRootProps()));
    }

    /// <summary>Writes the line for a release of the select button; other buttons write nothing.</summary>
    public static void LogSelectRelease(VirtualButtons button, string line)
    {
        // The release event carries the button that was let go, so the filter has to sit here
        // rather than in the components' props.
        if (button == VirtualButtons.SELECT)
        {
            EngineRuntime.Log(line);
        }
    }

    public sealed class AppRootViewComponent : KlintUICompositeComponent
    {
        public override List<KlintUIElement>? Render(Props? props)
        {
            Textures textures = Textures.Instance;
            // Both elements are 100 high and sit at y = 100 and y = -100, which leaves a gap of
            // 100 units between them.
            var button = new ButtonComponent.Props
            {
                flexStyle = TestSceneElements.AbsoluteBox(200f, 100f),
                anchoredPosition3D = new Vector3(0f, 100f, 0f),
                icon = textures.likeIcon,
                text = "Like",
                clickUpEvent = (_, args) => LogSelectRelease(args.Button, BUTTON_CLICKED),
            };
            var round = new RoundButtonComponent.Props
            {
                flexStyle = TestSceneElements.AbsoluteBox(100f, 100f),
                anchoredPosition3D = new Vector3(0f, -100f, 0f),
                icon = textures.likeIcon,
                text = "Like",
                clickUpEvent = (_, args) => LogSelectRelease(args.Button, ROUND_BUTTON_CLICKED),
            };
            return
            [
                KlintUISystem.CreateElement<ButtonComponent>("Button", button),
                KlintUISystem.CreateElement<RoundButtonComponent>("RoundButton", round),
            ];
        }
    }
}
