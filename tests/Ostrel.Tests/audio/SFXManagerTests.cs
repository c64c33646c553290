/*
 * Tests the sound effect manager from its settings file to the one-shot sources it plays. The
 * constructor writes settings that mix good and faulty entries, then starts the harness on that
 * folder, and SFXManager.Instance builds its tables from them. Tests look up clips by a four-part
 * key and check volume, fading and destruction as frames are stepped. Expected numbers come from
 * the settings text, so a change there affects many assertions.
 */
using System.Numerics;
using Ostrel.Audio;
using Ostrel.Engine;
using Key = Ostrel.Audio.SFXManager.ClipHashObject;

namespace Ostrel.Tests.Audio;

public sealed class SFXManagerTests : IDisposable
{
    private readonly AudioFixtureAssets assets = new();
    private readonly AudioSceneHarness scene;

    public SFXManagerTests()
    {
        // Must be written before the harness starts on the folder. Feed is the only valid group
        // with settings; Playback has a clip but no settings, which a later test needs.
        assets.Write("audio/templates/SFXSettings.json", """
            {
              "kind": "SFXSettings",
              "groups": [ { "group": "Feed", "volume": 0.5, "loopFadeTime": 0.1, "priority": 40 }, { "group": "Nope", "volume": 1 } ],
              "subGroups": [ { "subGroup": "FeedUI", "volume": 0.8, "velkFar": 30 }, { "subGroup": "PlaybackUI" } ],
              "clips": [
                { "group": "Feed", "subGroup": "FeedUI", "event": "HighlightOn", "source": "Feed", "clip": "beep", "volume": 0.5 },
                { "group": "Feed", "subGroup": "FeedUI", "event": "HighlightOn", "source": "Feed", "clip": "long", "volume": 1.0 },
                { "group": "Feed", "subGroup": "FeedUI", "event": "Idle", "source": "Feed", "clip": "long", "volume": 1.0, "loop": true },
                { "group": "Feeed", "subGroup": "FeedUI", "event": "SelectOn", "source": "Feed", "clip": "beep" },
                { "group": "Feed", "subGroup": "FeedUI", "event": "SelectOff", "source": "Feed", "clip": "nothing" },
                { "group": "Feed", "subGroup": "FeedUI", "event": "Focus", "source": "Feed", "clip": "broken" },
                { "group": "Playback", "subGroup": "PlaybackUI", "event": "SelectOn", "source": "Playback", "clip": "beep" }
              ]
            }
            """);
        scene = new AudioSceneHarness(assets.Root);
    }

    public void Dispose()
    {
        // The harness goes first, as it resets the engine and the resource root before the folder
        // is deleted.
        scene.Dispose();
        assets.Dispose();
    }

    /// <summary>
    /// The hash starts at 17 and, for group, subgroup, source and event in turn, multiplies by 23
    /// and adds the part. Four zero parts leave 17 * 23^4 = 4757297, and the weights are 12167,
    /// 529, 23 and 1. The Reticle row comes to 42901 + 4757297 = 4800198.
    /// </summary>
    public static TheoryData<Key, int> Hashes => new()
    {
        { new Key(SFXGroup.Feed, SFXSubGroup.FeedGroup, SFXSourceObject.Feed, SFXEventType.HighlightOn), 4757297 },
        { new Key(SFXGroup.Reticle, SFXSubGroup.ReticleUI, SFXSourceObject.StoryCard, SFXEventType.Expand), 3 * 12167 + 12 * 529 + 2 * 23 + 6 + 4757297 },
        { new Key(SFXGroup.ReactionWheel, SFXSubGroup.ReactionWheelSelect, SFXSourceObject.PlaybackScrubber, SFXEventType.Cancel), 4 * 12167 + 15 * 529 + 21 * 23 + 14 + 4757297 },
    };

    [Theory]
    [MemberData(nameof(Hashes))]
    public void The_key_hashes_by_its_four_parts(Key key, int expected) => Assert.Equal(expected, key.GetHashCode());

