using System.Numerics;
using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.UI.Components;

namespace Ostrel.Scenes.Test;

/// <summary>What every test scene holds besides its scene component: the camera rig, the reticle, the controller, the
/// scene references, toasts and the F2 key back to the catalogue.</summary>
public static class TestSceneKit
{
    public static readonly Color BackgroundColor = new(0.1f, 0.11f, 0.13f, 1f);

    public static HeadsetCameraRig Build()
    {
        OstrelMainSceneReferences references = SceneRig.Build(BackgroundColor, out HeadsetCameraRig rig);
        references.toastController = ToastController.Create();

        BaseMaterials.Install(Materials.Instance);
        // Service answers and image loads come back through the main-thread executor of the scene.
        _ = Ostrel.Foundation.MainThreadExecutor.Instance;
        PhotoLoader.EnsureStarted();
        new SceneNode(nameof(TestSceneReturnKey)).AddComponent<TestSceneReturnKey>();
        return rig;
    }
}
