using Ostrel.Avatar;

namespace Ostrel.Screens;

/// <summary>
/// One stepped shape parameter of a description: its label, how to read it and how to write it. Values are the
/// description's normalised [−1, 1].
/// </summary>
public sealed class AvatarModifier(string label, Func<AvatarDescription, float> get, Action<AvatarDescription, float> set)
{
    public const float STEP = 0.25f;

    public string Label { get; } = label;

    public float Get(AvatarDescription description) => get(description);

    /// <summary>A copy of the description with the value moved by <paramref name="steps"/> steps, kept inside [−1, 1].</summary>
    public AvatarDescription Stepped(AvatarDescription description, int steps)
    {
        AvatarDescription copy = description.Clone();
        float value = MathF.Round((get(description) + steps * STEP) / STEP) * STEP;
        set(copy, Math.Clamp(value, -1f, 1f));
        return copy;
    }
}
