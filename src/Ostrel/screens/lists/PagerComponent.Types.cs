using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

public sealed partial class PagerComponent<TData> where TData : class
{
    public struct ItemLayout
    {
        public float length;
        public float z;
        public int index;
        public float offset;
    }

    public interface IDataSource
    {
        int Count { get; }
        TData GetItem(int index);
    }

    public delegate KlintUIElement RenderItem(TData data, int index, ItemLayout itemLayout, int scrollIndex, int count);

    public delegate ItemLayout GetItemLayout(TData data, int index);

    public new sealed class State : KlintUIBaseComponent.State
    {
        public bool started;
        public bool mounted;
        public int scrollIndex;
        public int numToRender;
        public Action<int>? onScrollEnd;
        public ScrollController? controller;
        public TData? scrollIndexData;
        public float scrollIndexOffset;

        // The offset the scroll engine last reported (main thread writes, UI thread reads).
        public float engineOffset;

        // The instance that rendered last: each render hands the element to another instance, and the scroll
        // engine's callbacks outlive the one that set them up.
        public PagerComponent<TData>? live;
        public float offsetCorrection;
        public float targetOffset = float.PositiveInfinity;
        public float minOffset = float.NegativeInfinity;
        public float maxOffset = float.PositiveInfinity;
    }
}
