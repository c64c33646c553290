namespace Ostrel.Engine;

/// <summary>
/// Holds the bool and trigger parameters of its controller, addressed by name hash. A parameter the controller does
/// not declare is refused (logged once per hash).
/// </summary>
public sealed class Animator : Component
{
    [NonSerialized]
    private readonly Dictionary<int, bool> values = new();

    [NonSerialized]
    private readonly HashSet<int> reported = new();

    private RuntimeAnimatorController? controller;

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            values.Clear();
            if (value is not null)
            {
                foreach (AnimatorControllerParameter parameter in value.Parameters)
                {
                    values[parameter.NameHash] = false;
                }
            }
        }
    }

    public IReadOnlyList<AnimatorControllerParameter> parameters => controller?.Parameters ?? [];

    public static int StringToHash(string name) => AnimatorHash.StringToHash(name);

    public void SetBool(int id, bool value) => Set(id, value, AnimatorControllerParameterType.Bool);

    public bool GetBool(int id) => values.TryGetValue(id, out bool value) && value;

    public void SetTrigger(int id) => Set(id, true, AnimatorControllerParameterType.Trigger);

    public void ResetTrigger(int id) => Set(id, false, AnimatorControllerParameterType.Trigger);

    /// <summary>Reads and clears a trigger: true once per firing.</summary>
    public bool ConsumeTrigger(int id)
    {
        if (values.TryGetValue(id, out bool set) && set && TypeOf(id) == AnimatorControllerParameterType.Trigger)
        {
            values[id] = false;
            return true;
        }

        return false;
    }

    protected internal override void Awake() => runtimeAnimatorController = controller;

    private void Set(int id, bool value, AnimatorControllerParameterType type)
    {
        if (TypeOf(id) != type)
        {
            if (reported.Add(id))
            {
                EngineRuntime.Log(LogKind.Warning, $"Animator {Node.Name}: no {type} parameter with hash {id}");
            }

            return;
        }

        values[id] = value;
    }

    private AnimatorControllerParameterType? TypeOf(int id)
    {
        foreach (AnimatorControllerParameter parameter in parameters)
        {
            if (parameter.NameHash == id)
            {
                return parameter.Type;
            }
        }

        return null;
    }
}
