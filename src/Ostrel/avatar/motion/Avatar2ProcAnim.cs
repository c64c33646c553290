using System.Numerics;
using Ostrel.Engine;
using RK4;

namespace Ostrel.Avatar.Motion;

/// <summary>
/// Swings a node of a hair or beard template, with the meshes under it, as one rigid piece behind its parent: a
/// clamped, spring-damped pendulum (<see cref="EType.Radial"/>) or a spring-followed position facing the parent
/// (<see cref="EType.Linear"/>). A root steps itself, then the components of its children, every late update.
/// </summary>
public sealed class Avatar2ProcAnim : Component
{
    private const float Deg2Rad = 0.017453292f;
    private const float Rad2Deg = 57.29578f;
    private const float NoClamp = 3.4028235e38f;

    public enum EType
    {
        Radial = 0,
        Linear = 1,
    }

    public EType m_type = EType.Radial;
    public float m_kFreq = 15f;
    public float m_kDamp = 0.75f;
    public float m_length = 0.15f;
    public float m_gravity;
    public Vector3 m_rotParent;
    public Vector3 m_rotChild;
    public Vector2 m_limitY = new(-30f, 30f);
    public Vector2 m_limitZ = new(-30f, 30f);

    public bool m_isRoot;
    public Avatar2ProcAnim[] m_children = [];
    public Vector3 m_posInit;
    public Quaternion m_rotInit = Quaternion.Identity;
    public bool m_hasMesh;
    public float m_sizeX;
    public float m_offsetX;
    public Vector3 m_posPrev;
    public Spring1 m_angCurY = new();
    public Spring1 m_angCurZ = new();
    public Interp3 m_posCur = new();

    // A child disabled before its start still needs its own children to step them.
    private bool linked;
    private bool reportedNonFinite;

    /// <summary>Swings run after every per-frame update and after the body's own late updates.</summary>
    public override int ExecutionOrder => MotionOrder.AfterRig;

    protected override void Awake()
    {
        var node = Transform;
        m_posInit = node.LocalPosition;
        m_rotInit = node.LocalRotation;
        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        bool hasMesh = false;
        _CalcBounds_R(node, ref box, ref hasMesh);
        m_hasMesh = hasMesh;
        m_sizeX = m_hasMesh ? box.Size.X : m_length;
        m_offsetX = -box.Min.X;
        m_angCurY = new Spring1();
        m_angCurZ = new Spring1();
        m_posCur = new Interp3(node.Position);
        m_posPrev = node.TransformPoint(new Vector3(-m_sizeX, 0f, 0f));
    }

    protected override void Start() => LinkToHierarchy();

    private void LinkToHierarchy()
    {
        linked = true;
        var parent = Transform.Parent;
        m_isRoot = parent is not null && parent.GetComponent<Avatar2ProcAnim>() is null;
        var children = new List<Avatar2ProcAnim>();
        foreach (var child in Transform)
        {
            var component = child.GetComponent<Avatar2ProcAnim>();
            if (component is not null)
            {
                children.Add(component);
            }
        }

        m_children = children.ToArray();
    }

    protected override void LateUpdate()
    {
        if (m_isRoot)
        {
            UpdateProcAnim(Time.DeltaTime);
        }
    }

    /// <summary>Steps this swing, then every child component in order, enabled or not.</summary>
    public void UpdateProcAnim(float dt)
    {
        if (!linked)
        {
            LinkToHierarchy();
        }

        var parent = Transform.Parent;
        if (parent is not null)
        {
            Step(parent, dt);
        }

        foreach (var child in m_children)
        {
            if (EngineObject.IsAlive(child))
            {
                child.UpdateProcAnim(dt);
            }
        }
    }

    private void Step(Transform parent, float dt)
    {
        if (!m_hasMesh)
        {
            m_sizeX = m_length;
        }

        Quaternion qP = EngineMath.EulerToQuaternion(m_rotParent);
        Matrix4x4 rest = Matrix4x4.CreateFromQuaternion(m_rotInit * qP) * Matrix4x4.CreateTranslation(m_posInit) * parent.LocalToWorldMatrix;
        if (m_type == EType.Radial)
        {
            StepRadial(rest, qP, dt);
        }
        else
        {
            StepLinear(parent, rest, dt);
        }
    }

