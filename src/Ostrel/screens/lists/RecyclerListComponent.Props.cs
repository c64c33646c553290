using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

public sealed partial class RecyclerListComponent<TItem>
{
    public new sealed class Props : KlintUIBaseComponent.Props
    {
        /// <summary>The props of the item showing a data index.</summary>
        public Func<int, KlintUIBaseComponent.Props?>? getItemProps;
        /// <summary>The slot length along the axis.</summary>
        public float itemOffset;
        public int numItems = 5;
        public bool isHorizontal;
        public bool enableTouch = true;
        public ScrollSpeedFunction scrollSpeed =
            static (_, delta, _, _) => MathF.Sign(delta) * 200f * MathF.Min(MathF.Abs(delta), 5f);
        public ScrollSnapFunction snapSpeed = static (current, target, _, _, _) => (target - current) * 0.2f;
    }

    public new sealed class State : KlintUIBaseComponent.State
    {
        public ScrollController? controller;
        public RectTransform? container;
        public RectTransform?[] slots = [];
        /// <summary>The data index shown in the first slot position.</summary>
        public int scrollIndex;
        /// <summary>The slot now in the first position.</summary>
        public int startIndex;
        public float targetOffset = float.PositiveInfinity;
    }
}
