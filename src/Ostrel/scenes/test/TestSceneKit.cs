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
        var rigNode = new SceneNode(OstrelMainScene.CAMERA_RIG_NODE);
        HeadsetCameraRig rig = rigNode.AddComponent<HeadsetCameraRig>();
        rig.CenterEyeCamera.ClearFlags = CameraClearFlags.SolidColor;
        rig.CenterEyeCamera.BackgroundColor = BackgroundColor;
        rigNode.AddComponent<HeadsetRigManager>();
        rigNode.AddComponent<CameraRigController>();

        ReticleController reticle = ReticleController.Create(rig.CenterEyeCamera);
        reticle.Transform.LocalPosition = new Vector3(0f, 0f, ReticleController.DEFAULT_RETICLE_DISTANCE);

        var selector = new SceneNode(OstrelMainScene.CONTROLLER_SELECTOR_NODE).AddComponent<ControllerSelector>();
        selector.shellVrControllerTemplate = ControllerModels.CreateShellVrControllerTemplate();
        selector.veyraPilotControllerTemplate = ControllerModels.CreateVeyraPilotControllerTemplate();

        OstrelMainSceneReferences references = new SceneNode(OstrelMainScene.REFERENCES_NODE).AddComponent<OstrelMainSceneReferences>();
        references.cameraRig = rigNode;
        references.camera = rig.CenterEyeCamera;
        references.reticle = reticle;
        references.toastController = ToastController.Create();

        BaseMaterials.Install(Materials.Instance);
        // Service answers and image loads come back through the main-thread executor of the scene.
        _ = Ostrel.Foundation.MainThreadExecutor.Instance;
        PhotoLoader.EnsureStarted();
        new SceneNode(nameof(TestSceneReturnKey)).AddComponent<TestSceneReturnKey>();
        return rig;
    }
}
