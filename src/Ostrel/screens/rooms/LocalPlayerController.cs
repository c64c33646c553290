using System.Collections;
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

/// <summary>
/// The local player's network object: it publishes who the user is and which view carries the avatar, and streams
/// the head and hand poses from the headset's anchors.
/// </summary>
public sealed class LocalPlayerController : Component, IRoomNetworkView
{
    private Vector3 headPosition;
    private Quaternion headRotation = Quaternion.Identity;
    private Vector3 rightHandPosition;
    private Quaternion rightHandRotation = Quaternion.Identity;
    private Vector3 leftHandPosition;
    private Quaternion leftHandRotation = Quaternion.Identity;
    private IRoomNetwork? network;
    private Routine? idleRoutine;
    private int viewId;
    private int ownerId;

    /// <summary>The live local player, if any.</summary>
    public static LocalPlayerController? Current { get; private set; }

    /// <summary>Whether each hand's controller is tracked; tests and the desktop stand-in answer it.</summary>
    public static Func<bool> IsRightHandActive { get; set; } = ActiveControllerHelper.IsRightHandActive;

    public static Func<bool> IsLeftHandActive { get; set; } = ActiveControllerHelper.IsLeftHandActive;

    public int ViewId => viewId;

    public int OwnerId => ownerId;

    public Vector3 HeadPosition => headPosition;

    public Quaternion HeadRotation => headRotation;

    public Vector3 RightHandPosition => rightHandPosition;

    public Quaternion RightHandRotation => rightHandRotation;

    public Vector3 LeftHandPosition => leftHandPosition;

    public Quaternion LeftHandRotation => leftHandRotation;

    /// <summary>Announces the player and its view; called by the room manager right after making the object.</summary>
    public void Initialize(IRoomNetwork roomNetwork)
    {
        network = roomNetwork;
        ownerId = roomNetwork.LocalPlayerId;
        viewId = roomNetwork.AllocateViewId();
        string? userId = SessionManager.SessionInfo?.GetUserId();
        roomNetwork.SetLocalPlayerProperties(new Dictionary<string, object?>
        {
            [RoomPlayerKeys.AVATAR_CVNID] = userId,
            [RoomPlayerKeys.AVATAR_VIEW_ID] = viewId,
        });
        roomNetwork.RegisterView(this);
        Current = this;
    }

    private bool IsMine => network != null && ownerId != 0 && ownerId == network.LocalPlayerId;

    protected override void Update()
    {
        if (IsMine)
        {
            SamplePoses();
        }
    }

    /// <summary>Reads the head and hands from the anchors, the hands falling back to their rest poses when untracked.</summary>
    public void SamplePoses()
    {
        (headPosition, headRotation, rightHandPosition, rightHandRotation, leftHandPosition, leftHandRotation) = ReadAnchors();
    }

    /// <summary>The six pose values from the local anchors, as the local player sends them.</summary>
    public static (Vector3, Quaternion, Vector3, Quaternion, Vector3, Quaternion) ReadAnchors()
    {
        AvatarReferences references = AvatarReferences.Instance;
        Vector3 headPos = Vector3.Zero;
        Quaternion headRot = AvatarReferences.HEAD_ANCHOR_ROTATION;
        if (references.headAnchor is { } head && EngineObject.IsAlive(head))
        {
            headPos = head.Position;
            headRot = head.Rotation * AvatarReferences.HEAD_ANCHOR_ROTATION;
        }
        (Vector3 rightPos, Quaternion rightRot) = Hand(IsRightHandActive(), references.rightHandAnchor, AvatarReferences.RIGHT_HAND_ANCHOR_ROTATION,
            AvatarReferences.DEFAULT_RIGHT_HAND_POSITION, AvatarReferences.DEFAULT_RIGHT_HAND_ROTATION);
        (Vector3 leftPos, Quaternion leftRot) = Hand(IsLeftHandActive(), references.leftHandAnchor, AvatarReferences.LEFT_HAND_ANCHOR_ROTATION,
            AvatarReferences.DEFAULT_LEFT_HAND_POSITION, AvatarReferences.DEFAULT_LEFT_HAND_ROTATION);
        return (headPos, headRot, rightPos, rightRot, leftPos, leftRot);
    }

    private static (Vector3, Quaternion) Hand(bool active, Transform? anchor, Quaternion anchorRotation, Vector3 defaultPosition, Quaternion defaultRotation) =>
        active && anchor != null && EngineObject.IsAlive(anchor)
            ? (anchor.Position, anchor.Rotation * anchorRotation)
            : (defaultPosition, defaultRotation);

    public void OnSerializeWrite(List<object?> stream)
    {
        stream.Add(headPosition);
        stream.Add(headRotation);
        stream.Add(rightHandPosition);
        stream.Add(rightHandRotation);
        stream.Add(leftHandPosition);
        stream.Add(leftHandRotation);
    }

    public void OnSerializeRead(IReadOnlyList<object?> stream, int senderId)
    {
        // Only the owner writes this view.
    }

    public void OnRpc(string method, IReadOnlyList<object?> args, int senderId)
    {
        // The user's own avatar is not shown to the user.
    }

    /// <summary>Plays the animation on every copy of this player's avatar.</summary>
    public void SetAnimation(AvatarAnimationName animation)
    {
        if (IsMine)
        {
            network!.Rpc(viewId, RoomPlayerKeys.SET_ANIMATION_RPC, RpcTarget.All, (int)animation);
        }
    }

    /// <summary>A reaction's animation, then after a while back to one of the idles.</summary>
    public void PlayReaction(AvatarAnimationName animation, float idleAfterSeconds)
    {
        SetAnimation(animation);
        StopRoutine(idleRoutine);
        idleRoutine = StartRoutine(IdleAfter(idleAfterSeconds));
    }

    private IEnumerator IdleAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        idleRoutine = null;
        SetAnimation(Random.Shared.NextDouble() < 0.5 ? AvatarAnimationName.Idle0 : AvatarAnimationName.Idle1);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
        if (network != null && viewId != 0)
        {
            network.UnregisterView(this);
            network.ReleaseViewId(viewId);
        }
        viewId = 0;
    }
}
