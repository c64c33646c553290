/*
 * Defines the message that other code fills in and queues to have work done on the UI system
 * thread. One class serves all kinds of work: mAction selects the kind, and the other fields are a
 * shared set of arguments of which a given kind uses some. Instances come from
 * AllocateSystemAction, and Clear empties them for reuse, so no one should hold on to an action
 * after it ran.
 */
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    /// <summary>A unit of work for the UI system thread; pooled and recycled after it ran.</summary>
    public sealed class SystemAction : IPooledObject
    {
        public enum Action
        {
            /// <summary>
            /// Zero, so it is also what a freshly constructed action holds until a kind is
            /// assigned.
            /// </summary>
            None = 0,
            ElementNeedsMount = 1,
            TreeNeedsMount = 2,
            ElementNeedsUnmount = 3,
            ElementNeedsRender = 4,
            ReleaseAndInvalidateElement = 5,
            UpdateProps = 6,
            DiffAndRenderTree = 7,
            DiffAndRenderElement = 8,
            DiffElements = 9,
            DataStoreUpdate = 10,
            SystemThreadWaitEventAndCalculateLayout = 11,
            AddSystemThreadWakeUpEvent = 12,
            HandleDispatch = 13,
            HandleInputEvent = 14,
            RunOnSystemThread = 15,
        }

        public Action mAction;
        public KlintUIElement? mElement;
        public KlintUIElement? mNewElement;
        public KlintUIElement? mParentElement;
        public KlintUISystemRenderTree? mRenderTree;
        public KlintUIBaseComponent.Props? mPrevProps;
        public KlintUIBaseComponent.Props? mUpdateProps;
        public SceneNode? mParentSceneNode;
        public IKlintDispatchable? mDispatchable;
        public IKlintStore? mStoreChanged;
        public bool mIsReRender;
        public Runnable? mRunnable;
        public InputEventArgsBase? mInputEventArgs;

        // Elements a diff unmounts together, in order, in one pass (mElement is then null).
        public readonly List<KlintUIElement> mElements = new();

        /// <summary>
        /// Link to another pooled object; Clear leaves it alone.
        /// </summary>
        public IPooledObject? Next { get; set; }

        /// <summary>Drops every reference; the kind and the re-render flag stay as they are.</summary>
        public void Clear()
        {
            // A pooled action outlives its work, so any reference left here would keep elements,
            // props or scene nodes from being collected.
            mRunnable = null;
            mInputEventArgs = null;
            mElement = null;
            mNewElement = null;
            mParentElement = null;
            mRenderTree = null;
            mPrevProps = null;
            mUpdateProps = null;
            mParentSceneNode = null;
            mDispatchable = null;
            mStoreChanged = null;
            // Emptying the list keeps its capacity, so a reused action can take new elements
            // without allocating again.
            mElements.Clear();
        }

        /// <summary>
        /// Prints "-" when mElement is null, for example "SystemAction(ElementNeedsUnmount, -)" for
        /// a group held in mElements.
        /// </summary>
        public override string ToString() => $"SystemAction({mAction}, {mElement?.GetName() ?? "-"})";
    }
}
