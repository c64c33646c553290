namespace Ostrel.Engine;

/// <summary>
/// An animation in three sections: enter [0, <see cref="LoopStart"/>), loop [<see cref="LoopStart"/>, <see cref="LoopEnd"/>)
/// played while the state's bool holds, and exit up to <see cref="Length"/>. A clip without a loop has LoopStart = LoopEnd.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    public AnimationClip(string name, float length, float loopStart, float loopEnd, IEnumerable<AnimationCurveBinding> bindings)
    {
        Name = name;
        Length = length;
        LoopStart = Math.Clamp(loopStart, 0f, length);
        LoopEnd = Math.Clamp(loopEnd, LoopStart, length);
        Bindings = bindings.ToArray();
    }

    public override string Name { get; set; }

    public float Length { get; }

    public float LoopStart { get; }

    public float LoopEnd { get; }

    public bool HasLoop => LoopEnd > LoopStart;

    public IReadOnlyList<AnimationCurveBinding> Bindings { get; }
}
