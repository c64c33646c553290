namespace Ostrel.Engine;

/// <summary>A state of the animator's one layer: its clip, entered while a bool parameter holds or once per trigger.</summary>
public sealed record AnimatorState(string Name, AnimationClip Clip, string ParameterName)
{
    public int ParameterHash { get; } = AnimatorHash.StringToHash(ParameterName);
}
