using Ostrel.UI.Core;

namespace Ostrel.UI.Components;

public abstract partial class KlintUIBaseComponent
{
    /// <summary>Base of the per-element state blocks; the UI system keeps the reference count.</summary>
    public class State
    {
        public volatile int __refCount;
        // The element that holds the block now; null once the last reference went.
        internal volatile KlintUIElement? __holder;
    }
}
