namespace Ostrel.UI.Core;

public partial class Actions
{
    /// <summary>Navigates to a URL on the next per-frame batch.</summary>
    public class Go : IKlintAction, IKlintDispatchable
    {
        public string newUrl = string.Empty;
        public bool clearBackHistory;
        // Whether this URL is remembered when the user later navigates away from it.
        public bool addToBackHistory = true;
        // What the app marked as current when this change was asked for (see RoutingStore.StampRouteChange).
        public readonly long askedStamp = RoutingStore.StampRouteChange();

        public void Run() => KlintDispatch.Instance.Queue(this);

        public override string ToString() =>
            "Go[" + newUrl + ", add=" + addToBackHistory + ", clear=" + clearBackHistory + "]";
    }
}
