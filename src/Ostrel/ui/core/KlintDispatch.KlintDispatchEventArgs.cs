/*
 * Carries one payload to OnDispatch subscribers; RaiseDispatch creates a single instance per
 * dispatch, shared by the handlers.
 */
namespace Ostrel.UI.Core;

public sealed partial class KlintDispatch
{
    public sealed class KlintDispatchEventArgs : EventArgs
    {
        public KlintDispatchEventArgs(IKlintDispatchable dispatchable)
        {
            Dispatchable = dispatchable;
        }

        public IKlintDispatchable Dispatchable { get; }
    }
}
