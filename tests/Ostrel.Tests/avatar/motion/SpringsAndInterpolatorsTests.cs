/*
 * Pins down the numeric behaviour of the RK4 springs and of the interpolators built on them: step
 * limits, velocity clamps, angle wrapping and NaN handling. Each case is an action stored under a
 * sentence that states the expected behaviour. CaseNames feeds those sentences to the theory,
 * which looks the action up and runs it. Cases create their own springs, so they share no state
 * and can run in any order.
 */
using System.Numerics;
using Ostrel.Engine;
using RK4;

namespace Ostrel.Tests.Avatar.Motion;

public class SpringsAndInterpolatorsTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Keys must be unique: the indexer syntax silently overwrites, so a repeated sentence would
    /// drop the earlier case.
    /// </summary>
    private static readonly Dictionary<string, Action> Cases = new()
    {
        ["a long frame advances exactly as 1/15 s, in every spring"] = () =>
        {
            var p1 = new Spring1.Params(10f, 0.3f);
            Spring1 longA = new(0f, 2f), shortA = new(0f, 2f);
            // The comparison is exact, so 0.5 s must be cut to the very float 0.06666667 and not
            // to a nearby value.
            Assert.Equal(shortA.Integrate(1f, 0.06666667f, p1), longA.Integrate(1f, 0.5f, p1));
            Assert.Equal(shortA.Get().m_v, longA.Get().m_v);

            Spring2 longB = new(Vector2.Zero, Vector2.One), shortB = new(Vector2.Zero, Vector2.One);
            Assert.Equal(shortB.Integrate(Vector2.One, 0.06666667f, new Spring2.Params(10f, 0.3f)), longB.Integrate(Vector2.One, 0.5f, new Spring2.Params(10f, 0.3f)));

            var p3 = new Spring3.Params(10f, 0.3f, new Vector3(0f, -2f, 0f));
            Spring3 longC = new(Vector3.Zero, Vector3.UnitX), shortC = new(Vector3.Zero, Vector3.UnitX);
            Assert.Equal(shortC.Integrate(Vector3.One, 0.06666667f, p3), longC.Integrate(Vector3.One, 0.5f, p3));
            Assert.Equal(shortC.Get().m_v, longC.Get().m_v);
        },
        ["dt 0 returns the given position and keeps the velocity"] = () =>
        {
            var spring = new Spring1(5f, 1.5f);
            // The first argument is the position to integrate from and replaces the stored 5. With
            // no time elapsed it comes back as 2, and the velocity of 1.5 lies under the clamp of
            // 3.
            Assert.Equal(2f, spring.Integrate(2f, 0f, new Spring1.Params(10f, 1f, 3f)));
            Assert.Equal(new Spring1.State(2f, 1.5f), spring.Get());
        },
        ["two-argument parameters never clamp; a clamp of 0 stops the spring where it is"] = () =>
        {
            Assert.Equal(3.4028235e38f, new Spring1.Params(10f, 1f).m_clampV);
            var free = new Spring1(0f, 1000f);
            // With a second parameter of 0 and the position at 0, little slows the spring in one
            // frame, so a drop below 900 would point to a hidden clamp.
            free.Integrate(0f, Frame, new Spring1.Params(10f, 0f));
            Assert.True(free.Get().m_v > 900f, $"{free.Get().m_v}");

            var stopped = new Spring1(0f, 4f);
            Assert.Equal(0.25f, stopped.Integrate(0.25f, Frame, new Spring1.Params(10f, 1f, 0f)));
            Assert.Equal(0f, stopped.Get().m_v);
        },
        ["Interp1 with a rest length of 0.5 settles 0.5 below its target"] = () =>
        {
            var interp = new Interp1(0f);
            var p = new Spring1.Params(10f, 1f, float.MaxValue, 0.5f, 0f);
            for (var i = 0; i < 600; i++)
            {
                interp.Integrate(2f, Frame, p);
            }

            // The rest length is held back from the target: 2 − 0.5 = 1.5, reached from below
            // since the start is 0.
            Assert.Equal(1.5f, interp.Get(), 4);
        },
        ["Interp1Rad goes from -3 to 3 through plus and minus pi, not through 0"] = () =>
        {
            var interp = new Interp1Rad(-3f);
            var p = new Spring1.Params(10f, 1f);
            float first = interp.Integrate(3f, Frame, p);
            // −3 is the same angle as −3 + 2π ≈ 3.2832, only 0.2832 from the target instead of 6.
            // The first step moves a little down from there, to 3.2797.
            Assert.Equal(3.2797f, first, 3);
            float previous = first;
            for (var i = 0; i < 120; i++)
            {
                float next = interp.Integrate(3f, Frame, p);
                // The angle may only fall towards 3 and may not overshoot it, apart from small
                // rounding margins.
                Assert.True(next <= previous + 1e-5f && next >= 2.999f, $"step {i}: {next} after {previous}");
                previous = next;
            }

            Assert.Equal(3f, previous, 3);
        },
        ["Interp1Rad.Set keeps 7 unwrapped and the next step wraps it"] = () =>
        {
            var interp = new Interp1Rad();
            interp.Set(7f);
            Assert.Equal(7f, interp.Get());
            float wrapped = 7f - 6.2831855f;
            // The target equals 7 − 2π ≈ 0.7168, so once the stored 7 is wrapped the spring has no
            // distance left to cover.
            Assert.Equal(wrapped, interp.Integrate(wrapped, Frame, new Spring1.Params(10f, 1f)), 6);
        },
        ["a NaN step gives Interp2 its target and Interp3 the NaN"] = () =>
        {
            var two = new Interp2(Vector2.Zero);
            Assert.Equal(new Vector2(1f, 2f), two.Integrate(new Vector2(1f, 2f), Frame, new Spring2.Params(float.NaN, 1f)));
            var three = new Interp3(Vector3.Zero);
            // Interp2 and Interp3 differ here: the first replaces a NaN result by the target, the
            // second passes it on. Sharing one implementation would break this case.
            Assert.True(float.IsNaN(three.Integrate(Vector3.One, Frame, new Spring3.Params(float.NaN, 1f)).X));
        },
        ["InterpQuat.Set stops the angle: chasing the current rotation changes nothing"] = () =>
        {
            var current = EngineMath.EulerToQuaternion(10f, 20f, 30f);
            var interp = new InterpQuat(Quaternion.Identity);
            var p = new Spring1.Params(10f, 1f);
            // Gives the angle spring a motion first, so that the zeros after Set show a real
            // reset.
            interp.Integrate(EngineMath.EulerToQuaternion(0f, 90f, 0f), Frame, p);
            interp.Set(current);
            Assert.Equal(0f, interp.m_angle.Get());
            Assert.Equal(0f, interp.m_angle.GetV());
            Assert.Equal(current, interp.Integrate(current, Frame, p));
        },
        ["InterpQuat settles on its target"] = () =>
        {
            var target = EngineMath.EulerToQuaternion(0f, 120f, 30f);
            var interp = new InterpQuat();
            for (var i = 0; i < 300; i++)
            {
                interp.Integrate(target, Frame, new Spring1.Params(12f, 1f));
            }

            Assert.True(EngineMath.Angle(target, interp.Get()) < 0.05f);
        },
        ["GetV right after construction is the given velocity"] = () =>
        {
            Assert.Equal(2.5f, new Interp1(1f, 2.5f).GetV());
            Assert.Equal(-1f, new Interp1Rad(1f, -1f).GetV());
            Assert.Equal(new Vector2(1f, -2f), new Interp2(Vector2.Zero, new Vector2(1f, -2f)).GetV());
            Assert.Equal(new Vector3(1f, 2f, 3f), new Interp3(Vector3.Zero, new Vector3(1f, 2f, 3f)).GetV());
        },
    };

    /// <summary>
    /// Hands xUnit the names rather than the delegates, so each case is reported under its own
    /// sentence.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Behaves_as_stated(string name) => Cases[name]();
}
