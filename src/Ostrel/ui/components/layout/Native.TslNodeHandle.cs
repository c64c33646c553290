using Ostrel.Tessel;

namespace Ostrel.UI.Components;

public static partial class Native
{
    /// <summary>
    /// Owns one engine node and the context reference through which the engine's callbacks find the binding node.
    /// The reference is taken once and released by <see cref="ReleaseContext"/> or when the handle goes away.
    /// </summary>
    public sealed class TslNodeHandle
    {
        private TslNode? node;
        private bool holdsContext;

        private TslNodeHandle(TslNode node)
        {
            this.node = node;
        }

        ~TslNodeHandle()
        {
            // Neighbouring engine nodes may already be gone: count this one freed without touching them.
            if (node is not null)
            {
                Tsl.TslNodeSetContext(node, null);
                Tsl.TslNodeFreeDetached(node);
                node = null;
            }
        }

        /// <summary>The engine node; an argument error once the handle no longer holds one.</summary>
        public TslNode Node => node ?? throw new ArgumentException("The layout node handle holds no engine node.");

        public bool IsInvalid => node is null;

        public bool HoldsContext => holdsContext;

        /// <summary>Wraps a freshly created engine node; a null one means allocation failed.</summary>
        public static TslNodeHandle Create(TslNode? engineNode) =>
            engineNode is null ? throw new InvalidOperationException("Failed to allocate native memory") : new TslNodeHandle(engineNode);

        public void TakeContext(TesselNode owner)
        {
            if (!holdsContext)
            {
                Tsl.TslNodeSetContext(Node, owner);
                holdsContext = true;
            }
        }

        public void ReleaseContext()
        {
            if (holdsContext)
            {
                Tsl.TslNodeSetContext(Node, null);
                holdsContext = false;
            }
        }
    }
}
