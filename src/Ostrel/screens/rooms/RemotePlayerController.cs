/*
 * Shows one room member as a pooled avatar driven by network data. The room manager sets PlayerId
 * and calls Initialize before the first frame; Start then finds the player's published view id,
 * registers this object under it and routes the voice to its node. Setting AvatarDescription
 * mounts an avatar, and Update retries while none is available. OnSerializeRead stores checked
 * poses, which UpdateIkTargets eases the avatar towards on later frames, so network ticks and
 * rendering run at their own rates. OnDestroy undoes the registration and returns the avatar to
 * the pool.
 */
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.LipSync;

namespace Ostrel.Screens;

/// <summary>
/// Another player of the room, on its network object: borrows a pooled avatar, gives it the player's description,
/// eases its head and hands towards the received poses and lets its lips follow the player's voice.
/// </summary>
public sealed class RemotePlayerController : Component, IRoomNetworkView
{
    /// <summary>
    /// Easing rate per second, multiplied by the frame time: a 0.02 s frame covers 0.1 of the
    /// remaining distance, and a frame of 0.2 s or longer reaches the target at once.
    /// </summary>
    public const float LERP_FACTOR = 5f;

    /// <summary>Viewers stand with their eyes at the origin; the avatar's feet go this far below the seat.</summary>
    public static readonly Vector3 EYE_OFFSET = new(0f, 1.6f, 0f);

    /// <summary>This controller shows the local user (set on a template); its targets copy the local anchors.</summary>
    public bool isLocal;

    /// <summary>
    /// The received poses are kept relative to the viewer's eyes, without EYE_OFFSET; the offset is
    /// added when they are applied to the avatar.
    /// </summary>
    private Vector3 headPosition;
    private Quaternion headRotation = Quaternion.Identity;
    private Vector3 rightHandPosition;
    private Quaternion rightHandRotation = Quaternion.Identity;
    private Vector3 leftHandPosition;
    private Quaternion leftHandRotation = Quaternion.Identity;
    /// <summary>
    /// Cached from the mounted avatar and cleared whenever the avatar is mounted or released, so
    /// that poses are not written to the transforms of an avatar this player no longer holds.
    /// </summary>
    private Transform? headIk;
    private Transform? rightHandIk;
    private Transform? leftHandIk;
    private AvatarDescription? avatarDescription;
    private SceneNode? avatarSceneNode;
    private AvatarRootController? avatarRootController;
    /// <summary>
    /// Pool slot of the borrowed avatar, needed to give it back; negative while none is held.
    /// </summary>
    private int avatarIndex = -1;
    private int playerId;
    private bool isMuted;
    private IRoomNetwork? network;
    /// <summary>
    /// Stays 0 until Start has registered the view, which is how OnDestroy knows whether there is
    /// anything to unregister.
    /// </summary>
    private int viewId;
    private int ownerId;
    private bool hasReceivedPose;

    /// <summary>Where this player sits, relative to the local viewer, and which way it faces.</summary>
    public Vector3 SeatPosition { get; set; } = AvatarReferences.DEFAULT_POSITION;

    public Quaternion SeatRotation { get; set; } = Quaternion.Identity;

    public int PlayerId
    {
        get => playerId;
        set => playerId = value;
    }

    public AvatarDescription? AvatarDescription
    {
        get => avatarDescription;
        set
        {
            // Stored before the avatar is touched, because InitAvatar reads the field. Null leaves
            // a mounted avatar as it is and stops Update from mounting a new one; a live avatar
            // takes the new description in place, without a second mount.
            avatarDescription = value;
            if (value == null)
            {
                return;
            }
            if (IsAvatarAvailable)
            {
                avatarRootController!.SetAvatarDescription(value);
            }
            else
            {
                InitAvatar();
            }
        }
    }

