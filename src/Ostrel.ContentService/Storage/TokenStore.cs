/*
 * Issues, looks up and ends access tokens kept in the tokens table. The three paths meet in Hash:
 * Issue stores the digest of the text it returns, and Find and Expire digest the text they are
 * given and match on that, so the token itself cannot be read back from the database. Expiry is
 * held as Unix milliseconds taken from the injected clock.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Ostrel.ContentService.Storage;

public enum TokenKind { Phone, App }

public sealed record TokenOwner(string UserId, TokenKind Kind);

/// <summary>
/// Access tokens: 32 random bytes handed out once as base64url text; only their SHA-256 is stored,
/// with the user, the kind and the expiry.
/// </summary>
public sealed class TokenStore(ContentDatabase database, TimeProvider clock)
{
    public static readonly TimeSpan AppTokenLifetime = TimeSpan.FromDays(60);
    public static readonly TimeSpan PhoneTokenLifetime = TimeSpan.FromDays(3650);

    /// <summary>
    /// Passing a connection lets the insert join the caller's transaction, and that connection
    /// stays the caller's to dispose; otherwise one is opened and closed here. The user must
    /// already be in users, or the foreign key fails the insert.
    /// </summary>
    public string Issue(string userId, TokenKind kind, SqliteConnection? connection = null, SqliteTransaction? transaction = null)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var lifetime = kind == TokenKind.App ? AppTokenLifetime : PhoneTokenLifetime;
        var expires = clock.GetUtcNow().Add(lifetime).ToUnixTimeMilliseconds();
        var owned = connection is null;
        var c = connection ?? database.Open();
        try
        {
            ContentDatabase.Execute(c,
                "INSERT INTO tokens (hash, user_id, kind, expires_ms) VALUES ($hash, $user, $kind, $expires)",
                transaction, ("$hash", Hash(token)), ("$user", userId), ("$kind", KindText(kind)), ("$expires", expires));
        }
        finally
        {
            if (owned) c.Dispose();
        }
        return token;
    }

    /// <summary>The owner of a token that exists and has not expired; null otherwise.</summary>
    public TokenOwner? Find(string? token)
    {
        // Text from Issue is 43 characters long, so the 256 limit turns away only oversized input,
        // before it is hashed or the database opened.
        if (string.IsNullOrEmpty(token) || token.Length > 256) return null;
        using var connection = database.Open();
        using var command = ContentDatabase.Command(connection,
            "SELECT user_id, kind, expires_ms FROM tokens WHERE hash = $hash", null, ("$hash", Hash(token)));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        // The expiry instant itself counts as expired, so Expire, which stores the current time,
        // takes effect at once.
        if (reader.GetInt64(2) <= clock.GetUtcNow().ToUnixTimeMilliseconds()) return null;
        return new TokenOwner(reader.GetString(0), reader.GetString(1) == "phone" ? TokenKind.Phone : TokenKind.App);
    }

    /// <summary>Makes a token expire now; true when it existed.</summary>
    public bool Expire(string token)
    {
        using var connection = database.Open();
        return ContentDatabase.Execute(connection, "UPDATE tokens SET expires_ms = $now WHERE hash = $hash", null,
            ("$now", clock.GetUtcNow().ToUnixTimeMilliseconds()), ("$hash", Hash(token))) > 0;
    }

    /// <summary>
    /// Digests the UTF-8 bytes of the token text, not the 32 random bytes behind it; changing that
    /// would leave the stored rows unmatched.
    /// </summary>
    public static byte[] Hash(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    static string KindText(TokenKind kind) => kind == TokenKind.App ? "app" : "phone";

    /// <summary>
    /// 32 bytes give 44 base64 characters ending in one =, so 43 remain after trimming.
    /// </summary>
    static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
