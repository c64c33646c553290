using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.UI.Components;

/// <summary>Creates the controller model that fits the headset, once, at the origin facing where the main camera faces.</summary>
public class ControllerSelector : Singleton<ControllerSelector>
{
    /// <summary>Whether the app runs on the standalone headset; the composition root asks the platform detection.</summary>
    public static Func<bool> IsStandaloneHeadset { get; set; } = static () => false;

    public SceneNode? shellVrControllerTemplate;
    public SceneNode? veyraPilotControllerTemplate;

    /// <summary>The model created from the chosen template.</summary>
    public SceneNode? ControllerInstance { get; private set; }

    // The templates are the scene's values, set after the component is added: the choice waits for the first frame.
    protected override void Start()
    {
        bool standalone = IsStandaloneHeadset();
        SceneNode? template = standalone ? veyraPilotControllerTemplate : shellVrControllerTemplate;
        if (!EngineObject.IsAlive(template))
        {
            Lumberjack.E(Tags.INPUT, "No controller template for the ", standalone ? "standalone" : "shell", " headset");
            return;
        }
        var rotation = Camera.Main is { } camera ? camera.Transform.Rotation : System.Numerics.Quaternion.Identity;
        ControllerInstance = EngineRuntime.Instantiate(template!);
        ControllerInstance.Transform.Position = System.Numerics.Vector3.Zero;
        ControllerInstance.Transform.Rotation = rotation;
        ControllerInstance.SetActive(true);
    }

    protected override void OnSingletonDestroy()
    {
    }
}
