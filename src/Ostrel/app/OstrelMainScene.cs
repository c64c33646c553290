using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.Platform.Java;
using Ostrel.Services;
using Ostrel.UI.Components;

namespace Ostrel.App;

/// <summary>The main scene "OstrelMainScene" as its author lays it out: camera rig, reticle, VR controller, then the boot node.</summary>
public static class OstrelMainScene
{
    public const string NAME = "OstrelMainScene";
    public const string CAMERA_RIG_NODE = "CameraRig";
    public const string REFERENCES_NODE = "OstrelMainSceneReferences";

    /// <summary>Builds the main scene's nodes into the current scene; the boot starts as its last node is made.</summary>
    public static void Build()
    {
        // The Java side starts its feed prefetch as the main scene comes up.
        AndroidSide.OnMainSceneLoading(SessionManager.SessionInfo?.GetAccessToken());

        var rigNode = new SceneNode(CAMERA_RIG_NODE);
        HeadsetCameraRig rig = rigNode.AddComponent<HeadsetCameraRig>();

        ReticleController reticle = ReticleController.Create(rig.CenterEyeCamera);
        reticle.Transform.LocalPosition = new Vector3(0f, 0f, ReticleController.DEFAULT_RETICLE_DISTANCE);

        SceneNode controllerNode = ControllerModels.CreateShellVrControllerTemplate();
        var controller = controllerNode.GetComponent<ShellVrController>()!;
        controller.backingRig = rig;
        controller.anchor = rig.RightHandAnchor;
        controllerNode.SetActive(true);

        var referencesNode = new SceneNode(REFERENCES_NODE);
        OstrelMainSceneReferences references = referencesNode.AddComponent<OstrelMainSceneReferences>();
        references.cameraRig = rigNode;
        references.camera = rig.CenterEyeCamera;
        references.reticle = reticle;

        new SceneNode(OstrelMainSceneInitialization.NODE_NAME).AddComponent<OstrelMainSceneInitialization>();
    }
}
