namespace Ostrel.Platform.Rooms;

/// <summary>
/// Marks a public method of a component as callable by name through its node's <see cref="RoomNetworkView.Rpc"/>.
/// Parameters may be bool, int, long, float, double, string, enums (sent as int), Vector3 and Quaternion. Unmarked
/// methods are never called from the network.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RoomRpcAttribute : Attribute;
