namespace Ostrel.Engine;

/// <summary>The stable name hash animator parameters and states are addressed by (FNV-1a over the name's UTF-16 units).</summary>
public static class AnimatorHash
{
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint hash = 2166136261;
        foreach (char c in name)
        {
            hash = (hash ^ c) * 16777619;
        }

        return unchecked((int)hash);
    }
}
