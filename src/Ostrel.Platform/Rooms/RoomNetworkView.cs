using System.Reflection;
using Ostrel.Engine;
using Ostrel.ServiceContract.Rooms;

namespace Ostrel.Platform.Rooms;

/// <summary>
/// Ties a node to a view id of the room. The owner follows from the id: ids below
/// <see cref="RoomProtocol.ViewIdsPerPlayer"/> are room views (placed in the scene, the same id everywhere) and belong
/// to whoever is master; larger ids come from <see cref="RoomClient.AllocateViewId"/> and belong to the player who
/// allocated them. The server takes state and calls of a view only from its owner.
/// On the owner, the node's <see cref="IRoomSerializable"/> components write at each tick; elsewhere they read what the
/// owner sent. <see cref="Rpc"/> calls a <see cref="RoomRpcAttribute"/> method by name on every copy of the view.
/// </summary>
public sealed class RoomNetworkView : Component
{
    private static readonly Dictionary<(Type, string), MethodInfo?> RpcMethods = new();

    [NonSerialized]
    private RoomClient? client;

    [NonSerialized]
    internal byte[]? LastSentPayload;

    /// <summary>0 until <see cref="Setup"/>.</summary>
    public int ViewId { get; private set; }

    public RoomSynchronization Synchronization { get; set; } = RoomSynchronization.UnreliableOnChange;

    public RoomClient? Client => client;

    /// <summary>The owning player's id: for a room view the current master's, else the allocating player's.</summary>
    public int OwnerId => ViewId <= 0 ? 0
        : ViewId < RoomProtocol.ViewIdsPerPlayer ? client?.MasterClientId ?? 0
        : ViewId / RoomProtocol.ViewIdsPerPlayer;

    public bool IsRoomView => ViewId is > 0 and < RoomProtocol.ViewIdsPerPlayer;

    /// <summary>True when the local player owns this view (for a room view: while the local player is master).</summary>
    public bool IsMine => client is { InRoom: true } c && ViewId > 0 && OwnerId == c.LocalPlayerId;

    /// <summary>
    /// Gives the view its id and client and registers it; a state the owner already sent for this id is read at once.
    /// Setting up again with another id releases the old registration.
    /// </summary>
    public void Setup(RoomClient roomClient, int viewId, RoomSynchronization synchronization)
    {
        ArgumentNullException.ThrowIfNull(roomClient);
        if (viewId <= 0) throw new ArgumentOutOfRangeException(nameof(viewId), "view ids start at 1");
        client?.Unregister(this);
        client = roomClient;
        ViewId = viewId;
        Synchronization = synchronization;
        LastSentPayload = null;
        roomClient.Register(this);
    }

    /// <summary>
    /// Calls <paramref name="method"/> (a <see cref="RoomRpcAttribute"/> method of a component on this node) with
    /// <paramref name="args"/> on the other copies, and with <see cref="RoomRpcTarget.All"/> here too, at once.
    /// Only the owner's calls are relayed by the server; the playback calls only the master's.
    /// </summary>
    public void Rpc(string method, RoomRpcTarget target, params object?[] args)
    {
        if (client is null || ViewId <= 0)
        {
            EngineRuntime.LogWarning($"[Rooms] call {method} on a view that is not set up");
            return;
        }
        if (target == RoomRpcTarget.All) Invoke(method, args, new RoomMessageInfo(client.LocalPlayerId, client.Now));
        client.SendRpc(ViewId, method, target, args);
    }

    protected override void OnDestroy() => client?.Unregister(this);

    internal void Write(RoomStream stream, RoomMessageInfo info)
    {
        foreach (IRoomSerializable observed in GetComponents<IRoomSerializable>()) observed.OnRoomSerialize(stream, info);
    }

    internal void Read(RoomStream stream, RoomMessageInfo info) => Write(stream, info);

    internal void Invoke(string method, object?[] args, RoomMessageInfo info)
    {
        foreach (Component component in GetComponents<Component>())
        {
            MethodInfo? target = FindRpc(component.GetType(), method);
            if (target is null) continue;
            ParameterInfo[] parameters = target.GetParameters();
            bool takesInfo = parameters.Length > 0 && parameters[^1].ParameterType == typeof(RoomMessageInfo);
            int expected = parameters.Length - (takesInfo ? 1 : 0);
            if (args.Length != expected)
            {
                EngineRuntime.LogError($"[Rooms] call {method} from player {info.SenderId} has {args.Length} arguments, not {expected}");
                return;
            }
            var converted = new object?[parameters.Length];
            for (int i = 0; i < expected; i++)
            {
                if (!RoomArguments.TryConvert(args[i], parameters[i].ParameterType, out converted[i]))
                {
                    EngineRuntime.LogError($"[Rooms] call {method} from player {info.SenderId}: argument {i} is no {parameters[i].ParameterType.Name}");
                    return;
                }
            }
            if (takesInfo) converted[^1] = info;
            try
            {
                target.Invoke(component, converted);
            }
            catch (TargetInvocationException e)
            {
                EngineRuntime.LogException(e.InnerException ?? e);
            }
            return;
        }
        EngineRuntime.LogWarning($"[Rooms] no room call {method} on view {ViewId}");
    }

    private static MethodInfo? FindRpc(Type type, string name)
    {
        lock (RpcMethods)
        {
            if (!RpcMethods.TryGetValue((type, name), out MethodInfo? method))
            {
                method = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                    .FirstOrDefault(m => m.Name == name && m.GetCustomAttribute<RoomRpcAttribute>() is not null);
                RpcMethods[(type, name)] = method;
            }
            return method;
        }
    }
}
