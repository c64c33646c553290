using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Avatar.Motion;
using Ostrel.Engine;

namespace Ostrel.Benchmarks.Avatar;

/// <summary>
/// The avatar motion components' per-frame work: one avatar's hair (24 strands of 6 links, the 10 body capsules,
/// 8 passes), one pendant chain step, one earring swing, and a whole engine frame with 8 such avatars whose necks
/// turn. None of them should allocate.
/// </summary>
[MemoryDiagnoser]
public class MotionBenchmarks
{
    private readonly ManualClock clock = new();
    private readonly List<BenchAvatar> avatars = [];
    private float angle;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(clock);
        for (var i = 0; i < 8; i++)
        {
            avatars.Add(new BenchAvatar(i));
        }

        for (var frame = 0; frame < 10; frame++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineRuntime.Reset(new ManualClock());

    [Benchmark]
    public void HairOfOneAvatar()
    {
        var hair = avatars[0].Hair;
        foreach (var strand in hair.m_strands)
        {
            strand.Update(Avatar2ProcHair.FixedStep, hair);
        }
    }

    [Benchmark]
    public void ChainStep() => avatars[0].Pendant.Step();

    [Benchmark]
    public void SwingUpdate() => avatars[0].Earring.UpdateProcAnim(1f / 60f);

    [Benchmark]
    public void FrameOfEightAvatars() => Frame();

    private void Frame()
    {
        angle += 3f;
        var turn = EngineMath.AngleAxis(MathF.Sin(angle * 0.0174f) * 60f, Vector3.UnitY);
        foreach (var avatar in avatars)
        {
            avatar.Neck.LocalRotation = turn;
        }

        clock.Advance(1.0 / 60.0);
        EngineRuntime.Step();
    }
}
