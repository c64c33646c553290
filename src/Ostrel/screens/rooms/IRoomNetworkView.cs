namespace Ostrel.Screens;

/// <summary>
/// A networked object: its view id and owner, the values it writes on each serialize tick of its owner and reads on
/// everyone else's, and the remote procedure calls it answers.
/// </summary>
public interface IRoomNetworkView
{
    int ViewId { get; }

    int OwnerId { get; }

    /// <summary>The values of this tick, in a fixed order; only the owner's copy is asked.</summary>
    void OnSerializeWrite(List<object?> stream);

    /// <summary>The owner's values, in the order written.</summary>
    void OnSerializeRead(IReadOnlyList<object?> stream, int senderId);

    void OnRpc(string method, IReadOnlyList<object?> args, int senderId);
}
