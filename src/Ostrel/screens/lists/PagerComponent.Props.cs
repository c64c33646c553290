/*
 * Holds one pager's settings: the item source and layout, how many items to render, how touch and
 * inertia move the list, and the callbacks that report progress. The pager renders items only when
 * dataSource, getItemLayout and renderItem are all set and the source is not empty; touch,
 * snapping and smooth paging are off by default.
 */
using Ostrel.UI.Components;

namespace Ostrel.Screens;

public sealed partial class PagerComponent<TData> where TData : class
{
    public new sealed class Props : KlintUIBaseComponent.Props
    {
        public IDataSource? dataSource;
        public RenderItem? renderItem;
        public GetItemLayout? getItemLayout;
        public bool horizontal;
        public bool stretchCrossAxis;
        public bool enableRectTransformAnimator;
        public float length;
        public int initialScrollIndex;
        public int minNumToRender;
        /// <summary>
        /// No upper cap unless set. When it is below minNumToRender, the minimum wins.
        /// </summary>
        public int maxNumToRender = int.MaxValue;
        public int numToBuffer;
        public bool enableTouch;
        public bool enableSmoothPaging;
        public bool enableSnapping;
        public bool limitScrollDirection;
        public ScrollSpeedFunction scrollSpeed = static (_, delta, _, _) => delta * 50f;
        public ScrollSpeedFunction inertiaSpeed = static (_, _, _, _) => 0f;
        /// <summary>
        /// Covers a fifth of the remaining distance per call, so steps shrink near the target: 100
        /// left gives 20, then 80 left gives 16.
        /// </summary>
        public ScrollSnapFunction snapSpeed = static (current, target, _, _, _) => (target - current) * 0.2f;
        public Action<int>? onIndexChange;
        public Action<int>? onScrollStart;
        public Action<int>? onScrollEnd;
        public float limitMaxOffset;
        public Action? onMaxOffsetReached;

        public Props()
        {
        }

        /// <summary>
        /// A shallow copy: the data source and delegates are shared with the source props. A field
        /// added to this class must be added here too, or copies fall back to its default.
        /// </summary>
        public Props(Props copy) : base(copy)
        {
            dataSource = copy.dataSource;
            renderItem = copy.renderItem;
            getItemLayout = copy.getItemLayout;
            horizontal = copy.horizontal;
            stretchCrossAxis = copy.stretchCrossAxis;
            enableRectTransformAnimator = copy.enableRectTransformAnimator;
            length = copy.length;
            initialScrollIndex = copy.initialScrollIndex;
            minNumToRender = copy.minNumToRender;
            maxNumToRender = copy.maxNumToRender;
            numToBuffer = copy.numToBuffer;
            enableTouch = copy.enableTouch;
            enableSmoothPaging = copy.enableSmoothPaging;
            enableSnapping = copy.enableSnapping;
            limitScrollDirection = copy.limitScrollDirection;
            scrollSpeed = copy.scrollSpeed;
            inertiaSpeed = copy.inertiaSpeed;
            snapSpeed = copy.snapSpeed;
            onIndexChange = copy.onIndexChange;
            onScrollStart = copy.onScrollStart;
            onScrollEnd = copy.onScrollEnd;
            limitMaxOffset = copy.limitMaxOffset;
            onMaxOffsetReached = copy.onMaxOffsetReached;
        }
    }
}
