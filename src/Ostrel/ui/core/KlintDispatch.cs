using Ostrel.Foundation;

namespace Ostrel.UI.Core;

/// <summary>
/// The one dispatcher: hands every payload to every store, always on the UI system thread.
/// </summary>
public sealed partial class KlintDispatch
{
    public delegate void ChangedEventHandler(KlintDispatchEventArgs args);

    private static readonly Lazy<KlintDispatch> instance = new(() => new KlintDispatch());

    public static KlintDispatch Instance => instance.Value;

    public event ChangedEventHandler? OnDispatch;

    // The process has one dispatcher; tests make private ones.
    internal KlintDispatch()
    {
    }

    /// <summary>Runs the stores with the payload once the UI system thread reaches it (never on the caller's stack).</summary>
    public void Dispatch(IKlintDispatchable dispatchable)
    {
        KlintUISystem.RunOnSystemThread(() => RaiseDispatch(dispatchable));
    }

    /// <summary>Defers the payload to the next per-frame batch, after everything queued before it.</summary>
    public void Queue(IKlintDispatchable dispatchable)
    {
        KlintUISystem.Current.QueueDispatchable(dispatchable);
    }

    internal void RaiseDispatch(IKlintDispatchable dispatchable)
    {
        var handler = OnDispatch;
        if (handler == null)
        {
            return;
        }
        try
        {
            handler(new KlintDispatchEventArgs(dispatchable));
        }
        catch (Exception e)
        {
            Lumberjack.E(Tags.KLINTDISPATCH, "DISPATCH FAILED! Exception: ", e);
        }
    }
}
