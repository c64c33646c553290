/*
 * Writes one user's configuration as a FlatBuffers binary. Build works from the inside out:
 * values, then parameter tables, then the single config, then the root with the session id and
 * schema hash. FlatBufferBuilder cannot nest objects, so each string, vector and child table must
 * be finished before the table that refers to it is started. Slot numbers and types must agree
 * with the schema text in MobileConfigSchema.
 */
using Google.FlatBuffers;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.Http;

/// <summary>Builds a user's CvnConfigList buffer: the app's configuration with its parameters in index order.</summary>
public static class MobileConfigBuilder
{
    /// <summary>One parameter value: bool, long, double or string.</summary>
    public sealed record Parameter(int Index, object Value);

    public static byte[] Build(string sessionId, IReadOnlyList<Parameter> parameters)
    {
        var builder = new FlatBufferBuilder(1024);
        var fieldOffsets = new int[parameters.Count];
        // Hash reads this sorted list too, so the same parameters give the same hash whatever
        // order the caller passed.
        var ordered = parameters.OrderBy(p => p.Index).ToList();
        for (var i = 0; i < ordered.Count; i++)
        {
            var parameter = ordered[i];
            var (type, valueOffset) = WriteValue(builder, parameter.Value);
            var loggingId = builder.CreateString($"cvnostrel:{parameter.Index}");
            builder.StartTable(5);
            // The builder leaves out a field equal to its default. With -1 as the default, index 0
            // is still written.
            builder.AddInt(0, parameter.Index, -1);
            builder.AddByte(1, type, 0);
            builder.AddOffset(2, valueOffset, 0);
            builder.AddInt(3, MobileConfigSchema.LoggingImplicit, 0);
            builder.AddOffset(4, loggingId.Value, 0);
            fieldOffsets[i] = builder.EndTable();
        }
        var fields = Vector(builder, fieldOffsets);
        var name = builder.CreateString(ServiceApp.ConfigName);
        var hash = builder.CreateString(Hash(ordered));
        builder.StartTable(6);
        builder.AddOffset(0, name.Value, 0);
        builder.AddOffset(1, fields, 0);
        builder.AddBool(2, true, false);
        // The default is given as true so that false is actually stored in the buffer.
        builder.AddBool(3, false, true);
        builder.AddInt(4, 3600, 0);
        builder.AddOffset(5, hash.Value, 0);
        var config = builder.EndTable();

        var configs = Vector(builder, [config]);
        var session = builder.CreateString(sessionId);
        var schemaHash = builder.CreateString(SchemaHash);
        builder.StartTable(3);
        builder.AddOffset(0, configs, 0);
        builder.AddOffset(1, session.Value, 0);
        builder.AddOffset(2, schemaHash.Value, 0);
        var root = builder.EndTable();
        builder.Finish(root);
        return builder.SizedByteArray();
    }

    /// <summary>
    /// The first 16 hex digits, or 8 bytes, of the SHA-256 of the schema text. Any edit to that
    /// text, even to spacing, changes it.
    /// </summary>
    static readonly string SchemaHash = Convert.ToHexString(
        System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(MobileConfigSchema.Fbs)))[..16].ToLowerInvariant();

    /// <summary>
    /// Hashes text such as "0=True;1=4", so a changed index or value gives a new hash.
    /// </summary>
    static string Hash(IEnumerable<Parameter> parameters) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
        System.Text.Encoding.UTF8.GetBytes(string.Join(";", parameters.Select(p => $"{p.Index}={p.Value}")))))[..16].ToLowerInvariant();

    static (byte Type, int Offset) WriteValue(FlatBufferBuilder builder, object value)
    {
        switch (value)
        {
            case bool b:
                builder.StartTable(1);
                // The default is the opposite of the value, so both true and false are written.
                builder.AddBool(0, b, !b);
                return (MobileConfigSchema.ValueBool, builder.EndTable());
            case long l:
                builder.StartTable(1);
                // Zero is paired with default 1 and other values with default 0, so the value
                // never equals its default and is always written.
                builder.AddLong(0, l, l == 0 ? 1 : 0);
                return (MobileConfigSchema.ValueInt, builder.EndTable());
            case double d:
                builder.StartTable(1);
                builder.AddDouble(0, d, d == 0 ? 1 : 0);
                return (MobileConfigSchema.ValueDouble, builder.EndTable());
            case string s:
                var text = builder.CreateString(s);
                builder.StartTable(1);
                builder.AddOffset(0, text.Value, 0);
                return (MobileConfigSchema.ValueString, builder.EndTable());
            default:
                // Types must match exactly: a boxed int lands here, so whole numbers must be
                // passed as long.
                throw new ArgumentException($"unsupported parameter value {value}");
        }
    }

    static int Vector(FlatBufferBuilder builder, int[] offsets)
    {
        builder.StartVector(4, offsets.Length, 4);
        // FlatBuffers fills a vector from the back, so adding the last offset first leaves the
        // elements in array order.
        for (var i = offsets.Length - 1; i >= 0; i--) builder.AddOffset(offsets[i]);
        return builder.EndVector().Value;
    }
}
