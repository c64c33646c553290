namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>Text was submitted: what voice heard, what was sent, and how far apart they are.</summary>
    public sealed class InputSubmissionEvent : AnalyticsEvent
    {
        public InputSubmissionEvent(List<string> transcriptions, string? actualSubmission, int distance) : base("input_submission")
        {
            extras["input_transcriptions"] = transcriptions;
            extras["input_actual_submission"] = actualSubmission;
            extras["input_distance"] = distance;
        }
    }
}
