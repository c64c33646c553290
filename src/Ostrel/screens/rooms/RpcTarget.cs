namespace Ostrel.Screens;

/// <summary>Who runs a remote procedure call: the other players, or everybody including the caller.</summary>
public enum RpcTarget
{
    Others,
    All,
}
