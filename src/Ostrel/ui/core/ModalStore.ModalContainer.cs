/*
 * Files modal references into the app context's sections and derives the modal stack of a route
 * from them. ModalStore.HandleDispatch feeds AddOrUpdate and Remove, which change the sections and
 * mark the cached stack stale; GetModalStackOnRoute rebuilds it on the next read, and the other
 * queries go through that method. One lock guards the cache, the stale flag and this class's
 * access to the sections. Each rebuild makes a new list, so a list handed out earlier is not
 * altered by it.
 */
namespace Ostrel.UI.Core;

public partial class ModalStore
{
    /// <summary>The store's data: references per section, and the stack of the route asked for last, cached.</summary>
    public class ModalContainer
    {
        /// <summary>
        /// Positive when b is newer than a, which tells StableSort to move b ahead.
        /// </summary>
        private static readonly Comparison<ModalReference> NewestFirst = static (a, b) => b.CreateTime.CompareTo(a.CreateTime);

        private List<ModalReference>? currentModals;
        private string lastCheckedRoute = string.Empty;
        private bool isDirty;
        private readonly object operationsLock = new();
        private readonly KlintUIAppContext appContext;

        public ModalContainer(KlintUIAppContext appContext)
        {
            this.appContext = appContext ?? throw new ArgumentNullException(nameof(appContext));
        }

        /// <summary>Stores the reference in each of its sections, keeping the creation time of an entry it replaces.</summary>
        public ModalReference AddOrUpdate(ModalReference modalRef)
        {
            lock (operationsLock)
            {
                // Comes back unchanged when no section accepts the mask, and nothing is stored
                // then. With several accepting sections the result is the one stored in the last,
                // and each section may hold its own copy.
                ModalReference stored = modalRef;
                foreach (var section in appContext.appSections)
                {
                    if (!section.IsInSection(modalRef.AppSectionMask))
                    {
                        continue;
                    }
                    if (section.modalRefs.TryGetValue(modalRef, out var existing))
                    {
                        // The lookup goes by identity, so the existing entry can be another object
                        // with older flags and props. It leaves before its equal is added, and the
                        // copy joins the new state to the old time: an entry made at 10:00 and
                        // updated at 10:05 still sorts as 10:00.
                        section.modalRefs.Remove(existing);
                        stored = new ModalReference(modalRef, existing.CreateTime);
                        section.modalRefs.Add(stored);
                    }
                    else
                    {
                        stored = modalRef;
                        section.modalRefs.Add(modalRef);
                    }
                    isDirty = true;
                }
                return stored;
            }
        }

        public void Remove(ModalReference modalRef)
        {
            lock (operationsLock)
            {
                foreach (var section in appContext.appSections)
                {
                    if (section.IsInSection(modalRef.AppSectionMask))
                    {
                        section.modalRefs.Remove(modalRef);
                        isDirty = true;
                    }
                }
            }
        }

        /// <summary>
        /// The visible references of the active sections whose parent route fits the route, newest first. The list
        /// is shared until the next change or the next route asked for: callers only read it.
        /// </summary>
        public List<ModalReference> GetModalStackOnRoute(string? route)
        {
            lock (operationsLock)
            {
                route ??= string.Empty;
                // The null test forces the first build: the flag starts false and the remembered
                // route starts empty, so an empty route would otherwise count as cached. One route
                // is remembered, so reads alternating between two routes rebuild each time.
                if (isDirty || currentModals == null || !string.Equals(route, lastCheckedRoute, StringComparison.Ordinal))
                {
                    currentModals = ComputeStack(route);
                    lastCheckedRoute = route;
                    isDirty = false;
                }
                return currentModals;
            }
        }

        public List<ModalReference> GetCurrentModalStack() =>
            GetModalStackOnRoute(StoreFactory.Instance.Get<RoutingStore>()?.CurrentUrl);

        public bool IsModalInCurrentStack(string name)
        {
            foreach (var modalRef in GetCurrentModalStack())
            {
                if (string.Equals(modalRef.Name, name, StringComparison.Ordinal))
                {
                    return true;
                }
            }
            return false;
        }

        private List<ModalReference> ComputeStack(string route)
        {
            var collected = new List<ModalReference>();
            foreach (var section in appContext.appSections)
            {
                if (appContext.IsContextActive(section.sectionMask))
                {
                    collected.AddRange(section.modalRefs);
                }
            }
            StableSort(collected);
            var stack = new List<ModalReference>(collected.Count);
            var cache = KlintUIAppContext.AppKlintPathCache;
            foreach (var modalRef in collected)
            {
                if (modalRef.IsVisible && KlintPath.Match(cache, route, modalRef.ParentRoute, true).MatchSuccessful)
                {
                    stack.Add(modalRef);
                }
            }
            return stack;
        }

        // List.Sort is not stable; equal creation times keep their collection order.
        private static void StableSort(List<ModalReference> refs)
        {
            // Insertion sort: an item moves left only past strictly older ones, so ties stay put.
            // Times 1a, 3, 1b, 2 become 3, 2, 1a, 1b.
            for (int i = 1; i < refs.Count; i++)
            {
                var item = refs[i];
                int j = i - 1;
                while (j >= 0 && NewestFirst(refs[j], item) > 0)
                {
                    refs[j + 1] = refs[j];
                    j--;
                }
                refs[j + 1] = item;
            }
        }
    }
}
