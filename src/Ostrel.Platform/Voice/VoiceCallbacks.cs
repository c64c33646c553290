namespace Ostrel.Platform.Voice;

/// <summary>The voice side's callbacks; each gets the caller's handle first.</summary>
public sealed record VoiceCallbacks(
    Action<nint, string> OnError,
    Action<nint, string, int> OnPartialTranscription,
    Action<nint, string, int> OnFinalTranscription,
    Action<nint, string?, string?, string?, string?, string?> OnResult,
    Action<nint> OnCancel,
    Action<nint> OnKeywordFound,
    Action<nint> OnKeywordNotFound);
