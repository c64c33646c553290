using System.Collections.Concurrent;
using System.Reflection;
using Ostrel.UI.Core;

namespace Ostrel.UI.Components;

public abstract partial class KlintUIBaseComponent
{
    public partial class Props
    {
        // Fields that props subclasses declare. Child lists are left out: the diff reconciles children itself.
        private static readonly ConcurrentDictionary<Type, FieldInfo[]> SubclassComparedFields = new();

        /// <summary>
        /// True when these props describe the same element as <paramref name="other"/>: every field equal (callbacks
        /// and animators the same instances or delegates of the same method and target), the flex style the same,
        /// and the rect record the same apart from the parts a layout pass writes into a flex-styled element.
        /// </summary>
        public bool DescribesSameAs(Props? other)
        {
            if (other == null || other.GetType() != GetType())
            {
                return false;
            }
            if (ReferenceEquals(this, other))
            {
                return true;
            }
            if (enableCurvingShader != other.enableCurvingShader || stencil != other.stencil
                || updateRectTransform != other.updateRectTransform || alpha != other.alpha
                || updateAlpha != other.updateAlpha || collidable != other.collidable
                || colliderPadding != other.colliderPadding || colliderZ != other.colliderZ
                || blocksRaycast != other.blocksRaycast)
            {
                return false;
            }
            if (!Equals(globalHoverOnEvent, other.globalHoverOnEvent) || !Equals(globalHoverOffEvent, other.globalHoverOffEvent)
                || !Equals(globalClickDownEvent, other.globalClickDownEvent) || !Equals(globalClickUpEvent, other.globalClickUpEvent)
                || !Equals(globalHoldRepeatEvent, other.globalHoldRepeatEvent)
                || !Equals(hoverOnEvent, other.hoverOnEvent) || !Equals(hoverOffEvent, other.hoverOffEvent)
                || !Equals(clickDownEvent, other.clickDownEvent) || !Equals(clickUpEvent, other.clickUpEvent)
                || !Equals(holdRepeatEvent, other.holdRepeatEvent)
                || !ReferenceEquals(onMountEngineBridgeAnimator, other.onMountEngineBridgeAnimator)
                || !Equals(onUpdateEngineBridgeAnimatorCreator, other.onUpdateEngineBridgeAnimatorCreator)
                || !ReferenceEquals(onUnmountEngineBridgeAnimator, other.onUnmountEngineBridgeAnimator)
                || !Equals(onLayoutTransitionEngineBridgeAnimatorCreator, other.onLayoutTransitionEngineBridgeAnimatorCreator))
            {
                return false;
            }
            if (flexStyle == null ? other.flexStyle != null : other.flexStyle == null || !flexStyle.HasSameStyleAs(other.flexStyle))
            {
                return false;
            }
            if (!SameRectAsDescribed(other))
            {
                return false;
            }
            foreach (var field in SubclassComparedFields.GetOrAdd(GetType(), FindSubclassComparedFields))
            {
                if (!Equals(field.GetValue(this), field.GetValue(other)))
                {
                    return false;
                }
            }
            return true;
        }

        private bool SameRectAsDescribed(Props other)
        {
            var mine = rectTransform;
            var theirs = other.rectTransform;
            if (ReferenceEquals(mine, theirs))
            {
                return true;
            }
            if (mine == null || theirs == null)
            {
                return false;
            }
            if (mine.localPosition != theirs.localPosition || mine.localScale != theirs.localScale
                || mine.localRotation != theirs.localRotation || mine.zOrdering != theirs.zOrdering
                || mine.anchoredPosition3D.Z != theirs.anchoredPosition3D.Z)
            {
                return false;
            }
            bool layoutSized = flexStyle != null;
            bool layoutPlaced = layoutSized && flexStyle!.PositionType == TesselPositionType.Relative;
            if (!layoutSized && mine.sizeDelta != theirs.sizeDelta)
            {
                return false;
            }
            return layoutPlaced
                || (mine.anchorMin == theirs.anchorMin && mine.anchorMax == theirs.anchorMax && mine.pivot == theirs.pivot
                    && mine.anchoredPosition3D.X == theirs.anchoredPosition3D.X
                    && mine.anchoredPosition3D.Y == theirs.anchoredPosition3D.Y);
        }

        private static FieldInfo[] FindSubclassComparedFields(Type type) =>
            type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
                .Where(f => f.DeclaringType != typeof(Props) && f.FieldType != typeof(List<KlintUIElement>))
                .ToArray();
    }
}
