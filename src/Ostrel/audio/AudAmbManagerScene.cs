using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.Audio;

/// <summary>
/// Owns the named ambience states, enters the initial one when it wakes and switches between them; kept across scene
/// loads. Without configured states it builds "Initial" from the atmosphere and dynamic templates.
/// </summary>
public sealed partial class AudAmbManagerScene : Singleton<AudAmbManagerScene>
{
    private const string Tag = "AudAmbManagerScene";
    public const string MixerName = "SpatializerMixer";
    public static readonly string[] AtmosphereTemplates = ["InitialAtmosphere", "AtmosphereTwo"];
    public const string DynamicTemplate = "InitialDynamic";

    public AudioMixer? Mixer;
    public string InitialAmbience = "";
    public List<Ambience> Ambiences = new();
    public double startTime;
    public Dictionary<string, Ambience> ambiencesDict = new(StringComparer.Ordinal);
    public Ambience? currentAmbience;

    /// <summary>Picks the atmosphere template of the default state (a fresh generator by default); tests fix it.</summary>
    internal static Func<int> ChooseAtmosphere = static () => new Random().Next(2);

    /// <summary>Leaves the current state and enters the named one; the current name, or an unknown one (logged), changes nothing.</summary>
    public void GoToState(string nextState)
    {
        if (currentAmbience is not null && currentAmbience.Name == nextState) return;
        if (!ambiencesDict.TryGetValue(nextState, out Ambience? next))
        {
            Lumberjack.E(Tag, "No ambience named \"", nextState, "\"; staying in \"", currentAmbience?.Name ?? "", "\"");
            return;
        }
        currentAmbience?.Exit();
        currentAmbience = next;
        next.Enter();
    }

    /// <summary>Leaves the current state (its bed fades out); <see cref="Play"/> enters it again.</summary>
    public void Stop() => currentAmbience?.Exit();

    public void Play() => currentAmbience?.Enter();

    /// <summary>Starts an additional source in step with the state, <paramref name="delay"/> seconds after its start.</summary>
    public void PlaySynced(AudioSource source, float delay)
    {
        if (!IsAlive(source)) return;
        source.TimeSamples = 0;
        AudUtilVolumeFader? fader = source.GetComponent<AudUtilVolumeFader>();
        if (fader is not null) fader.FadeTo(1f, -1f, delay);
        else source.PlayScheduled(startTime + delay);
    }

    protected override void Awake()
    {
        if (Ambiences.Count == 0) BuildDefaultState();
        foreach (Ambience ambience in Ambiences) Register(ambience);

        if (!string.IsNullOrEmpty(InitialAmbience)) GoToState(InitialAmbience);
        EngineRuntime.DontDestroyOnLoad(Node);
    }

    /// <summary>Adds a state after start-up; a duplicate name is logged and skipped (false).</summary>
    public bool AddAmbience(Ambience ambience)
    {
        if (!Register(ambience)) return false;
        Ambiences.Add(ambience);
        return true;
    }

    /// <summary>The atmosphere template the default state did not choose, for further states.</summary>
    public string? OtherAtmosphereTemplate { get; private set; }

    private bool Register(Ambience ambience)
    {
        ambience.Manager = this;
        if (!ambiencesDict.TryAdd(ambience.Name, ambience))
        {
            Lumberjack.E(Tag, "Duplicate ambience \"", ambience.Name, "\" skipped");
            return false;
        }
        ambience.Load();
        return true;
    }

    protected override void OnSingletonDestroy()
    {
        foreach (Ambience ambience in ambiencesDict.Values) ambience.Unload();
        ambiencesDict.Clear();
        currentAmbience = null;
    }

    private void BuildDefaultState()
    {
        int chosen = Math.Clamp(ChooseAtmosphere(), 0, 1);
        string atmosphereName = AtmosphereTemplates[chosen];
        OtherAtmosphereTemplate = AtmosphereTemplates[1 - chosen];
        SceneNode? atmosphereTemplate = AudioTemplates.Load(atmosphereName);
        SceneNode? dynamicTemplate = AudioTemplates.Load(DynamicTemplate);
        var initial = new Ambience { Name = "Initial" };
        if (atmosphereTemplate is not null)
            initial.Atmosphere = EngineRuntime.Instantiate(atmosphereTemplate, Transform).GetComponent<AudAmbAtmosphere>();
        if (dynamicTemplate is not null)
            initial.Dynamic = EngineRuntime.Instantiate(dynamicTemplate, Transform).GetComponent<AudAmbDynamic>();
        Mixer = AudioMixers.Find(MixerName);
        Ambiences.Add(initial);
        InitialAmbience = "Initial";
    }
}
