/*
 * Start settles the colliders, tension and solver passes, then builds the strands and wind from
 * them, so its later steps depend on the earlier ones. Each LateUpdate steps the strands, which
 * read this component's settings, ExternalForce and m_colDefs as they go. On the first LateUpdate,
 * Initialize looks up nodes for colliders that have none. The strands share the collider nodes,
 * and OnDestroy removes those made for this component while leaving adopted ones.
 */
using Ostrel.Avatar;
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar.Motion;

/// <summary>
/// Simulates the bone chains under its strand roots as point masses joined by springs, with gravity, travelling
/// wind waves and push-out from body capsules, at a fixed 1/60 s per frame, and writes them back into the bones.
/// Runs after the whole IK rig. Enabling and disabling the component is the avatar's hair physics switch.
/// </summary>
public sealed partial class Avatar2ProcHair : Component
{
    /// <summary>The step every frame advances the strands by, whatever the frame time.</summary>
    public const float FixedStep = 0.016666668f;

    /// <summary>
    /// When set, a root keeps its rest rotation and each bone is aimed by its own record rather
    /// than the next one.
    /// </summary>
    public bool m_legacy_rotation;
    public Transform?[] m_strandRoots = [];
    public Transform? m_bodyTransform;
    public bool m_debug_display_colliders;
    public bool m_previous_debug_display_colliders;
    public int m_debug_display_root_index = -1;
    public bool m_use_colliders = true;
    public Transform? m_headColliderXform;
    public Transform? m_shouldersColliderXform;
    public Transform? m_bodyColliderXform;
    public Transform? m_neckColliderXform;
    public Transform? m_lArmUpColliderXform;
    public Transform? m_rArmUpColliderXform;
    public Transform? m_lArmLoColliderXform;
    public Transform? m_rArmLoColliderXform;
    public Transform? m_lHandLoColliderXform;
    public Transform? m_rHandLoColliderXform;
    public float m_angSpring = 0.5f;
    public float m_linSpring = 250f;
    public float m_linDamp = 0.085f;
    public float m_tension = 1f;
    public float m_worldDamp = 0.0025f;
    public float m_gravity = 2f;
    public int m_solverIters = 8;
    public AnimationCurve m_angSpringFalloff = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    public AnimationCurve m_tensionFalloff = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    public bool m_fixedLen = true;
    public float m_colForce = 2.5f;
    /// <summary>
    /// Scales the wind waves only; gravity is added apart from it.
    /// </summary>
    public float m_windScalar = 1f;
    public WindParams[] m_windParams = [];
    /// <summary>
    /// Holds the authored definitions until Start replaces them with the merge of built-in and
    /// authored ones.
    /// </summary>
    public ColObjDef[] m_colDefs = [];

    public Strand[] m_strands = [];
    public WindCoeff[] m_windCoeff = [];
    public bool m_initialized;
    public bool m_mirror;
    /// <summary>
    /// While set, strands restart at rest from the pose in their bones. LateUpdate clears it, so
    /// setting it affects one frame.
    /// </summary>
    public bool m_cut;

    // Collider nodes this component made, and those it adopted by name (possibly the avatar's own bones).
    private readonly List<Transform> createdColliderNodes = [];
    private readonly HashSet<Transform> adoptedColliderNodes = [];

    public override int ExecutionOrder => MotionOrder.AfterRig;

    protected override void Start()
    {
        // A negative local x scale counts as mirrored. The strand constructor reads this flag, so
        // it is set before BuildStrands.
        m_mirror = Transform.LocalScale.X < 0f;
        m_headColliderXform ??= Transform;
        // Adds the recorded definitions to m_colDefs, so it has to run before MergeColliders reads
        // that array.
        var recorded = DefineRecordedColliders();
        m_colDefs = MergeColliders();
        foreach (var node in recorded)
        {
            // A recorded collider whose bone was not found was dropped from the merge: its node goes too.
            if (Array.FindIndex(m_colDefs, def => def.m_transform == node) < 0)
            {
                EngineRuntime.Destroy(node.Node);
            }
        }

        // Goes before BuildStrands, which stores 1 / tension in the strand records.
        if (m_tension == 0f || !float.IsFinite(m_tension))
        {
            EngineRuntime.LogWarning($"{Top.Name}: procedural hair tension {m_tension} cannot divide the rest length; using 1.");
            m_tension = 1f;
        }

        if (m_solverIters < 0)
        {
            EngineRuntime.LogWarning($"{Top.Name}: procedural hair solver passes {m_solverIters} is negative; using 0.");
            m_solverIters = 0;
        }

        BuildStrands();
        BuildWind();
        // The bones may be posed between now and the first LateUpdate, so that frame takes its
        // start from them, not from the pose the links saw here.
        m_cut = true;
    }

