namespace Ostrel.Engine;

/// <summary>Components of the listed types are added to the node before the attributed component.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(params Type[] types)
    {
        Types = types;
    }

    public IReadOnlyList<Type> Types { get; }
}
