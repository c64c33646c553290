using Ostrel.Audio;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.Screens;
using Ostrel.UI.Components;

namespace Ostrel.App;

/// <summary>
/// The main scene as authored: the headset's camera rig, the gaze reticle on its head camera, the controller
/// selector with both controller models, and the boot node that the app's start-up component lives on.
/// </summary>
public sealed class MainSceneBuilder : ISceneBuilder
{
    public const string Name = "OstrelMainScene";
    public const string CameraRigNodeName = "CameraRig";
    public const string ControllerSelectorNodeName = "ControllerSelector";
    public const string BootNodeName = "Boot";

    public static readonly Color BackgroundColor = new(0.08f, 0.09f, 0.11f, 1f);

    public string SceneName => Name;

    public void Build(AppServices services)
    {
        var rig = new SceneNode(CameraRigNodeName).AddComponent<HeadsetCameraRig>();
        rig.CenterEyeCamera.ClearFlags = CameraClearFlags.SolidColor;
        rig.CenterEyeCamera.BackgroundColor = BackgroundColor;

        ReticleController.Create(rig.CenterEyeCamera);

        var selector = new SceneNode(ControllerSelectorNodeName).AddComponent<ControllerSelector>();
        selector.shellVrControllerTemplate = ControllerModels.CreateShellVrControllerTemplate();
        selector.veyraPilotControllerTemplate = ControllerModels.CreateVeyraPilotControllerTemplate();

        _ = new SceneNode(BootNodeName);

        ToastController.Create();
        AmbienceHost.Install();
    }
}
