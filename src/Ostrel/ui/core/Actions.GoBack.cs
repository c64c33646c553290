namespace Ostrel.UI.Core;

public partial class Actions
{
    /// <summary>Returns through the back history on the next per-frame batch.</summary>
    public class GoBack : IKlintAction, IKlintDispatchable
    {
        public int numUrlsToGoBack;
        public readonly long askedStamp = RoutingStore.StampRouteChange();

        public void Run() => KlintDispatch.Instance.Queue(this);

        public override string ToString() => "GoBack[" + numUrlsToGoBack + "]";
    }
}
