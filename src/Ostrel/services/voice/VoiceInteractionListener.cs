namespace Ostrel.Services;

/// <summary>What a transcription reports; any callback may be left unset. They run on the voice side's thread.</summary>
public sealed class VoiceInteractionListener
{
    public Action<string>? OnError { get; set; }
    public Action<VoiceInteractionTranscription>? OnPartialTranscription { get; set; }
    public Action<VoiceInteractionTranscription>? OnFinalTranscription { get; set; }
    public Action<VoiceInteractionResult>? OnResult { get; set; }
    public Action? OnCancel { get; set; }
    public Action? OnKeywordFound { get; set; }
    public Action? OnKeywordNotFound { get; set; }
}
