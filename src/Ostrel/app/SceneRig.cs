using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.UI.Components;

namespace Ostrel.App;

/// <summary>
/// What every scene puts around the viewer: the headset's camera rig, the reticle ahead of the head, the selector that
/// brings in the remote of the headset it runs on, and the scene references naming them.
/// </summary>
public static class SceneRig
{
    public static OstrelMainSceneReferences Build(Color background, out HeadsetCameraRig rig)
    {
        var rigNode = new SceneNode(OstrelMainScene.CAMERA_RIG_NODE);
        rig = rigNode.AddComponent<HeadsetCameraRig>();
        rig.CenterEyeCamera.ClearFlags = CameraClearFlags.SolidColor;
        rig.CenterEyeCamera.BackgroundColor = background;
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
        return references;
    }
}