    private void StepRadial(Matrix4x4 rest, Quaternion qP, float dt)
    {
        // Rows of the row-vector matrix are the rest frame's axes in world space.
        float gZ = rest.M32;
        float gY = rest.M22;
        Matrix4x4.Invert(rest, out Matrix4x4 toRest);
        Vector3 p = Vector3.Transform(m_posPrev, toRest);
        float yaw = Clamp(MathF.Atan2(p.Z, -p.X), m_limitY.X * Deg2Rad, m_limitY.Y * Deg2Rad);
        float pitch = Clamp(MathF.Atan2(-p.Y, MathF.Sqrt(p.X * p.X + p.Z * p.Z)), m_limitZ.X * Deg2Rad, m_limitZ.Y * Deg2Rad);
        yaw = m_angCurY.Integrate(yaw, dt, new Spring1.Params(m_kFreq, m_kDamp, NoClamp, 0f, -m_gravity * gZ));
        pitch = m_angCurZ.Integrate(pitch, dt, new Spring1.Params(m_kFreq, m_kDamp, NoClamp, 0f, m_gravity * gY));
        if (!float.IsFinite(yaw) || !float.IsFinite(pitch))
        {
            // Broken tuning (a NaN or infinite value): keep the node where it is and start the swing from rest.
            ReportNonFinite();
            m_angCurY.Set(0f);
            m_angCurZ.Set(0f);
            m_posPrev = Vector3.Transform(new Vector3(-m_sizeX, 0f, 0f), rest);
            return;
        }

        Quaternion r = EngineMath.EulerToQuaternion(0f, yaw * Rad2Deg, pitch * Rad2Deg);
        m_posPrev = Vector3.Transform(Vector3.Transform(new Vector3(-m_sizeX, 0f, 0f), r), rest);
        Transform.LocalRotation = m_rotInit * qP * r * EngineMath.EulerToQuaternion(m_rotChild);
        Transform.Position = Vector3.Transform(Vector3.Transform(new Vector3(m_offsetX, 0f, 0f), r), rest);
    }

    private void StepLinear(Transform parent, Matrix4x4 rest, float dt)
    {
        Vector3 x = m_posCur.Integrate(rest.Translation, dt, new Spring3.Params(m_kFreq, m_kDamp, new Vector3(0f, m_gravity, 0f)));
        if (!float.IsFinite(x.X) || !float.IsFinite(x.Y) || !float.IsFinite(x.Z))
        {
            ReportNonFinite();
            m_posCur.Set(rest.Translation);
            return;
        }

        Vector3 d = parent.Position - x;
        if (d.LengthSquared() > 0f)
        {
            Vector3 c = Vector3.Cross(parent.Forward, d);
            Vector3 v = c.LengthSquared() > 0f ? Vector3.Cross(d, c) : Vector3.Cross(d, parent.Up);
            // A zero up (c) leaves the roll to the look rotation's own fallback up.
            Transform.Rotation = EngineMath.LookRotation(v, c) * EngineMath.EulerToQuaternion(m_rotChild);
            Transform.Position = x;
        }
    }

    private void ReportNonFinite()
    {
        if (!reportedNonFinite)
        {
            reportedNonFinite = true;
            EngineRuntime.LogError($"{Transform.Root.Name}: {Transform.Name}: procedural swing gave a value that is not a number; held at rest.");
        }
    }

    /// <summary>
    /// Grows the box by the mesh of this node in its own local placement, then by its children's, stopping at the
    /// first child that swings on its own.
    /// </summary>
    public static void _CalcBounds_R(Transform node, ref Bounds bounds, ref bool hasMesh)
    {
        Mesh? mesh = MeshOf(node);
        if (mesh is not null)
        {
            Matrix4x4 local = Matrix4x4.CreateScale(node.LocalScale) * Matrix4x4.CreateFromQuaternion(node.LocalRotation) * Matrix4x4.CreateTranslation(node.LocalPosition);
            Bounds meshBounds = mesh.Bounds;
            bounds.Encapsulate(Vector3.Transform(meshBounds.Min, local));
            bounds.Encapsulate(Vector3.Transform(meshBounds.Max, local));
            hasMesh = true;
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.GetComponent<Avatar2ProcAnim>() is not null)
            {
                break;
            }

            _CalcBounds_R(child, ref bounds, ref hasMesh);
        }
    }

    private static Mesh? MeshOf(Transform node)
    {
        var filter = node.GetComponent<MeshFilter>();
        if (filter?.SharedMesh is { } shared)
        {
            return shared;
        }

        return node.GetComponent<SkinnedMeshRenderer>()?.SharedMesh;
    }

    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
}
