using Ostrel.Engine;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

public sealed partial class SpinnerComponent<TData, TKey> where TData : class
{
    public struct ItemLayout
    {
        public float length;
        public float z;
        public float offset;
    }

    public interface IDataSource
    {
        /// <summary>The item at the index offset from the selected key, or null past either end.</summary>
        TData? GetItem(TKey selectedKey, int indexOffset);
    }

    public delegate KlintUIElement RenderItem(TData data, TKey selectedKey, int indexOffset, ItemLayout itemLayout);

    /// <summary>The layout of the item at the index offset; the data is null past either end of the source.</summary>
    public delegate ItemLayout GetItemLayout(TData? data, TKey selectedKey, int indexOffset);

    public delegate bool CanScroll(TKey selectedKey, int indexOffset, out TKey newSelectedKey);

    public new sealed class Props : KlintUIBaseComponent.Props
    {
        public IDataSource? dataSource;
        public RenderItem? renderItem;
        public GetItemLayout? getItemLayout;
        public CanScroll? canScroll;
        public bool horizontal;
        public TKey initialSelectedKey = default!;
        public int numToBuffer;
        public bool stretchCrossAxis;
        public float scrollDurationInSeconds = 1f;
        public AnimationCurve scrollCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        public bool enableJiggle;
        public bool limitJiggleDirection;
        public float jiggleFactor = 100f;
        public Func<int, bool>? onScrollGesture;
    }

    public new sealed class State : KlintUIBaseComponent.State
    {
        public bool started;
        public TKey selectedKey = default!;
        public int numToBufferBefore;
        public int numToBufferAfter;
        public float offset;
        public bool scrolling;
        public Action<TKey>? onScrollEnd;
        public TouchController? touchController;
        /// <summary>The component now rendering this state: a re-render hands the element to a new instance.</summary>
        public SpinnerComponent<TData, TKey>? owner;
    }
}
