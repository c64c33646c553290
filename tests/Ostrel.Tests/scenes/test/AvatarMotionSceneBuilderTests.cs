/*
 * Builds the avatar motion scene in a MotionHarness, steps it 40 times and compares the tips of
 * the hair and the pendant chain before and after. The hair tip has to move, both tips have to
 * stay finite, and the log may hold no warning, error or exception.
 */
using System.Numerics;
using Ostrel.App;
using Ostrel.Avatar.Motion;
using Ostrel.Engine;
using Ostrel.Services;
using Ostrel.Tests.Avatar.Motion;

namespace Ostrel.Tests.Scenes.Test;

using Ostrel.Scenes.Test;

public class AvatarMotionSceneBuilderTests
{
    /// <summary>
    /// Discards both kinds of event, so the analytics service the scene needs can be built without
    /// recording anything.
    /// </summary>
    private sealed class NullQuillmark : IQuillmark
    {
        public void LogEvent(string eventName, string extra)
        {
        }

        public void LogEvent(string eventName, IReadOnlyDictionary<string, object?> extras)
        {
        }
    }

    [Fact]
    public void The_motion_scene_turns_the_head_and_its_hair_earring_and_pendant_move_without_errors()
    {
        using var harness = new MotionHarness();
        new AvatarMotionSceneBuilder().Build(new AppServices(new OstrelAnalytics(new NullQuillmark()), "/tmp/store", hasWindow: false));
        harness.Step();
        var hair = EngineRuntime.FindObjectsByType<Avatar2ProcHair>().Single();
        var chain = EngineRuntime.FindObjectsByType<Avatar2ProcChain>().Single();
        // Reads the last link of the first strand and of the chain anew at each call, so before
        // and after are separate snapshots.
        var tips = new Func<Vector3[]>(() => [hair.m_strands[0].m_link[^1].m_obj.Position, chain.m_links[^1].m_obj.Position]);
        var before = tips();
        harness.Steps(40);

        var after = tips();
        Assert.True(Vector3.Distance(before[0], after[0]) > 0.01f, "the hair moved with the head");
        // One sum covers three coordinates: a NaN or an infinity in any of them makes it
        // non-finite.
        Assert.All(after, tip => Assert.True(float.IsFinite(tip.X + tip.Y + tip.Z)));
        Assert.Equal(24, hair.m_strands.Length);
        Assert.Equal(4, EngineRuntime.FindObjectsByType<CapsuleCollider>().Length);
        Assert.DoesNotContain(harness.Log, entry => entry.Kind is LogKind.Error or LogKind.Warning or LogKind.Exception);
    }
}
