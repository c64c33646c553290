namespace Ostrel.Engine;

/// <summary>An animator controller asset: its name, the parameters it declares and the states of its one layer.</summary>
public sealed class RuntimeAnimatorController : EngineObject
{
    public RuntimeAnimatorController(string name, IEnumerable<AnimatorControllerParameter> parameters, IEnumerable<AnimatorState>? states = null)
    {
        Name = name;
        Parameters = parameters.ToArray();
        States = states?.ToArray() ?? [];
    }

    public override string Name { get; set; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters { get; }

    public IReadOnlyList<AnimatorState> States { get; }
}