    public bool IsMuted
    {
        get => isMuted;
        set
        {
            if (isMuted == value)
            {
                return;
            }
            isMuted = value;
            // Mutes the audio source on this object, leaving what the player sends to the room
            // untouched.
            if (GetComponent<AudioSource>() is { } source)
            {
                source.Mute = value;
            }
        }
    }

    public SceneNode? AvatarSceneNode => avatarSceneNode;

    public AvatarRootController? AvatarRootController => avatarRootController;

    /// <summary>
    /// Both parts must be alive in the engine, not merely non-null, since an engine object can be
    /// destroyed while a reference to it remains.
    /// </summary>
    public bool IsAvatarAvailable => EngineObject.IsAlive(avatarSceneNode) && EngineObject.IsAlive(avatarRootController);

    public int AvatarIndex => avatarIndex;

    public Transform? HeadIk => headIk;

    public Transform? RightHandIk => rightHandIk;

    public Transform? LeftHandIk => leftHandIk;

    public int ViewId => viewId;

    public int OwnerId => ownerId;

    /// <summary>Whether a pose of the player has arrived since the object was made.</summary>
    public bool HasReceivedPose => hasReceivedPose;

    /// <summary>The last received head pose.</summary>
    public (Vector3 Position, Quaternion Rotation) ReceivedHead => (headPosition, headRotation);

    /// <summary>Links the object to its network player; called by the room manager before the object's first frame.</summary>
    public void Initialize(IRoomNetwork roomNetwork)
    {
        network = roomNetwork;
    }

    protected override void Start()
    {
        if (network == null)
        {
            return;
        }
        RoomPlayer? player = network.Players.FirstOrDefault(p => p.Id == playerId);
        // The view id comes from the properties the player publishes in
        // LocalPlayerController.Initialize. Without it neither poses nor voice are hooked up, but
        // Update can still mount the avatar.
        if (player == null || player.IsLocal || RoomPlayerKeys.ViewIdOf(player) is not { } playerViewId)
        {
            Lumberjack.W(RoomManager.TAG, "player ", playerId, " has no avatar view; its poses are not followed");
            return;
        }
        // The sender's own view id is reused, so the ticks and animation calls of that player's
        // LocalPlayerController reach this object.
        viewId = playerViewId;
        ownerId = player.Id;
        network.RegisterView(this);

        // The voice comes from the network, not from this device's microphone.
        if (GetComponent<LipSyncMicInput>() is { } mic)
        {
            mic.Enabled = false;
        }
        network.SetVoiceOutput(playerId, Node);
    }

    protected override void Update()
    {
        if (IsAvatarAvailable)
        {
            UpdateIkTargets(Time.DeltaTime);
        }
        else if (avatarDescription != null)
        {
            InitAvatar();
        }
    }

    /// <summary>Borrows a pool avatar with the player's description and hands its lips this object's voice.</summary>
    public void InitAvatar()
    {
        if (avatarDescription == null || IsAvatarAvailable)
        {
            return;
        }
        // A chosen seat gives the eye position, so the feet go 1.6 lower: a seat at (1, 0, -1)
        // mounts at (1, -1.6, -1). The default position is passed on unchanged.
        Vector3 feet = SeatPosition == AvatarReferences.DEFAULT_POSITION ? SeatPosition : SeatPosition - EYE_OFFSET;
        avatarIndex = AvatarReferences.Instance.MountAvatar(avatarDescription, feet, out avatarSceneNode, out avatarRootController);
        // A failed mount just returns; the avatar stays unavailable, so Update tries again on the
        // next frame.
        if (avatarIndex < 0 || avatarSceneNode == null)
        {
            return;
        }
        avatarSceneNode.Transform.LocalRotation = SeatRotation;
        (headIk, rightHandIk, leftHandIk) = (null, null, null);
        if (avatarRootController?.lipSyncController is { } lipSync)
        {
            lipSync.Enabled = true;
            // The node assigned here also marks who is using the lips: ReleaseAvatar compares it
            // before clearing the links.
            lipSync.lipSyncAudioSrc = Node;
            lipSync.lipSyncContext = GetComponent<LipSyncContext>();
            lipSync.micInput = GetComponent<LipSyncMicInput>();
        }
    }

