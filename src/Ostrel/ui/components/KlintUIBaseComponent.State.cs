namespace Ostrel.UI.Components;

public abstract partial class KlintUIBaseComponent
{
    /// <summary>Base of the per-element state blocks; the UI system keeps the reference count.</summary>
    public class State
    {
        public volatile int __refCount;
    }
}
