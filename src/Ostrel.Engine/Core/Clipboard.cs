namespace Ostrel.Engine;

/// <summary>
/// The system clipboard: a backend that has one writes through to it (on the main thread); without one the text is
/// only kept here, which is what headless runs see.
/// </summary>
public static class Clipboard
{
    private static volatile string? text;

    /// <summary>Writes text to the system's clipboard; the window backend sets it.</summary>
    public static Action<string>? Writer { get; set; }

    /// <summary>The text last copied.</summary>
    public static string? Text => text;

    /// <summary>Copies the text. Main thread only when a backend is set.</summary>
    public static void Copy(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        text = value;
        try
        {
            Writer?.Invoke(value);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineRuntime.Log(LogKind.Warning, "Copying to the clipboard failed: " + e.Message);
        }
    }
}
