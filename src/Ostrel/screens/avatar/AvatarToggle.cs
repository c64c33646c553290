using Ostrel.Avatar;

namespace Ostrel.Screens;

/// <summary>An on/off field of a description with the label of its button.</summary>
public sealed class AvatarToggle(string label, Func<AvatarDescription, bool> get, Action<AvatarDescription, bool> set)
{
    public string Label { get; } = label;

    public bool Get(AvatarDescription description) => get(description);

    /// <summary>A copy of the description with the field switched.</summary>
    public AvatarDescription Switched(AvatarDescription description)
    {
        AvatarDescription copy = description.Clone();
        set(copy, !get(description));
        return copy;
    }
}
