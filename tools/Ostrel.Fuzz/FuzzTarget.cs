namespace Ostrel.Fuzz;

/// <summary>One parser fed generated inputs. Each input comes from its own seeded generator, so any one can be replayed.</summary>
public abstract class FuzzTarget
{
    public abstract string Name { get; }

    /// <summary>Makes and runs input number <paramref name="index"/>; the answer says how it ended and why.</summary>
    public abstract (FuzzOutcome Outcome, string Detail) Run(Random random, int index);

    /// <summary>Every target, in report order.</summary>
    public static IReadOnlyList<FuzzTarget> All() =>
        [new ImageTarget(), new FontTarget(), new TextTarget(), new RouteTarget(), new LayoutTarget(), new RoomFrameTarget()];
}
