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

        public void Run() => KlintDispatch.Instance.Queue(this);

        public override string ToString() =>
            "Go[" + newUrl + ", add=" + addToBackHistory + ", clear=" + clearBackHistory + "]";
    }
}