    protected override void LateUpdate()
    {
        m_mirror = Transform.LocalScale.X < 0f;
        if (!m_initialized)
        {
            Initialize();
        }

        foreach (var strand in m_strands)
        {
            strand.Update(FixedStep, this);
        }

        // Cleared after the loop, so that each strand sees the same cut.
        m_cut = false;
    }

    protected override void OnDestroy()
    {
        foreach (var def in m_colDefs)
        {
            if (EngineObject.IsAlive(def.m_transform) && !adoptedColliderNodes.Contains(def.m_transform))
            {
                EngineRuntime.Destroy(def.m_transform.Node);
            }
        }

        // Also reaches built-in nodes that an authored collider of the same name pushed out of
        // m_colDefs.
        foreach (var node in createdColliderNodes)
        {
            if (EngineObject.IsAlive(node))
            {
                EngineRuntime.Destroy(node.Node);
            }
        }
    }

    /// <summary>Adopts, by name, a node for every collider listed without one; runs once, on the first update.</summary>
    public void Initialize()
    {
        for (var i = 0; i < m_colDefs.Length; i++)
        {
            // ColObjDef is a struct: the ref makes the assignment land in the array rather than in
            // a copy.
            ref var def = ref m_colDefs[i];
            if (def.m_transform is null && !string.IsNullOrEmpty(def.m_name))
            {
                def.m_transform = _FindChild_R(Top, def.m_name);
                if (def.m_transform is not null)
                {
                    adoptedColliderNodes.Add(def.m_transform);
                }
            }
        }

        m_initialized = true;
    }

    /// <summary>Appends a link for the node and follows its first child.</summary>
    public void _BuildLink_R(Transform node, List<Link> links)
    {
        links.Add(new Link(node));
        if (node.ChildCount > 0)
        {
            _BuildLink_R(node.GetChild(0), links);
        }

        if (node.ChildCount > 1)
        {
            EngineRuntime.LogWarning($"{Top.Name}: {node.Name}: procedural hair only operates on the first child of each node, extra children ignored.");
        }
    }

    public static Transform? _FindChild_R(Transform? parent, string name) => AvatarHelper.FindRecursive(parent, name);

    private Transform Top => Transform.Root;

    /// <summary>The rest length divisor along the strand; a zero or broken curve value counts as 1.</summary>
    internal float TensionAt(float t)
    {
        // An m_tension of 2 with a curve value of 0.25 gives 0.5, which Accum stores as 2.
        float tension = m_tension * m_tensionFalloff.Evaluate(t);
        return tension == 0f || !float.IsFinite(tension) ? 1f : tension;
    }

    /// <summary>Gravity plus every wind wave at a link's last simulated place.</summary>
    internal Vector3 ExternalForce(Vector3 position, float time)
    {
        var force = new Vector3(0f, -m_gravity, 0f);
        foreach (ref readonly var wind in m_windCoeff.AsSpan())
        {
            // m_f.Y goes with world z, not y. For m_f (0.5, 0, 2), x = 2 and time 0.5 the phase is
            // 1 + 1 = 2; with amplitude 0.5 and baseline 1 the push is 1 + 0.5 * sin(2), about
            // 1.45, along m_dir before m_windScalar.
            float phase = wind.m_f.X * position.X + wind.m_f.Y * position.Z + wind.m_f.Z * time;
            force += wind.m_dir * (wind.m_amp.Y + wind.m_amp.X * MathF.Sin(phase)) * m_windScalar;
        }

        return force;
    }

    private ColObjDef[] MergeColliders()
    {
        var merged = new ColliderMerge();
        foreach (var def in BuiltInColliders())
        {
            merged.Add(def);
            if (def.m_transform is not null)
            {
                createdColliderNodes.Add(def.m_transform);
            }
        }

        foreach (var authored in m_colDefs)
        {
            var def = authored;
            // Authored definitions replace built-in ones by name. The removal comes before the
            // bone lookup, so the built-in one is gone even when the authored one is then skipped.
            merged.Remove(def.m_name);
            var parent = AvatarHelper.FindRecursive(m_bodyTransform, def.m_parentConstraintName ?? string.Empty);
            if (parent is null)
            {
                LW.LogError("Cannot find parent transform for collider {0} in hair {1}.", def.m_name, Transform.Name);
                continue;
            }

            // Moves the collider's node under the bone with its local placement kept, so an offset
            // authored without a parent becomes an offset from the bone.
            def.transform_parent = parent;
            merged.Add(def);
        }

        return merged.ToArray();
    }

