/*
 * Stores a parameter's name and type with a hash computed once at construction, which Animator
 * compares with the ids it is given.
 */
namespace Ostrel.Engine;

/// <summary>One parameter an animator controller declares.</summary>
public sealed class AnimatorControllerParameter
{
    public AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        Name = name;
        Type = type;
        NameHash = AnimatorHash.StringToHash(name);
    }

    public string Name { get; }

    public AnimatorControllerParameterType Type { get; }

    public int NameHash { get; }
}