    /// <summary>Moves the IK targets: onto the local anchors for the local user, else eased towards the received poses.</summary>
    public void UpdateIkTargets(float deltaTime)
    {
        if (avatarRootController == null)
        {
            return;
        }
        // Looked up lazily and retried each frame until found. Nothing moves until all three
        // targets exist, so the avatar is not posed in part.
        headIk ??= avatarRootController.headIK?.Transform;
        rightHandIk ??= avatarRootController.rightHandIK?.Transform;
        leftHandIk ??= avatarRootController.leftHandIK?.Transform;
        if (headIk == null || rightHandIk == null || leftHandIk == null)
        {
            return;
        }
        if (isLocal || (network != null && ownerId != 0 && ownerId == network.LocalPlayerId))
        {
            (Vector3 hp, Quaternion hr, Vector3 rp, Quaternion rr, Vector3 lp, Quaternion lr) = LocalPlayerController.ReadAnchors();
            Place(headIk, hp, hr);
            Place(rightHandIk, rp, rr);
            Place(leftHandIk, lp, lr);
            return;
        }
        // Before the first pose the stored values are zero vectors, and easing towards them would
        // pull both hands to the eye position.
        if (!hasReceivedPose)
        {
            return;
        }
        float t = EngineMath.Clamp01(deltaTime * LERP_FACTOR);
        Ease(headIk, headPosition, headRotation, t);
        Ease(rightHandIk, rightHandPosition, rightHandRotation, t);
        Ease(leftHandIk, leftHandPosition, leftHandRotation, t);
    }

    private static void Place(Transform target, Vector3 position, Quaternion rotation)
    {
        // Poses are measured from the eyes and the avatar from its feet, so a head at (0, 0.1, 0)
        // is placed at (0, 1.7, 0).
        target.LocalPosition = position + EYE_OFFSET;
        target.LocalRotation = rotation;
    }

    /// <summary>One step of the pose easing: a clamped linear step of the position and a normalised one of the rotation.</summary>
    public static (Vector3, Quaternion) EaseStep(Vector3 position, Quaternion rotation, Vector3 targetPosition, Quaternion targetRotation, float t)
    {
        // Each step covers the fraction t of what is left, so the motion slows near the target:
        // with t at 0.1, going from 0 to 1 gives 0.1, then 0.19.
        t = EngineMath.Clamp01(t);
        if (position != targetPosition)
        {
            position = Vector3.Lerp(position, targetPosition, t);
        }
        if (rotation != targetRotation)
        {
            rotation = Quaternion.Normalize(Quaternion.Lerp(rotation, targetRotation, t));
        }
        return (position, rotation);
    }

    private static void Ease(Transform target, Vector3 position, Quaternion rotation, float t)
    {
        (Vector3 p, Quaternion r) = EaseStep(target.LocalPosition, target.LocalRotation, position + EYE_OFFSET, rotation, t);
        target.LocalPosition = p;
        target.LocalRotation = r;
    }

    public void OnSerializeWrite(List<object?> stream)
    {
        // Takes EYE_OFFSET off again, the reverse of Place; a missing target gives a zero
        // position. The order is that of LocalPlayerController.OnSerializeWrite, which
        // OnSerializeRead relies on.
        stream.Add((headIk?.LocalPosition ?? EYE_OFFSET) - EYE_OFFSET);
        stream.Add(headIk?.LocalRotation ?? Quaternion.Identity);
        stream.Add((rightHandIk?.LocalPosition ?? EYE_OFFSET) - EYE_OFFSET);
        stream.Add(rightHandIk?.LocalRotation ?? Quaternion.Identity);
        stream.Add((leftHandIk?.LocalPosition ?? EYE_OFFSET) - EYE_OFFSET);
        stream.Add(leftHandIk?.LocalRotation ?? Quaternion.Identity);
    }