    private ColObjDef[] BuiltInColliders()
    {
        const ColObjDef.Type capsule = ColObjDef.Type.Capsule;
        // A capsule's segment runs along local z, so a quarter turn about y lays it along the
        // bone's x axis. The left upper arm, centred at x 0.16 with half-length 0.14, spans 0.02
        // to 0.30; the right one lies on the negative side.
        var turned = new Vector3(0f, 90f, 0f);
        return
        [
            new(m_headColliderXform, "head", string.Empty, capsule, new Vector2(0.12f, 0.1f), new Vector3(0f, 0.105f, 0.095f), Vector3.Zero),
            new(m_shouldersColliderXform, "shoulders", capsule, new Vector2(0.075f, 0.13f)),
            new(m_bodyColliderXform, "body", string.Empty, capsule, new Vector2(0.12f, 0.09f), new Vector3(0.1f, 0f, 0f), turned),
            new(m_neckColliderXform, "neck", string.Empty, capsule, new Vector2(0.1f, 0.04f), new Vector3(-0.03f, -0.04f, 0f), turned),
            new(m_lArmUpColliderXform, "l_armup", string.Empty, capsule, new Vector2(0.04f, 0.14f), new Vector3(0.16f, 0f, 0f), turned),
            new(m_rArmUpColliderXform, "r_armup", string.Empty, capsule, new Vector2(0.04f, 0.14f), new Vector3(-0.16f, 0f, 0f), turned),
            new(m_lArmLoColliderXform, "l_armlo", string.Empty, capsule, new Vector2(0.04f, 0.14f), new Vector3(0.16f, 0f, 0f), turned),
            new(m_rArmLoColliderXform, "r_armlo", string.Empty, capsule, new Vector2(0.04f, 0.14f), new Vector3(-0.16f, 0f, 0f), turned),
            new(m_lHandLoColliderXform, "l_hand", string.Empty, capsule, new Vector2(0.08f, 0.06f), new Vector3(0.08f, 0f, 0f), turned),
            new(m_rHandLoColliderXform, "r_hand", string.Empty, capsule, new Vector2(0.08f, 0.06f), new Vector3(-0.08f, 0f, 0f), turned),
        ];
    }

    private void BuildStrands()
    {
        // Each root keeps its index: a missing one still gets a strand, with no links, whose
        // Update returns at once.
        m_strands = new Strand[m_strandRoots.Length];
        for (var i = 0; i < m_strandRoots.Length; i++)
        {
            var links = new List<Link>();
            var root = m_strandRoots[i];
            if (!EngineObject.IsAlive(root))
            {
                EngineRuntime.LogWarning($"{Top.Name}: procedural hair strand {i + 1}: null root transform specified.");
                // Turns a destroyed node into a plain null, which is what the Strand constructor
                // tests for.
                root = null;
            }
            else if (root.ChildCount == 0)
            {
                EngineRuntime.LogWarning($"{Top.Name}: {root.Name}: procedural hair strand with no children will have no effect.");
            }
            else
            {
                _BuildLink_R(root.GetChild(0), links);
                if (root.ChildCount > 1)
                {
                    EngineRuntime.LogWarning($"{Top.Name}: {root.Name}: procedural hair only operates on the first child of each strand root, extra children ignored.");
                }
            }

            m_strands[i] = new Strand(links, this, root, m_colDefs);
        }
    }

    private void BuildWind()
    {
        m_windCoeff = new WindCoeff[m_windParams.Length];
        for (var i = 0; i < m_windParams.Length; i++)
        {
            var wave = m_windParams[i];
            var coeff = wave is null ? default : new WindCoeff(wave, this);
            // Float division by a zero wavelength gives infinity or NaN instead of throwing, so
            // the bad wave is caught here, before its values reach the forces.
            if (wave is null || wave.m_wavelength == 0f || !IsFinite(coeff.m_f) || !IsFinite(coeff.m_dir) || !float.IsFinite(coeff.m_amp.X) || !float.IsFinite(coeff.m_amp.Y))
            {
                EngineRuntime.LogWarning($"{Top.Name}: procedural hair wind wave {i + 1} has wavelength {wave?.m_wavelength} or values that are not numbers; it blows no wind.");
                // A zeroed coefficient has a zero direction and adds nothing in ExternalForce,
                // while the other waves keep their index.
                coeff = default;
            }

            m_windCoeff[i] = coeff;
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
