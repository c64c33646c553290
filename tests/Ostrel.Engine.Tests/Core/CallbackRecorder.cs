/*
 * Lets tests check which engine callbacks ran, and in what order, by comparing one list: each
 * override only appends its own name to the journal.
 */
namespace Ostrel.Engine.Tests.Core;

/// <summary>Records every callback it receives as "label.Callback" into a shared journal; the label defaults to the node's name.</summary>
public class CallbackRecorder : Component
{
    /// <summary>
    /// Static, so recorders on different nodes share one sequence and entries outlive a test; clear
    /// it before the part to be checked.
    /// </summary>
    public static readonly List<string> Journal = new();

    public string Label = "";

    /// <summary>
    /// The label is read at call time, so one set after AddComponent on an active node misses Awake
    /// and OnEnable.
    /// </summary>
    private void Record(string callback) => Journal.Add($"{(Label.Length == 0 ? Name : Label)}.{callback}");

    protected internal override void Awake() => Record(nameof(Awake));

    protected internal override void OnEnable() => Record(nameof(OnEnable));

    protected internal override void Start() => Record(nameof(Start));

    protected internal override void FixedUpdate() => Record(nameof(FixedUpdate));

    protected internal override void Update() => Record(nameof(Update));

    protected internal override void LateUpdate() => Record(nameof(LateUpdate));

    protected internal override void OnDisable() => Record(nameof(OnDisable));

    protected internal override void OnDestroy() => Record(nameof(OnDestroy));

    protected internal override void OnApplicationQuit() => Record(nameof(OnApplicationQuit));

    protected internal override void OnTransformParentChanged() => Record(nameof(OnTransformParentChanged));

    protected internal override void OnTransformChildrenChanged() => Record(nameof(OnTransformChildrenChanged));
}
