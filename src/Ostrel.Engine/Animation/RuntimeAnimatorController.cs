namespace Ostrel.Engine;

/// <summary>An animator controller asset: its name and the parameters it declares.</summary>
public sealed class RuntimeAnimatorController : EngineObject
{
    public RuntimeAnimatorController(string name, IEnumerable<AnimatorControllerParameter> parameters)
    {
        Name = name;
        Parameters = parameters.ToArray();
    }

    public override string Name { get; set; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters { get; }
}
