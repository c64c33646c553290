using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.Screens;

/// <summary>
/// A small pool of pre-built avatars lent to the room's remote players, the scene anchors of the local headset and
/// hands, and the skin colours the avatar screens offer.
/// </summary>
public sealed class AvatarReferences : Singleton<AvatarReferences>
{
    public const int NUM_AVATARS = 3;
    public const float RANDOM_AVATAR_STD_DEV = 0.15f;
    public static readonly Quaternion HEAD_ANCHOR_ROTATION = EngineMath.EulerToQuaternion(0f, 90f, -90f);
    public static readonly Quaternion RIGHT_HAND_ANCHOR_ROTATION = EngineMath.EulerToQuaternion(0f, 90f, 0f);
    public static readonly Quaternion LEFT_HAND_ANCHOR_ROTATION = EngineMath.EulerToQuaternion(0f, 90f, 180f);
    public static readonly Vector3 DEFAULT_RIGHT_HAND_POSITION = new(0.35f, -0.5f, 0.2f);
    public static readonly Quaternion DEFAULT_RIGHT_HAND_ROTATION = EngineMath.EulerToQuaternion(0f, 90f, 0f);
    public static readonly Vector3 DEFAULT_LEFT_HAND_POSITION = new(-0.35f, -0.5f, 0.2f);
    public static readonly Quaternion DEFAULT_LEFT_HAND_ROTATION = EngineMath.EulerToQuaternion(180f, 270f, 0f);
    public static readonly Vector3 DEFAULT_POSITION = new(-10000f, -10000f, -10000f);

    /// <summary>One pooled avatar: its root node, its root controller and whether a remote player has it.</summary>
    public sealed class AvatarReference(SceneNode sceneNode, AvatarRootController controller)
    {
        public readonly SceneNode sceneNode = sceneNode;
        public readonly AvatarRootController controller = controller;
        public bool isInUse;
    }

    private readonly List<AvatarReference> avatars = new();

    public Transform? headAnchor;
    public Transform? rightHandAnchor;
    public Transform? leftHandAnchor;
    public SceneNode? avatarSelfReactionAnchor;
    public SceneNode? avatarBuilderTemplate;
    private Color[]? allSkinColors;

    /// <summary>Whether rooms are on; the room manager answers it from remote configuration.</summary>
    public static Func<bool> IsSocialEnabled { get; set; } = static () => RoomManager.IsSocialEnabled();

    public IReadOnlyList<AvatarReference> Avatars => avatars;

    /// <summary>The primary colour of every skin colour of the catalogue, in catalogue order; built on first use.</summary>
    public Color[] AllSkinColors => allSkinColors ??= BuildSkinColors();

    /// <summary>Builds the skin colours and the pool's avatars; nothing while rooms are off.</summary>
    public void Init()
    {
        if (!IsSocialEnabled())
        {
            return;
        }
        allSkinColors = BuildSkinColors();
        for (int i = 0; i < NUM_AVATARS; i++)
        {
            BuildPoolAvatar();
        }
    }

    /// <summary>Lends a random avatar at the builder's origin.</summary>
    public int MountAvatar(out SceneNode? node, out AvatarRootController? controller) =>
        MountAvatar(OstrelAvatarHelper.GetRandomAvatarDesc(RANDOM_AVATAR_STD_DEV), Vector3.Zero, out node, out controller);

    /// <summary>Lends the first free avatar (building one more when all are lent) with this description at this local position.</summary>
    public int MountAvatar(AvatarDescription description, Vector3 localPosition, out SceneNode? node, out AvatarRootController? controller)
    {
        int index = avatars.FindIndex(a => !a.isInUse && EngineObject.IsAlive(a.sceneNode));
        if (index < 0)
        {
            BuildPoolAvatar();
            index = avatars.FindLastIndex(a => !a.isInUse && EngineObject.IsAlive(a.sceneNode));
        }
        if (index < 0)
        {
            Lumberjack.E(RoomManager.TAG, "no avatar to lend: the avatar builder could not build one");
            node = null;
            controller = null;
            return -1;
        }
        AvatarReference avatar = avatars[index];
        avatar.controller.SetAvatarDescription(description);
        avatar.controller.UpdateNow();
        avatar.sceneNode.Transform.SetParent(BuilderTransform, keepWorld: false);
        avatar.sceneNode.Transform.LocalPosition = localPosition;
        avatar.sceneNode.SetActive(true);
        avatar.isInUse = true;
        node = avatar.sceneNode;
        controller = avatar.controller;
        return index;
    }

    public bool GetAvatar(int index, out SceneNode? node, out AvatarRootController? controller)
    {
        if (index < 0 || index >= avatars.Count)
        {
            node = null;
            controller = null;
            return false;
        }
        node = avatars[index].sceneNode;
        controller = avatars[index].controller;
        return true;
    }

    /// <summary>Takes a lent avatar back: free, inactive, under the builder at its origin.</summary>
    public bool UnmountAvatar(int index)
    {
        if (index < 0 || index >= avatars.Count || !EngineObject.IsAlive(avatars[index].sceneNode))
        {
            return false;
        }
        AvatarReference avatar = avatars[index];
        avatar.isInUse = false;
        avatar.sceneNode.Transform.SetParent(BuilderTransform, keepWorld: false);
        avatar.sceneNode.Transform.LocalPosition = Vector3.Zero;
        avatar.sceneNode.Transform.LocalRotation = Quaternion.Identity;
        avatar.sceneNode.SetActive(false);
        return true;
    }

    protected override void OnSingletonDestroy()
    {
        foreach (AvatarReference avatar in avatars)
        {
            if (EngineObject.IsAlive(avatar.sceneNode))
            {
                EngineRuntime.Destroy(avatar.sceneNode);
            }
        }
        avatars.Clear();
    }

    private static Transform BuilderTransform => AvatarBuilder.Instance.Transform;

    private void BuildPoolAvatar()
    {
        AvatarBuilder builder = AvatarBuilder.Instance;
        if (!builder.HasAssets)
        {
            Lumberjack.E(RoomManager.TAG, "the avatar builder has no assets; no pool avatar is built");
            return;
        }
        builder.BuildAvatarAsync(OstrelAvatarHelper.GetRandomAvatarDesc(builder, RANDOM_AVATAR_STD_DEV), Vector3.Zero, (root, controller) =>
        {
            root.SetActive(false);
            avatars.Add(new AvatarReference(root, controller));
        });
    }

    private static Color[] BuildSkinColors()
    {
        AvatarBuilder builder = AvatarBuilder.Instance;
        var colors = new Color[builder.GetSkinColorCount()];
        for (int i = 0; i < colors.Length; i++)
        {
            colors[i] = builder.GetSkinColor(builder.GetSkinColorAt(i))?.GetProperty<Color>(AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR) ?? default;
        }
        return colors;
    }
}
