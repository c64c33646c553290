/*
 * Describes one modal and lets its holder request changes to it. Show, hide and destroy set the
 * flag on this instance at once, then queue a payload; the store refreshes its sections and cached
 * stack when it handles that payload. An update can replace the stored entry with a copy, so the
 * holder's instance and the stored one may be different objects that still compare equal.
 */
namespace Ostrel.UI.Core;

public partial class ModalStore
{
    /// <summary>
    /// One modal: its component type, name, sections and parent route (together its identity), its flags and
    /// the props handed to it. Showing, hiding and destroying only queue a payload for the store.
    /// </summary>
    public class ModalReference
    {
        public ModalBaseComponent.Props? Props;

        /// <summary>
        /// Starts hidden, so a created modal sits in its sections but stays out of the stack until
        /// it is shown. A null type throws; name and parent route are taken unchecked, and Equals
        /// and GetHashCode accept null in both.
        /// </summary>
        public ModalReference(Type modalType, string name, int appSectionMask, string parentRoute, bool canUseBackToDismiss,
            bool destroyOnUnmount)
        {
            ModalType = modalType ?? throw new ArgumentNullException(nameof(modalType));
            Name = name;
            AppSectionMask = appSectionMask;
            ParentRoute = parentRoute;
            CanUseBackToDismiss = canUseBackToDismiss;
            DestroyOnUnmount = destroyOnUnmount;
            CreateTime = DateTime.UtcNow;
            IsVisible = false;
        }

        /// <summary>
        /// AddOrUpdate passes the replaced entry's time here so that an update keeps its place in
        /// the order. Props is shared with the source rather than cloned.
        /// </summary>
        public ModalReference(ModalReference modalRef, DateTime createTime)
        {
            ModalType = modalRef.ModalType;
            Name = modalRef.Name;
            AppSectionMask = modalRef.AppSectionMask;
            ParentRoute = modalRef.ParentRoute;
            CanUseBackToDismiss = modalRef.CanUseBackToDismiss;
            DestroyOnUnmount = modalRef.DestroyOnUnmount;
            IsVisible = modalRef.IsVisible;
            Props = modalRef.Props;
            CreateTime = createTime;
        }

        public Type ModalType { get; private set; }
        public string Name { get; private set; }
        public int AppSectionMask { get; private set; }
        public string ParentRoute { get; private set; }
        public bool CanUseBackToDismiss { get; private set; }
        public bool DestroyOnUnmount { get; private set; }
        public DateTime CreateTime { get; private set; }
        public bool IsVisible { get; private set; }

        /// <summary>Makes the modal visible; a foremost show also renews its creation time.</summary>
        public void ShowModal(bool foremost = false)
        {
            IsVisible = true;
            if (foremost)
            {
                CreateTime = DateTime.UtcNow;
            }
            Queue(new Dispatchables.ModalWasUpdated { ModalRef = this });
        }

        public void HideModal()
        {
            IsVisible = false;
            Queue(new Dispatchables.ModalWasUpdated { ModalRef = this });
        }

        /// <summary>
        /// Removal looks the entry up by equality, so it also works when the sections hold a copy
        /// of this instance.
        /// </summary>
        public void DestroyModal()
        {
            IsVisible = false;
            Queue(new Dispatchables.ModalToRemove { ModalRef = this });
        }

        /// <summary>
        /// Needed after assigning Props: a stored copy does not see the assignment until this
        /// update replaces it.
        /// </summary>
        public void ForceUpdate() => Queue(new Dispatchables.ModalWasUpdated { ModalRef = this });

        private static void Queue(IKlintDispatchable dispatchable) => KlintDispatch.Instance.Queue(dispatchable);

        /// <summary>
        /// Flags, props and creation time are left out, so an instance whose visibility changed
        /// still finds its stored entry. A second modal created with the same four values therefore
        /// replaces the first.
        /// </summary>
        public bool Equals(ModalReference? other) =>
            other is not null
            && ModalType == other.ModalType
            && string.Equals(Name, other.Name, StringComparison.Ordinal)
            && AppSectionMask == other.AppSectionMask
            && string.Equals(ParentRoute, other.ParentRoute, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj != null && obj.GetType() == GetType() && Equals((ModalReference)obj);

        /// <summary>
        /// Hashes the four fields Equals compares; they are set only in the constructors, so the
        /// hash holds while the reference sits in a set.
        /// </summary>
        public override int GetHashCode()
        {
            // The multiplications may overflow and must wrap, even in a build that checks
            // arithmetic.
            unchecked
            {
                int typeHash = ModalType.GetHashCode();
                int nameHash = string.IsNullOrEmpty(Name) ? 0 : Name.GetHashCode();
                int routeHash = string.IsNullOrEmpty(ParentRoute) ? 0 : ParentRoute.GetHashCode();
                int hash = (typeHash ^ 2807) * 401;
                hash = (hash ^ nameHash) * 401;
                hash = (hash ^ AppSectionMask) * 401;
                return hash ^ routeHash;
            }
        }

        public override string ToString() =>
            string.Format("<Viz:{0}, Type:{1}, Name:{2}, Mask:{3}, Route:{4}, Time:{5}>",
                IsVisible ? "True" : "False", ModalType.Name, Name, AppSectionMask, ParentRoute, CreateTime);
    }
}
