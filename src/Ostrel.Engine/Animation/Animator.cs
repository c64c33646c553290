/*
 * Drives component fields from the clip of one playing state. Assigning a controller sets its
 * parameters to false and drops the bindings and the playing state; SetBool and SetTrigger then
 * change the values. LateUpdate calls Evaluate, which picks a state through Choose if none plays,
 * moves the time through the clip's enter, loop and exit sections, and hands the result to Write.
 * Write resolves a clip's bindings through Bind on first use and reuses them afterwards.
 */
namespace Ostrel.Engine;

/// <summary>
/// Holds the bool and trigger parameters of its controller, addressed by name hash, and plays its one layer: with no
/// state playing, the first state whose bool holds is entered (else one whose trigger is set, once per trigger); a
/// state's clip loops its loop section while its bool holds, then plays its exit. The clip's curves write component
/// fields, bound by path once per controller. Evaluated before every other component's LateUpdate.
/// </summary>
public sealed class Animator : Component
{
    private readonly record struct Bound(Component Target, Action<Component, float> Set, AnimationCurve Curve, bool Stepped);

    [NonSerialized]
    private readonly Dictionary<int, bool> values = new();

    [NonSerialized]
    private readonly HashSet<int> reported = new();

    /// <summary>
    /// Filled by Write when a clip is first played; bindings that failed are left out and not tried
    /// again until a controller is assigned.
    /// </summary>
    [NonSerialized]
    private readonly Dictionary<AnimationClip, Bound[]> bindings = new();

    [NonSerialized]
    private AnimatorState? playing;

    [NonSerialized]
    private float time;

    private RuntimeAnimatorController? controller;

    public override int ExecutionOrder => -10000;

    /// <summary>
    /// Assigning even the same controller starts over: bools set earlier are false again and must
    /// be set anew.
    /// </summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            values.Clear();
            bindings.Clear();
            playing = null;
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

    /// <summary>The state playing, or null.</summary>
    public string? CurrentStateName => playing?.Name;

    public static int StringToHash(string name) => AnimatorHash.StringToHash(name);

    public void SetBool(int id, bool value) => Set(id, value, AnimatorControllerParameterType.Bool);

    /// <summary>
    /// False for an undeclared id. The type is not checked, so a set trigger reads true as well;
    /// Evaluate and Choose ask IsBool first.
    /// </summary>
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

    /// <summary>Advances the layer by <paramref name="deltaTime"/> and writes the curves.</summary>
    public void Evaluate(float deltaTime)
    {
        if (controller is null)
        {
            return;
        }

        if (playing is null)
        {
            playing = Choose();
            // A state entered now is written at time 0 in this call; deltaTime counts only from
            // the next one.
            time = 0f;
            if (playing is null)
            {
                return;
            }
        }
        else
        {
            time += deltaTime;
        }

        AnimationClip clip = playing.Clip;
        bool holds = IsBool(playing.ParameterHash) && GetBool(playing.ParameterHash);
        // Once the bool is released, the rest of the loop is skipped. A state with a trigger never
        // holds, so reaching the loop section sends it to the exit.
        if (clip.HasLoop && time >= clip.LoopStart && time < clip.LoopEnd && !holds)
        {
            time = clip.LoopEnd;
        }
        else if (clip.HasLoop && time >= clip.LoopEnd && holds)
        {
            // Wraps the overshoot into the loop: for a loop from 1 to 3, time 3.5 gives 1 + 0.5 %
            // 2 = 1.5. A bool set again during the exit also returns to the loop here.
            time = clip.LoopStart + (time - clip.LoopEnd) % (clip.LoopEnd - clip.LoopStart);
        }

        bool done = time >= clip.Length;
        // The end pose is written at exactly Length before the state is dropped; the next Evaluate
        // chooses again.
        Write(clip, done ? clip.Length : time);
        if (done)
        {
            playing = null;
        }
    }

    /// <summary>
    /// Passes the stored controller through the property setter, which declares its parameters;
    /// values set before Awake are lost.
    /// </summary>
    protected internal override void Awake() => runtimeAnimatorController = controller;

    protected internal override void LateUpdate() => Evaluate(Time.DeltaTime);

    private AnimatorState? Choose()
    {
        // Indexed loops: a steady frame allocates no enumerators.
        IReadOnlyList<AnimatorState> states = controller!.States;
        for (int i = 0; i < states.Count; i++)
        {
            if (IsBool(states[i].ParameterHash) && GetBool(states[i].ParameterHash))
            {
                return states[i];
            }
        }

        // Triggers come second because testing one clears it: when a bool state wins, a pending
        // trigger stays set for a later choice.
        for (int i = 0; i < states.Count; i++)
        {
            if (ConsumeTrigger(states[i].ParameterHash))
            {
                return states[i];
            }
        }

        return null;
    }

    private void Write(AnimationClip clip, float at)
    {
        if (!bindings.TryGetValue(clip, out Bound[]? bound))
        {
            bound = Bind(clip);
            bindings[clip] = bound;
        }

        foreach (Bound b in bound)
        {
            if (!b.Target.IsDestroyed)
            {
                b.Set(b.Target, b.Stepped ? Step(b.Curve, at) : b.Curve.Evaluate(at));
            }
        }
    }

    private Bound[] Bind(AnimationClip clip)
    {
        var bound = new List<Bound>();
        foreach (AnimationCurveBinding binding in clip.Bindings)
        {
            Transform? node = binding.Path.Length == 0 ? Transform : Transform.Find(binding.Path);
            // Compares the runtime type's short name, so a base class name does not match; the
            // first match on the node is taken.
            Component? target = node?.Node.Components.FirstOrDefault(c => c.GetType().Name == binding.ComponentType);
            Action<Component, float>? setter = target is null ? null : AnimatedFieldSetter.For(target.GetType(), binding.FieldPath);
            if (target is null || setter is null)
            {
                EngineRuntime.Log(LogKind.Warning,
                    $"Animator {Node.Name}: clip {clip.Name} cannot bind {binding.Path}/{binding.ComponentType}.{binding.FieldPath}");
                continue;
            }

            bound.Add(new Bound(target, setter, binding.Curve, binding.Stepped));
        }

        return bound.ToArray();
    }

    /// <summary>
    /// Needs keys in ascending time, as the scan stops at the first later key. With value 1 at time
    /// 0 and 2 at 0.5, time 0.4 gives 1 and 0.5 gives 2. Before the first key its value applies; an
    /// empty curve gives 0.
    /// </summary>
    private static float Step(AnimationCurve curve, float at)
    {
        float value = curve.Length > 0 ? curve[0].Value : 0f;
        for (int i = 0; i < curve.Length && curve[i].Time <= at; i++)
        {
            value = curve[i].Value;
        }

        return value;
    }

    private bool IsBool(int id) => TypeOf(id) == AnimatorControllerParameterType.Bool;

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
        if (controller is null)
        {
            return null;
        }

        IReadOnlyList<AnimatorControllerParameter> declared = controller.Parameters;
        for (int i = 0; i < declared.Count; i++)
        {
            if (declared[i].NameHash == id)
            {
                return declared[i].Type;
            }
        }

        return null;
    }
}
