namespace Ostrel.ServiceContract.Rooms;

/// <summary>
/// What the room client and the room server agree on: the WebSocket path on the service's HTTPS port (the access
/// token in an <c>Authorization: OAuth</c> header, the lobby's version text in the <c>version</c> query), the
/// property names the server guards, and the caps it enforces.
/// </summary>
public static class RoomProtocol
{
    public const string Path = "/rooms";
    public const string VersionQuery = "version";

    /// <summary>Lobby version texts are "1." and the scene name.</summary>
    public const string VersionPrefix = "1.";

    public const string HostUserIdKey = "roomHostCvnid";
    public const string MediaIdKey = "roomMediaId";
    public const string PlaylistKey = "roomPlaylist";
    public const string SkipVotesKey = "roomSkipVotes";
    public const string AvatarUserIdKey = "avatarCvnid";
    public const string AvatarViewIdKey = "avatarViewId";

    /// <summary>Calls that change everybody's playback: only the master may make them.</summary>
    public static readonly IReadOnlySet<string> MasterOnlyRpcs =
        new HashSet<string>(StringComparer.Ordinal) { "PlayOnNetwork", "PauseOnNetwork", "ResumeOnNetwork", "SeekOnNetwork" };

    /// <summary>
    /// Views below this id belong to the room (placed in the scene, the same id on every client) and are the master's;
    /// each player gets <see cref="ViewIdsPerPlayer"/> ids from <c>playerId × ViewIdsPerPlayer</c>.
    /// </summary>
    public const int ViewIdsPerPlayer = 1000;

    public const int MinPlayers = 1;
    public const int MaxPlayers = 255;

    public const int MaxFrameBytes = 16 * 1024;
    public const int MaxVersionLength = 64;
    public const int MaxNameLength = 64;
    public const int MaxKeyLength = 64;
    public const int MaxTextLength = 2048;
    public const int MaxPropsPerWrite = 32;
    public const int MaxRoomProps = 64;
    public const int MaxPlayerProps = 32;
    public const int MaxListLength = 256;
    public const int MaxValueDepth = 4;
    public const int MaxRpcArgs = 16;
    public const int MaxOpusFrameBytes = 1275;
    public const int MaxRooms = 1024;

    /// <summary>Frames a client may send per second (bursts up to twice this); beyond it they are dropped.</summary>
    public const int MaxFramesPerSecond = 300;

    /// <summary>Clamps a requested capacity to what a room can hold (a byte once made 256 a 0).</summary>
    public static int ClampCapacity(int maxPlayers) => Math.Clamp(maxPlayers, MinPlayers, MaxPlayers);

    public static bool IsValidVersion(string? version) =>
        version is { Length: > 2 and <= MaxVersionLength } && version.StartsWith(VersionPrefix, StringComparison.Ordinal)
        && version.All(c => c > ' ' && c < 127);
}
