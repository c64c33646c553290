namespace Ostrel.Platform.Video;

/// <summary>One play as the decoders open it: the input (a URL or our manifest file), what it may reach, and how it runs.</summary>
internal sealed record PlayRequest(string Input, string Protocols, long DurationMs, bool Loop, bool Live, string? ManifestFile);
