using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    /// <summary>
    /// The handlers of one kind of input event, one per element. Used on the UI system thread only. A global run
    /// passes over elements outside an open modal (a tree's root excepted) and elements that are not mounted.
    /// </summary>
    public sealed class EventAction<T> where T : InputEventArgs
    {
        private readonly Dictionary<KlintUIElement, Action<KlintUIElement, T>> handlers = new(ReferenceEqualityComparer.Instance);
        private readonly List<KeyValuePair<KlintUIElement, Action<KlintUIElement, T>>> globalRun = new();
        private bool runningGlobal;

        internal EventAction()
        {
        }

        public int Count => handlers.Count;

        public void Subscribe(KlintUIElement e, Action<KlintUIElement, T>? handler)
        {
            if (handler != null)
            {
                handlers[e] = handler;
            }
        }

        public void Unsubscribe(KlintUIElement e)
        {
            // Every unmounted or replaced element leaves all ten maps; most maps are empty.
            if (handlers.Count != 0)
            {
                handlers.Remove(e);
            }
        }

        public void RunOnTarget(T args, KlintUIElement target)
        {
            if (handlers.TryGetValue(target, out var handler))
            {
                handler(target, args);
            }
        }

        public void RunAsGlobal(T args)
        {
            if (handlers.Count == 0)
            {
                return;
            }
            // Handlers may subscribe or unsubscribe while the run goes on: walk a copy.
            var run = runningGlobal ? new List<KeyValuePair<KlintUIElement, Action<KlintUIElement, T>>>() : globalRun;
            bool outer = !runningGlobal;
            runningGlobal = true;
            try
            {
                run.Clear();
                run.AddRange(handlers);
                bool modalActive = KlintUIModalRouter.IsAnyModalActive();
                foreach (var (element, handler) in run)
                {
                    if (modalActive && element.Parent != null && !KlintUIModalRouter.IsModalDescendant(element))
                    {
                        continue;
                    }
                    if (element is not KlintUISystemElement { state: KlintUISystemElement.State.MOUNTED })
                    {
                        continue;
                    }
                    handler(element, args);
                }
            }
            finally
            {
                run.Clear();
                if (outer)
                {
                    runningGlobal = false;
                }
            }
        }
    }
}
