using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    /// <summary>A unit of scene work for the engine main thread.</summary>
    public sealed class MainThreadAction : IPooledObject
    {
        public enum Action
        {
            None = 0,
            Mount = 1,
            DidMount = 2,
            ApplyLayout = 3,
            SetVisible = 4,
            Unmount = 5,
            ReleaseAndInvalidateElement = 6,
            UpdateProps = 7,
            SystemThreadSetEvent = 8,
            UpdateObjectTransform = 9,
            RunOnMainThread = 10,
            UpdateCollider = 11,
            // The unmounts of one system-thread pass, in order, run as separate Unmount actions would.
            UnmountBatch = 12,
        }

        public Action mAction;
        public KlintUIElement? mElement;
        public KlintUIBaseComponent.Props? mPrevProps;
        public KlintUIBaseComponent.Props? mUpdateProps;
        public SceneNode? mParentSceneNode;
        public Runnable? mRunnable;
        // UnmountBatch: the elements, and how many of them have been unmounted (a batch may span frames).
        public readonly List<KlintUIElement> mElements = new();
        internal int mDone;

        public IPooledObject? Next { get; set; }

        /// <summary>Drops every reference before the record goes back to the pool.</summary>
        public void Clear()
        {
            mAction = Action.None;
            mElement = null;
            mPrevProps = null;
            mUpdateProps = null;
            mParentSceneNode = null;
            mRunnable = null;
            mElements.Clear();
            mDone = 0;
        }

        public override string ToString() => $"MainThreadAction({mAction}, {mElement?.GetName() ?? "-"})";
    }
}
