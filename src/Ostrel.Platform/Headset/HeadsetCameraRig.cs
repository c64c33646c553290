/*
 * Builds or adopts a small tree of named transforms under the node and keeps a static list of
 * enabled rigs. Awake fills the anchor properties, which are null until it has run; OnEnable and
 * the two teardown callbacks keep the list, from which Current picks the rig. The list is shared
 * and unlocked, so its callers must stay on one thread.
 */
using Ostrel.Engine;

namespace Ostrel.Platform.Headset;

/// <summary>
/// The headset's camera rig: a tracking space holding the centre-eye camera and the two hand anchors, whose poses
/// the device feed sets every frame. Builds its anchors when added to a node.
/// </summary>
public sealed class HeadsetCameraRig : Component
{
    public const string TrackingSpaceName = "TrackingSpace";
    public const string CenterEyeAnchorName = "CenterEyeAnchor";
    public const string LeftHandAnchorName = "LeftHandAnchor";
    public const string RightHandAnchorName = "RightHandAnchor";

    /// <summary>
    /// Ordered by time of enabling, newest last; a rig appears at most once.
    /// </summary>
    private static readonly List<HeadsetCameraRig> enabledRigs = new();

    public Transform TrackingSpace { get; private set; } = null!;

    public Transform CenterEyeAnchor { get; private set; } = null!;

    public Transform LeftHandAnchor { get; private set; } = null!;

    public Transform RightHandAnchor { get; private set; } = null!;

    public Camera CenterEyeCamera { get; private set; } = null!;

    /// <summary>The rig enabled last that is still alive, or none.</summary>
    public static HeadsetCameraRig? Current
    {
        get
        {
            // Walking backwards lets dead entries be dropped without shifting unvisited ones: with
            // A, B and a dead C, C is removed and B returned.
            for (int i = enabledRigs.Count - 1; i >= 0; i--)
            {
                if (EngineObject.IsAlive(enabledRigs[i])) return enabledRigs[i];
                enabledRigs.RemoveAt(i);
            }
            return null;
        }
    }

    protected override void Awake()
    {
        // The tracking space must come first, as the other anchors are looked up beneath it.
        TrackingSpace = FindOrCreate(Transform, TrackingSpaceName);
        CenterEyeAnchor = FindOrCreate(TrackingSpace, CenterEyeAnchorName);
        LeftHandAnchor = FindOrCreate(TrackingSpace, LeftHandAnchorName);
        RightHandAnchor = FindOrCreate(TrackingSpace, RightHandAnchorName);
        CenterEyeCamera = CenterEyeAnchor.Node.GetComponent<Camera>() ?? CenterEyeAnchor.Node.AddComponent<Camera>();
        CenterEyeAnchor.Node.Tag = Camera.MainCameraTag;
    }

    protected override void OnEnable()
    {
        // Removing first prevents a duplicate and moves a re-enabled rig to the end, making it
        // current.
        enabledRigs.Remove(this);
        enabledRigs.Add(this);
    }

    protected override void OnDisable() => enabledRigs.Remove(this);

    protected override void OnDestroy() => enabledRigs.Remove(this);

    private static Transform FindOrCreate(Transform parent, string name)
    {
        // An existing child of that name is reused, so a prebuilt hierarchy keeps its nodes and
        // poses.
        if (parent.Find(name) is { } existing) return existing;
        var node = new SceneNode(name);
        node.Transform.SetParent(parent, false);
        return node.Transform;
    }
}
