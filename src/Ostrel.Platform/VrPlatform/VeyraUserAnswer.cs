namespace Ostrel.Platform.VrPlatform;

/// <summary>The platform's answer to the signed-in-user request: an error with its message, or the user (which may be missing).</summary>
public sealed record VeyraUserAnswer(bool IsError, string? ErrorMessage, ulong? UserId)
{
    public static VeyraUserAnswer Failed(string? message) => new(true, message, null);

    public static VeyraUserAnswer Of(ulong? userId) => new(false, null, userId);
}
