/*
 * Runs the ambience manager in a whole scene and checks the volumes, positions and playback of its
 * sources over simulated time. The tests obtain a manager from Instance, from AmbienceHost.Install
 * or by configuring a component themselves, then switch states and step the harness. Fades last
 * three seconds, so runs of 3.1 seconds let one finish before its end volume is checked. The
 * choice of atmosphere goes through a static delegate that is replaced for each test and put back
 * afterwards.
 */
using Ostrel.Audio;
using Ostrel.Engine;

namespace Ostrel.Tests.Audio;

public sealed class AudAmbManagerSceneTests : IDisposable
{
    private readonly AudioSceneHarness scene = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the delegate as it was
    /// before the test replaced it.
    /// </summary>
    private readonly Func<int> choose = AudAmbManagerScene.ChooseAtmosphere;

    /// <summary>
    /// Always picking index 0 makes the clip names in the assertions predictable.
    /// </summary>
    public AudAmbManagerSceneTests() => AudAmbManagerScene.ChooseAtmosphere = () => 0;

    public void Dispose()
    {
        AudAmbManagerScene.ChooseAtmosphere = choose;
        scene.Dispose();
    }

    [Fact]
    public void The_initial_state_plays_its_bed_in_step_scatters_one_shots_and_stops_and_plays_again()
    {
        AudAmbManagerScene manager = AudAmbManagerScene.Instance;
        Assert.Equal("Initial", manager.currentAmbience!.Name);
        AudAmbAtmosphere atmosphere = manager.currentAmbience.Atmosphere!;
        AudAmbDynamic dynamic = manager.currentAmbience.Dynamic!;
        // Seeded so that the time of the first one-shot is the same on each run.
        dynamic.Random = new Random(5);
        Assert.Equal("atmos_wind_l", atmosphere.ATMSClips[0]!.Name);
        Assert.Single(EngineRuntime.FindObjectsByType<AudAmbAtmosphere>());

        scene.Run(1);
        AudioSource[] channels = atmosphere.audioSources.Select(s => s!).ToArray();
        Assert.All(channels, c => Assert.True(c.IsPlaying));
        Assert.Single(channels.Select(c => c.TimeSamples).Distinct()); // the four loops are phase-locked
        Assert.Equal(["ATMS_L", "ATMS_R", "ATMS_LS", "ATMS_RS"], channels.Select(c => c.Node.Name));
        // One second into a three-second linear fade to 0.7 gives about 0.233.
        Assert.Equal(0.7f / 3, channels[0].Volume, 2);
        // Left front and right back, 4 m out; the channels follow the head's position, not its turning.
        Assert.Equal(new System.Numerics.Vector3(-2.828f, 0, 2.828f), channels[0].Transform.Position, new Vec3Tolerance());
        Assert.Equal(new System.Numerics.Vector3(2.828f, 0, -2.828f), channels[3].Transform.Position, new Vec3Tolerance());
        // Moving the head by 1 on x shifts the front left channel from -2.828 to -1.828. The turn
        // made in the same frame must not show in the result.
        scene.Head.Transform.Position = new System.Numerics.Vector3(1, 0, 0);
        scene.TurnHead(90);
        scene.Step();
        Assert.Equal(new System.Numerics.Vector3(-1.828f, 0, 2.828f), channels[0].Transform.Position, new Vec3Tolerance());

        // The first one-shot comes 5-10 s in, and its nodes go once it has played.
        double first = -1;
        AudioSource? shot = null;
        // Whole steps are counted so that the time is not a sum of rounded tenths.
        for (int step = 1; step <= 95 && shot is null; step++)
        {
            scene.Run(0.1, 0.1);
            if (dynamic.audioSources.Count > 0)
            {
                first = 1 + step / 10.0;
                shot = dynamic.audioSources[0];
            }
        }
        Assert.NotNull(shot);
        // The upper bound allows one 0.1 s frame beyond ten seconds, because the shot is noticed
        // only after the frame that made it.
        Assert.InRange(first, 5, 10.1);
        // The parent is fetched while the shot is alive, so that its destruction can be checked
        // too.
        SceneNode origin = shot.Transform.Parent!.Node;
        scene.Run(shot.Clip!.Length + 0.3, 0.1);
        Assert.True(shot.IsDestroyed && origin.IsDestroyed);

        // At least five seconds have gone by, so the opening fade is over and the fade-out starts
        // from the full 0.7. Half of its three seconds leaves 0.35.
        Assert.Equal(0.7f, channels[0].Volume, 3);
        manager.Stop();
        scene.Run(1.5, 0.05);
        Assert.Equal(0.35f, channels[0].Volume, 2);
        scene.Run(1.6, 0.05);
        Assert.All(channels, c => Assert.Equal(0f, c.Volume));
        Assert.All(channels, c => Assert.True(c.IsPlaying)); // the bed keeps playing silently

        manager.Play();
        scene.Run(3.1, 0.05);
        Assert.All(channels, c => Assert.Equal(0.7f, c.Volume, 3));
        // The loops were never stopped, only turned down, so they must still share one sample
        // position.
        Assert.Single(channels.Select(c => c.TimeSamples).Distinct());
    }

