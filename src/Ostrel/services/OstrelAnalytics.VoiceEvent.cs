namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>One voice input: why it ended, how long it ran and what was heard.</summary>
    public sealed class VoiceEvent : AnalyticsEvent
    {
        public VoiceEvent(string? reason, long durationMs, List<string> transcriptions, string? lastTranscription, string? error) : base("voice")
        {
            extras["voice_reason"] = reason;
            extras["voice_durationMs"] = durationMs;
            extras["voice_transcriptions"] = transcriptions;
            extras["voice_last_transcription"] = lastTranscription;
            extras["voice_error"] = error;
        }
    }
}
