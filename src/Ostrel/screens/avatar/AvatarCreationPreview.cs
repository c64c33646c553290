using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Screens;

/// <summary>
/// The avatar standing before the viewer while the creation screen is open: built from the first description it is
/// shown, then changed in place by every later one. Main thread only.
/// </summary>
public sealed class AvatarCreationPreview : Component
{
    public const string NODE_NAME = "AvatarCreationPreview";

    /// <summary>Feet on the floor 1.6 m below the eyes, a little right of the panel, facing the viewer.</summary>
    public static readonly Vector3 Position = new(0.95f, -1.6f, 2.8f);

    /// <summary>The head bone's world rotation in the skeleton's rest pose (its child lies on local −x).</summary>
    public static readonly Quaternion HeadRestRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);

    private AvatarDescription? shown;
    private AvatarDescription? pending;
    private bool building;

    public AvatarRootController? Root { get; private set; }

    private AvatarCreationStore? store;

    /// <summary>A preview that shows each description the store holds, checked every frame.</summary>
    public static AvatarCreationPreview Create(AvatarCreationStore? store)
    {
        AvatarCreationPreview preview = new SceneNode(NODE_NAME).AddComponent<AvatarCreationPreview>();
        preview.store = store;
        return preview;
    }

    protected override void Update()
    {
        // Descriptions in the store are never changed once published, so reading the latest one here is safe.
        if (store?.Description is { } latest)
        {
            Show(latest);
        }
    }

    /// <summary>Shows the description: the first builds the avatar, the next ones edit it.</summary>
    public void Show(AvatarDescription description)
    {
        pending = description;
        if (ReferenceEquals(description, shown))
        {
            return;
        }

        if (Root is { } root && EngineObject.IsAlive(root))
        {
            shown = description;
            root.SetAvatarDescription(description);
            root.UpdateNow();
            return;
        }

        if (building)
        {
            return;
        }

        AvatarBuilder builder = AvatarBuilder.Instance;
        if (!builder.HasAssets)
        {
            LW.LogError("No avatar assets: the creation screen shows no avatar");
            return;
        }

        building = true;
        shown = description;
        builder.BuildAvatarAsync(description, Vector3.Zero, OnBuilt);
    }

    private void OnBuilt(SceneNode node, AvatarRootController root)
    {
        building = false;
        if (IsDestroyed)
        {
            EngineRuntime.Destroy(node);
            return;
        }

        node.Transform.SetParent(Transform, keepWorld: true);
        node.Transform.Position = Position;
        node.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Nothing tracks this avatar: its head target holds the head bone's upright rest orientation.
        if (root.headIK is { } head)
        {
            head.Transform.Rotation = node.Transform.Rotation * HeadRestRotation;
        }

        Root = root;
        if (pending is { } latest && !ReferenceEquals(latest, shown))
        {
            Show(latest);
        }
    }

    protected override void OnDestroy()
    {
        if (Root is { } root && EngineObject.IsAlive(root))
        {
            EngineRuntime.Destroy(root.Node);
        }

        Root = null;
    }
}
