/*
 * Carries recognised text to the listener; isFinal tells a final text from a partial one.
 */
namespace Ostrel.Services;

public sealed class VoiceInteractionTranscription : VoiceInteractionModel
{
    public bool isFinal { get; set; }
    public string? transcription { get; set; }
    public int audioDurationMs { get; set; }
}