    public void OnSerializeRead(IReadOnlyList<object?> stream, int senderId)
    {
        if (senderId != ownerId)
        {
            return;
        }
        // All six values are checked before any is stored, so a bad tick keeps the last good pose.
        // Values beyond the sixth are ignored.
        if (stream.Count < 6
            || stream[0] is not Vector3 hp || stream[1] is not Quaternion hr
            || stream[2] is not Vector3 rp || stream[3] is not Quaternion rr
            || stream[4] is not Vector3 lp || stream[5] is not Quaternion lr
            || !IsFinite(hp) || !IsFinite(rp) || !IsFinite(lp) || !IsUsable(hr) || !IsUsable(rr) || !IsUsable(lr))
        {
            Lumberjack.W(RoomManager.TAG, "a pose of player ", playerId, " cannot be read; dropped");
            return;
        }
        (headPosition, headRotation) = (hp, Quaternion.Normalize(hr));
        (rightHandPosition, rightHandRotation) = (rp, Quaternion.Normalize(rr));
        (leftHandPosition, leftHandRotation) = (lp, Quaternion.Normalize(lr));
        hasReceivedPose = true;
    }

    public void OnRpc(string method, IReadOnlyList<object?> args, int senderId)
    {
        if (method != RoomPlayerKeys.SET_ANIMATION_RPC || senderId != ownerId)
        {
            return;
        }
        // LocalPlayerController sends the animation as an int; long and byte are accepted too, in
        // case the number arrives in another width.
        int? value = args.Count > 0 ? args[0] switch { int i => i, long l => (int)l, byte b => b, _ => null } : null;
        // Count is itself a defined member of the enum, so IsDefined lets it through and it has to
        // be excluded by name.
        if (value is not { } animation || !Enum.IsDefined((AvatarAnimationName)animation) || animation == (int)AvatarAnimationName.Count)
        {
            Lumberjack.W(RoomManager.TAG, "animation call of player ", playerId, " has no readable animation; dropped");
            return;
        }
        SetAnimationOnNetwork((AvatarAnimationName)animation);
    }

    public void SetAnimationOnNetwork(AvatarAnimationName animation)
    {
        // Without an avatar the animation is dropped, not kept for when one is mounted.
        if (IsAvatarAvailable)
        {
            avatarRootController!.SetAnimation(animation);
        }
    }

    /// <summary>Gives the avatar back to the pool.</summary>
    public void ReleaseAvatar()
    {
        // Uses ExistingInstance, which may be null, so during teardown a missing pool simply skips
        // the return. The index is reset below, which makes a second call harmless.
        if (avatarIndex >= 0 && AvatarReferences.ExistingInstance is { } references)
        {
            // Clears the links only while the lips still point at this node, leaving them alone if
            // they have been given to another one.
            if (avatarRootController?.lipSyncController is { } lipSync && ReferenceEquals(lipSync.lipSyncAudioSrc, Node))
            {
                lipSync.lipSyncContext = null;
                lipSync.micInput = null;
                lipSync.lipSyncAudioSrc = null;
            }
            references.UnmountAvatar(avatarIndex);
        }
        avatarSceneNode = null;
        avatarRootController = null;
        (headIk, rightHandIk, leftHandIk) = (null, null, null);
        avatarIndex = -1;
    }

    protected override void OnDestroy()
    {
        // The view id is not released here, because the player who allocated it does that in
        // LocalPlayerController.OnDestroy.
        if (network != null && viewId != 0)
        {
            network.UnregisterView(this);
            network.SetVoiceOutput(playerId, null);
        }
        viewId = 0;
        // Runs outside the condition because an avatar can be mounted even when Start found no
        // view to register.
        ReleaseAvatar();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// A quaternion of almost no length has no direction to normalise; the limit of 1e-8 on the
    /// squared length rejects lengths up to about 0.0001.
    /// </summary>
    private static bool IsUsable(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-8f;
}
