using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Ostrel.Platform.Native;

/// <summary>
/// The parameter map the remote-config library is given: one parameter a line, "name type config param"
/// (type bool, long, string or double; indexes decimal); blank lines and lines starting with "#" are skipped.
/// </summary>
public sealed class MobileConfigParamsMap
{
    private MobileConfigParamsMap(bool valid, string hash, IReadOnlyList<Entry> entries)
    {
        Valid = valid;
        Hash = hash;
        Entries = entries;
    }

    public sealed record Entry(string Name, int Type, int ConfigIndex, int ParamIndex);

    public bool Valid { get; }

    /// <summary>A hash of the map's text, so the service can tell which parameters the app knows.</summary>
    public string Hash { get; }

    public IReadOnlyList<Entry> Entries { get; }

    public static MobileConfigParamsMap Parse(string? text)
    {
        var entries = new List<Entry>();
        string hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text ?? "")))[..16].ToLowerInvariant();
        if (string.IsNullOrWhiteSpace(text))
        {
            return new MobileConfigParamsMap(false, hash, entries);
        }
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int type = parts.Length == 4 ? TypeCode(parts[1]) : 0;
            if (type == 0 || !ushort.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out ushort config)
                || !ushort.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out ushort param))
            {
                return new MobileConfigParamsMap(false, hash, []);
            }
            entries.Add(new Entry(parts[0], type, config, param));
        }
        return new MobileConfigParamsMap(entries.Count > 0, hash, entries);
    }

    private static int TypeCode(string name) => name switch
    {
        "bool" => 1,
        "long" => 2,
        "string" => 3,
        "double" => 4,
        _ => 0,
    };
}
