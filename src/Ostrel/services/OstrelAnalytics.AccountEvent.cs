namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>A sign-in or sign-out step of the account, with its error text if any.</summary>
    public sealed class AccountEvent : AnalyticsEvent
    {
        public AccountEvent(string accountEvent, string? errorMsg) : base("account")
        {
            extras["account_event"] = accountEvent;
            extras["error_message"] = errorMsg;
        }
    }
}