    [Fact]
    public void Keys_differing_only_in_event_hash_one_apart_and_stay_distinct()
    {
        var on = new Key(SFXGroup.Feed, SFXSubGroup.FeedUI, SFXSourceObject.Feed, SFXEventType.HighlightOn);
        var off = new Key(SFXGroup.Feed, SFXSubGroup.FeedUI, SFXSourceObject.Feed, SFXEventType.HighlightOff);
        // The event is added last with weight 1, so neighbouring event values give neighbouring
        // hashes.
        Assert.Equal(1, off.GetHashCode() - on.GetHashCode());
        Assert.NotEqual(on, off);
        Assert.Equal(2, new Dictionary<Key, int> { [on] = 1, [off] = 2 }.Count);
    }

    [Fact]
    public void The_clip_table_keeps_good_entries_and_skips_bad_ones_with_a_log_line()
    {
        SFXManager manager = SFXManager.Instance;
        var highlight = new Key(SFXGroup.Feed, SFXSubGroup.FeedUI, SFXSourceObject.Feed, SFXEventType.HighlightOn);
        // Of the seven entries one repeats a key, one has an unknown group, one names a missing
        // clip and one a damaged file, which leaves three.
        Assert.Equal(3, manager.clipMap.Count); // highlight, idle and the playback key
        Assert.Equal("beep", manager.clipMap[highlight].Clip!.Name); // first of the duplicates
        // Only Feed remains, because "Nope" is not a known group.
        Assert.Single(manager.groupSourceSettings);
        Assert.Contains(scene.Errors, e => e.Contains("duplicate key Feed FeedUI Feed HighlightOn"));
        Assert.Contains(scene.Errors, e => e.Contains("unknown SFXGroup \"Feeed\""));
        Assert.Contains(scene.Errors, e => e.Contains("unknown SFXGroup \"Nope\""));
        Assert.Contains(scene.Errors, e => e.Contains("No clip named \"nothing\""));
        Assert.Contains(scene.Errors, e => e.Contains("broken.wav") && e.Contains("truncated"));
        // This one comes from the clip list of the fixture, not from the settings above.
        Assert.Contains(scene.Errors, e => e.Contains("duplicate clip \"beep\""));
    }

    [Fact]
    public void The_played_volume_is_the_product_of_group_subgroup_and_clip()
    {
        OneShotAudioSource? oneShot = SFXManager.Instance.PlayClip(SFXGroup.Feed, SFXSubGroup.FeedUI, SFXEventType.HighlightOn, SFXSourceObject.Feed, new Vector3(1, 2, 3), fadeIn: false);
        Assert.NotNull(oneShot);
        // 0.5 for the group, 0.8 for the subgroup and 0.5 for the clip multiply to 0.2.
        Assert.Equal(0.2f, oneShot.Source!.Volume, 5);
        Assert.Equal(new Vector3(1, 2, 3), oneShot.Transform.Position);
        Assert.Equal(40, oneShot.Source.Priority);
        Assert.Equal(30f, oneShot.Source.Spatializer.Far);
        Assert.Equal("SpatializerMixer", oneShot.Source.OutputAudioMixerGroup!.Mixer.Name);
        Assert.True(oneShot.Source.IsPlaying);
    }

    [Fact]
    public void A_key_without_a_clip_or_without_group_settings_logs_and_plays_nothing()
    {
        Assert.Null(SFXManager.Instance.PlayClip(SFXGroup.Feed, SFXSubGroup.FeedUI, SFXEventType.Cancel, SFXSourceObject.Report, Vector3.Zero, false));
        Assert.Contains(scene.Log.Texts, t => t.StartsWith("[SFXManager] No clip found to play for group: Feed subgroup: FeedUI event: Cancel object: Report", StringComparison.Ordinal));

        // This key does have a clip, so the lookup succeeds and the call fails only at the missing
        // group settings.
        Assert.Null(SFXManager.Instance.PlayClip(SFXGroup.Playback, SFXSubGroup.PlaybackUI, SFXEventType.SelectOn, SFXSourceObject.Playback, Vector3.Zero, false));
        Assert.Contains(scene.Log.Texts, t => t.StartsWith("[SFXManager] No source settings for group: Playback", StringComparison.Ordinal));
        // Neither failed call may leave a source behind.
        Assert.Equal(0, AudioRuntime.ActiveSourceCount);
    }

