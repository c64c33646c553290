namespace Ostrel.Engine;

/// <summary>The ears of the scene, usually on the head camera. The first enabled listener is used.</summary>
public sealed class AudioListener : Component
{
    private static readonly List<AudioListener> Listening = new();

    /// <summary>The listener in use, or null (the main camera then hears, or else the origin facing +z).</summary>
    public static AudioListener? Current => Listening.Count > 0 ? Listening[0] : null;

    protected internal override void OnEnable() => Listening.Add(this);

    protected internal override void OnDisable() => Listening.Remove(this);

    internal static void ResetRegistry() => Listening.Clear();
}
