using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>The handler of the player route: the player screen, showing one eye of stereo media.</summary>
public sealed class PlayerRouteComponent : MediaRouteComponent
{
    public const string SCREEN_ELEM_NAME = "Player";

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props)
    {
        List<KlintUIElement> children = base.Render(props) ?? new List<KlintUIElement>();
        children.Add(KlintUISystem.CreateElement<PlayerScreenComponent>(SCREEN_ELEM_NAME, new KlintUIBaseComponent.Props { sizeDelta = System.Numerics.Vector2.Zero }));
        return children;
    }

    protected override void OnMounted(MediaViewController? views) => views?.DisableStereoscopic();
}
