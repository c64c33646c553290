/*
 * Base of the voice result and transcription objects, holding the type text they share.
 */
namespace Ostrel.Services;

public class VoiceInteractionModel
{
    public string? type { get; set; }
}
