using Ostrel.Engine;

namespace Ostrel.Audio;

/// <summary>
/// Puts the ambience and the sound effects into the running scene: a listener on the head camera, the ambience
/// manager with its development states (digits 0-4) and the sound-effect manager. Call once on the main thread after
/// the scene's camera exists.
/// </summary>
public static class AmbienceHost
{
    public static AudAmbManagerScene Install()
    {
        SceneNode? head = EngineRuntime.FindWithTag(Camera.MainCameraTag);
        if (head is not null && head.GetComponent<AudioListener>() is null) head.AddComponent<AudioListener>();

        AudAmbManagerScene? existing = AudAmbManagerScene.ExistingInstance;
        AudAmbManagerScene manager = existing ?? AudAmbManagerScene.Instance;
        if (existing is null) AddDevelopmentStates(manager);
        if (manager.GetComponent<AudAmbStateControllerSimple>() is null) manager.Node.AddComponent<AudAmbStateControllerSimple>();
        _ = SFXManager.Instance;
        return manager;
    }

    /// <summary>Error plays the other atmosphere, Success the initial bed without its one-shots, Silence and PlayingVideo nothing.</summary>
    private static void AddDevelopmentStates(AudAmbManagerScene manager)
    {
        AudAmbManagerScene.Ambience? initial = manager.ambiencesDict.GetValueOrDefault("Initial");
        AudAmbAtmosphere? other = null;
        if (manager.OtherAtmosphereTemplate is { } name && AudioTemplates.Load(name) is { } template)
            other = EngineRuntime.Instantiate(template, manager.Transform).GetComponent<AudAmbAtmosphere>();
        manager.AddAmbience(new AudAmbManagerScene.Ambience { Name = nameof(AudAmbStateControllerSimple.AmbStates.Error), Atmosphere = other });
        manager.AddAmbience(new AudAmbManagerScene.Ambience { Name = nameof(AudAmbStateControllerSimple.AmbStates.Success), Atmosphere = initial?.Atmosphere });
        manager.AddAmbience(new AudAmbManagerScene.Ambience { Name = nameof(AudAmbStateControllerSimple.AmbStates.Silence) });
        manager.AddAmbience(new AudAmbManagerScene.Ambience { Name = nameof(AudAmbStateControllerSimple.AmbStates.PlayingVideo) });
    }
}
