using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.Window;

/// <summary>
/// The whole input road in the window: a scripted mouse plays the tracked remote, its ray is mapped onto a curved
/// panel, the gaze finds the button's collider, the remote provider reports the trigger and the UI system routes the
/// click to the button's handler.
/// </summary>
[Collection(AppWindowCollection.Name)]
public sealed class CurvedPanelClickTests
{
    private const float PanelDepth = CurvingShaderHelper.CURVING_RADIUS;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly AppWindowFixture window;
    private readonly ManualClock clock = new();
    private readonly ScriptedDeviceSource mouse = new();
    private readonly ConcurrentQueue<string> log = new();

    public CurvedPanelClickTests(AppWindowFixture window)
    {
        this.window = window;
    }

    [Fact]
    public void A_click_on_the_curved_button_reaches_its_handler_and_one_beside_it_does_not()
    {
        window.Run(() =>
        {
            try
            {
                HeadsetCameraRig rig = Start();
                Element button = MountCurvedButton();
                Assert.Equal(CurvingShaderHelper.CURVING_OBJECT_LAYER, button.component!.GetSceneNode()!.Layer);

                // Just beside the button, on the same panel: nothing is hovered or clicked.
                PointAt(rig, new Vector3(0.5f, 0f, PanelDepth));
                Frames(20);
                ClickMouse();
                Frames(20);
                Assert.Empty(log);

                // On the button: 2 m to the right on the flat layout, about 11.5 degrees round the cylinder.
                PointAt(rig, new Vector3(2f, 0.3f, PanelDepth));
                FramesUntil(() => log.Contains("hover on"));
                ClickMouse();
                FramesUntil(() => log.Contains("click up"));
                Assert.Equal(["hover on", "click down", "click up"], log.ToArray());
            }
            finally
            {
                DesktopHeadsetFeed.Uninstall();
                HeadsetInput.Reset();
                EngineRuntime.Reset(new ManualClock());
                window.ResetEngine();
            }
        });
    }

    private HeadsetCameraRig Start()
    {
        EngineRuntime.Reset(clock);
        QualitySettings.ResetToDefaults();
        RenderSettings.ResetToDefaults();
        window.Host.Attach();
        Devices.Source = mouse;
        mouse.State.ScreenWidth = AppWindowFixture.Width;
        mouse.State.ScreenHeight = AppWindowFixture.Height;
        mouse.State.MouseInWindow = true;
        DesktopHeadsetFeed.Install();

        var rig = new SceneNode("CameraRig").AddComponent<HeadsetCameraRig>();
        EngineRuntime.Instantiate(ControllerModels.CreateShellVrControllerTemplate()).SetActive(true);
        var pool = NativeComponentsFactory.Instance;
        FramesUntil(() => pool.IsPreallocated);
        KlintUISystem.Instance.Init();
        return rig;
    }

    private Element MountCurvedButton()
    {
        var buttonProps = new KlintUIContainerComponent.Props
        {
            collidable = true,
            enableCurvingShader = true,
            sizeDelta = new Vector2(100f, 100f),
            hoverOnEvent = (_, _) => log.Enqueue("hover on"),
            clickDownEvent = (_, _) => log.Enqueue("click down"),
            clickUpEvent = (_, _) => log.Enqueue("click up"),
        };
        var rootProps = new KlintUIContainerComponent.Props { sizeDelta = new Vector2(800f, 400f), enableCurvingShader = true };
        rootProps.children.Add(KlintUISystem.CreateElement<KlintUIColliderComponent>("button", buttonProps));
        var root = KlintUISystem.CreateElement<KlintUIContainerComponent>("panel", rootProps);

        // One UI pixel is a centimetre of the flat layout; the panel's centre lies 2 m right of straight ahead on the
        // flat layout, on the cylinder of the curving radius, and the button in its middle.
        var panel = new SceneNode("Curved panel");
        panel.Transform.Position = new Vector3(2f, 0f, PanelDepth);
        panel.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var system = KlintUISystem.Instance;
        system.RenderTree(system.CreateRenderTree(panel), root);
        Element Button() => (Element)root.children[0];
        // The button and the modal container every root ends with.
        FramesUntil(() => root.children.Count == 2 && Button().state == Element.State.MOUNTED
            && Button().component!.GetSceneNode()!.GetComponent<MeshColliderWrapper>()!.Collider!.Enabled);
        return Button();
    }

    /// <summary>Moves the cursor over the spot of the curved picture that shows the flat layout point.</summary>
    private void PointAt(HeadsetCameraRig rig, Vector3 flatPoint)
    {
        Vector3 shown = CurvingMath.TransformVertex(flatPoint, CurvingShaderHelper.CURVING_RADIUS);
        Vector3 viewport = rig.CenterEyeCamera.WorldToViewportPoint(shown);
        mouse.State.MousePosition = new Vector2(viewport.X * AppWindowFixture.Width, (1f - viewport.Y) * AppWindowFixture.Height);
    }

    private void ClickMouse()
    {
        mouse.State.SetMouseButton(MouseButton.Left, true);
        Frames(3);
        mouse.State.SetMouseButton(MouseButton.Left, false);
        Frames(3);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            clock.Advance(1.0 / 60.0);
            window.Host.Frame();
        }
    }

    private void FramesUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Patience, "condition not reached in time");
            Frames(1);
            Thread.Yield();
        }
    }
}
