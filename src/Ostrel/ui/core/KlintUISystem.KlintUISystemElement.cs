using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    /// <summary>The element the UI system renders, mounts and reconciles.</summary>
    public sealed class KlintUISystemElement : KlintUIElement
    {
        public enum State
        {
            INVALID = 0,
            UNMOUNTED = 1,
            MOUNTED = 2,
            RENDERED = 3,
            TRANSITIONING_TO_UNMOUNT = 4,
            WAITING_FOR_UNMOUNT = 5,
            WAITING_FOR_MAIN_THREAD_UNMOUNT = 6,
        }

        /// <summary>Exit-animation counter shared by an unmounting subtree.</summary>
        public sealed class TransitionRefCount
        {
            public int count;
        }

        public KlintUIBaseComponent? component;
        public KlintUIBaseComponent.Props? props;
        // Written by both threads without a lock; a word-sized value read and written atomically.
        public volatile State state;
        public SceneNode? parentSceneNode;
        public List<KlintUIElement> children = new();
        public int childOrder;
        public KlintUISystemRenderTree? parentTree;
        public string? stateBlockKey;
        // The state block this element took a reference on when it rendered, if its component keeps one.
        internal KlintUIBaseComponent.State? referencedStateBlock;
        // Listed under a store type in the UI system's store subscriptions.
        internal bool inStoreSubscriptions;
        // Its state block while it is on its way out: set on the system thread before the main thread's unmount is
        // queued, cleared by that unmount.
        internal volatile KlintUIBaseComponent.State? pendingUnmountStateBlock;
        public TransitionRefCount? unmountAnimRefCount;
        public bool removedFromDiff;
        public bool diffInvalidated;
        // Main-thread actions naming this element that are queued or running; written with interlocked operations.
        internal int queuedMainThreadActions;
        // A re-render of this element was asked for (a store change, a state change, a caller); set from any thread.
        internal volatile bool reRenderRequested;
        // The element this one is paired with while its parent's children are diffed.
        internal KlintUISystemElement? diffPartner;
        private KlintUISystemElement? parentElement;
        public string name;
        public Type componentType;

        public KlintUISystemElement(string name, Type componentType, KlintUIBaseComponent.Props? props, IComponentRefCount refCount)
        {
            ArgumentNullException.ThrowIfNull(refCount);
            this.name = name;
            this.componentType = componentType;
            this.props = props;
            state = State.UNMOUNTED;
            refCount.IncComponentRefCount();
        }

        /// <summary>The parent element; setting a non-null parent also inherits the unset optional props.</summary>
        public KlintUISystemElement? parent
        {
            get => parentElement;
            set
            {
                parentElement = value;
                if (value != null)
                {
                    SetupNullableProperties();
                }
            }
        }

        /// <summary>Sets the parent without inheriting anything (the render binds first, inherits after).</summary>
        internal void SetParentField(KlintUISystemElement? value) => parentElement = value;

        /// <summary>Input reaches an element only while it is mounted.</summary>
        public bool IsReadyToReceiveInputEvent() => state == State.MOUNTED;

        /// <summary>The element counts as mounted for props updates while it still has its node.</summary>
        public bool IsMounted => state is State.MOUNTED or State.TRANSITIONING_TO_UNMOUNT or State.WAITING_FOR_UNMOUNT;

        public void SetupNullableProperties()
        {
            if (parentElement?.props == null || props == null)
            {
                return;
            }
            props.InheritUnsetOptionalsFrom(parentElement.props);
        }

        public override Type GetComponentType() => componentType;
        public override List<KlintUIElement> GetChildren() => children;
        public override KlintUIElement? Parent => parentElement;
        public override string GetName() => name;
        public override KlintUIBaseComponent.Props? GetProps() => props;
        public override KlintUIRenderTree? GetRenderTree() => parentTree;
        public override KlintUIBaseComponent? GetComponent() => component;
        public override int ChildOrder => childOrder;

        public override KlintUIElement? GetChild(string childName)
        {
            foreach (var child in children)
            {
                if (string.Equals(child.GetName(), childName, StringComparison.Ordinal))
                {
                    return child;
                }
                var found = child.GetChild(childName);
                if (found != null)
                {
                    return found;
                }
            }
            return null;
        }

        public override int CompareTo(object? obj)
        {
            if (obj == null)
            {
                return 1;
            }
            if (obj is not KlintUIElement other)
            {
                Lumberjack.W(Tags.KLINTUI, "Bad KlintUIElement comparison");
                return 0;
            }
            var otherType = other.GetComponentType();
            if (componentType == otherType)
            {
                int thisHash = NameHash(name);
                int otherHash = NameHash(other.GetName());
                if (thisHash == otherHash)
                {
                    // Equal hashes of different names still make different elements.
                    return Math.Sign(string.CompareOrdinal(name, other.GetName()));
                }
                return thisHash > otherHash ? 1 : -1;
            }
            return componentType.GetHashCode() > otherType.GetHashCode() ? 1 : -1;
        }

        /// <summary>Same component type and same name: the diff keeps the old element's node for the new one.</summary>
        public bool Matches(KlintUIElement other) =>
            componentType == other.GetComponentType() && string.Equals(name, other.GetName(), StringComparison.Ordinal);

        private static int NameHash(string? value) => value == null ? 0 : string.GetHashCode(value, StringComparison.Ordinal);

        public override string ToString() =>
            string.Format("<{0}: {1}: {2}>", name ?? "UNDEFINED", componentType?.Name, state);
    }
}