    [Fact]
    public void A_one_shot_is_destroyed_once_its_clip_has_played()
    {
        OneShotAudioSource oneShot = SFXManager.Instance.PlayClip(SFXGroup.Feed, SFXSubGroup.FeedUI, SFXEventType.HighlightOn, SFXSourceObject.Feed, Vector3.Zero, false)!;
        scene.Run(0.05); // the clip is 0.1 s long
        Assert.False(oneShot.IsDestroyed);
        // Six more frames of 1/60 s bring the total to 0.15 s, past the end of the clip.
        scene.Run(0.1);
        Assert.True(oneShot.IsDestroyed);
    }

    [Fact]
    public void A_fade_in_rises_from_zero_to_the_batch_volume_within_the_loop_fade_time()
    {
        OneShotAudioSource oneShot = SFXManager.Instance.PlayClip(SFXGroup.Feed, SFXSubGroup.FeedUI, SFXEventType.Idle, SFXSourceObject.Feed, Vector3.Zero, fadeIn: true)!;
        AudioSource source = oneShot.Source!;
        // Checked before any frame, so the sound cannot start with a burst at full volume.
        Assert.Equal(0f, source.Volume);
        scene.Step(0.05);
        Assert.Equal(0.2f, source.Volume, 3); // half of 0.4
        scene.Step(0.05);
        // The third step goes past the 0.1 s fade, so the result does not depend on rounding at
        // its exact end.
        scene.Step(0.05);
        Assert.Equal(0.4f, source.Volume, 5);
        Assert.False(oneShot.fadeIn);
    }

    [Fact]
    public void Kill_with_fade_out_fades_then_destroys_and_kill_without_destroys_at_once()
    {
        // Both sounds loop, so they would not end by themselves and their destruction must come
        // from Kill.
        OneShotAudioSource fading = SFXManager.Instance.PlayClip(SFXGroup.Feed, SFXSubGroup.FeedUI, SFXEventType.Idle, SFXSourceObject.Feed, Vector3.Zero, false)!;
        OneShotAudioSource cut = SFXManager.Instance.PlayClip(SFXGroup.Feed, SFXSubGroup.FeedUI, SFXEventType.Idle, SFXSourceObject.Feed, Vector3.Zero, false)!;
        scene.Step(0.02);
        fading.Kill(true);
        cut.Kill(false);
        scene.Step(0.05);
        Assert.True(cut.IsDestroyed);
        Assert.False(fading.IsDestroyed);
        // Half of the 0.1 s fade has passed, so the volume has dropped from 0.4 to 0.2.
        Assert.Equal(0.2f, fading.Source!.Volume, 3);
        scene.Step(0.05);
        scene.Step(0.05);
        Assert.True(fading.IsDestroyed);
    }

    [Fact]
    public void Missing_templates_leave_a_manager_that_plays_nothing()
    {
        File.Delete(Path.Combine(assets.Root, "audio", "templates", "SFXSettings.json"));
        // A second harness resets the engine and the template cache, so Instance is built anew
        // without the deleted file. It is disposed before the class's own harness, so each puts
        // back the resource root it found.
        using var bare = new AudioSceneHarness(assets.Root);
        Assert.Empty(SFXManager.Instance.clipMap);
        Assert.Null(SFXManager.Instance.PlayClip(SFXGroup.Feed, SFXSubGroup.FeedUI, SFXEventType.HighlightOn, SFXSourceObject.Feed, Vector3.Zero, false));
    }
}