    [Fact]
    public void The_host_adds_the_development_states_and_the_digits_reach_them()
    {
        AudAmbManagerScene manager = AmbienceHost.Install();
        Assert.NotNull(scene.Head.GetComponent<AudioListener>());
        Assert.NotNull(manager.GetComponent<AudAmbStateControllerSimple>());
        // Compares names and order, so adding or moving a state breaks this line.
        Assert.Equal(["Initial", "Error", "Success", "Silence", "PlayingVideo"], manager.ambiencesDict.Keys);
        AudAmbAtmosphere wind = manager.ambiencesDict["Initial"].Atmosphere!;
        AudAmbAtmosphere stream = manager.ambiencesDict["Error"].Atmosphere!;
        Assert.Equal("atmos_stream_l", stream.ATMSClips[0]!.Name);
        scene.Run(3.1, 0.05);

        manager.GoToState("Error");
        scene.Run(3.1, 0.05);
        Assert.All(wind.audioSources, s => Assert.Equal(0f, s!.Volume));
        Assert.All(stream.audioSources, s => Assert.Equal(0.6f, s!.Volume, 3));
        manager.GoToState("Silence");
        scene.Run(3.1, 0.05);
        Assert.All(stream.audioSources, s => Assert.Equal(0f, s!.Volume));
        manager.GoToState("Success");
        scene.Run(3.1, 0.05);
        // The atmosphere taken from Initial becomes audible again under Success, so the two states
        // share it.
        Assert.All(wind.audioSources, s => Assert.Equal(0.7f, s!.Volume, 3));
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Going_to_the_current_or_an_unknown_state_changes_nothing()
    {
        AudAmbManagerScene manager = AudAmbManagerScene.Instance;
        // Stops in the middle of the opening fade. No frame runs after the timer is read, so only
        // GoToState itself could change it.
        scene.Run(0.5);
        AudUtilVolumeFader fader = manager.currentAmbience!.Atmosphere!.scriptVolumeFader!;
        float timer = fader.timer;
        manager.GoToState("Initial");
        Assert.Equal(timer, fader.timer);
        manager.GoToState("Nowhere");
        Assert.Equal("Initial", manager.currentAmbience.Name);
        Assert.Equal(0.7f, fader.VolumeTarget);
        Assert.Contains(scene.Errors, e => e.Contains("No ambience named \"Nowhere\""));
    }

    [Fact]
    public void A_duplicate_state_name_is_skipped_and_configured_states_switch()
    {
        var node = new SceneNode("ambience");
        node.SetActive(false);
        var manager = node.AddComponent<AudAmbManagerScene>();
        var quiet = new AudAmbManagerScene.Ambience { Name = "Quiet" };
        var extraNode = new SceneNode("extra");
        var extra = extraNode.AddComponent<AudioSource>();
        extra.PlayOnAwake = false;
        extra.Loop = true;
        extra.Clip = AudioClip.Create("hum", 1, 48000, new float[48000]);
        var busy = new AudAmbManagerScene.Ambience { Name = "Busy", AdditionalSources = [extra], AdditionalSourceDelays = [0.5f] };
        // The third entry is a separate object with a name already used. The first must win, which
        // the Same check below confirms by reference.
        manager.Ambiences = [quiet, busy, new AudAmbManagerScene.Ambience { Name = "Quiet" }];
        manager.InitialAmbience = "Quiet";
        node.SetActive(true);

        Assert.Equal(2, manager.ambiencesDict.Count);
        Assert.Same(quiet, manager.ambiencesDict["Quiet"]);
        Assert.Contains(scene.Errors, e => e.Contains("Duplicate ambience \"Quiet\""));
        scene.Run(0.1);
        manager.GoToState("Busy");
        // A scheduled source already reports that it is playing, so the delay can be seen only in
        // its sample position. At 0.25 s it is still 0, and at 0.75 s a quarter of a second has
        // played.
        Assert.True(extra.IsPlaying);
        scene.Run(0.25);
        Assert.Equal(0, extra.TimeSamples); // scheduled 0.5 s after the state's start
        scene.Run(0.5);
        Assert.True(extra.TimeSamples > 0);
        manager.GoToState("Quiet");
        Assert.False(extra.IsPlaying);
    }
}

internal sealed class Vec3Tolerance : IEqualityComparer<System.Numerics.Vector3>
{
    public bool Equals(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) < 0.01f;

    /// <summary>
    /// Values within the tolerance must share a hash code. Closeness is not transitive, so a hash
    /// computed from the coordinates could separate two equal vectors; a constant cannot.
    /// </summary>
    public int GetHashCode(System.Numerics.Vector3 v) => 0;
}
