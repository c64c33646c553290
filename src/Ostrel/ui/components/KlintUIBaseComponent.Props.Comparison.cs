/*
 * Tells whether two props records describe the same element by comparing their content.
 * DescribesSameAs works from type and identity through the base fields, handlers, flex style and
 * rect, and ends with a comparer compiled for the concrete props type; the first difference
 * returns false. Fields declared on Props are listed by hand, so a new one has to be added to
 * DescribesSameAs, while fields of subclasses are found by reflection. The compiled comparers sit
 * in a concurrent dictionary shared by all instances.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ostrel.UI.Core;

namespace Ostrel.UI.Components;

public abstract partial class KlintUIBaseComponent
{
    public partial class Props
    {
        // Fields that props subclasses declare. Child lists are left out: the diff reconciles children itself.
        // Compiled once per props type: the reconciler compares every kept element's props on each diff.
        private static readonly ConcurrentDictionary<Type, Func<Props, Props, bool>> SubclassFieldComparers = new();

        /// <summary>
        /// True when these props describe the same element as <paramref name="other"/>: every field equal (callbacks
        /// and animators the same instances or delegates of the same method and target), the flex style the same,
        /// and the rect record the same apart from the parts a layout pass writes into a flex-styled element.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool DescribesSameAs(Props? other)
        {
            // Exact type equality is also what lets the compiled comparer at the end cast both
            // sides to the same type.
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
            // Delegates compare by method and target, so a lambda that captures fresh locals on
            // each render counts as changed even when its code is the same.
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
            // Two threads may both build a comparer for a new type; one is stored, and either
            // gives the same answer.
            return SubclassFieldComparers.GetOrAdd(GetType(), BuildSubclassFieldComparer)(this, other);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            // These parts are compared with or without a flex style: a new Z or scale is a
            // difference even on an element that layout places.
            if (mine.localPosition != theirs.localPosition || mine.localScale != theirs.localScale
                || mine.localRotation != theirs.localRotation || mine.zOrdering != theirs.zOrdering
                || mine.anchoredPosition3D.Z != theirs.anchoredPosition3D.Z)
            {
                return false;
            }
            // The caller has already matched the flex styles, so both sides have one or neither
            // does, and this side's can answer for both.
            bool layoutSized = flexStyle != null;
            bool layoutPlaced = layoutSized && flexStyle!.PositionType == TesselPositionType.Relative;
            if (!layoutSized && mine.sizeDelta != theirs.sizeDelta)
            {
                return false;
            }
            // With a flex style, sizes of 0 and 200 still match. A Relative element skips anchors,
            // pivot and X/Y too; any other position type has them compared, so moving X from 10 to
            // 20 is then a difference.
            return layoutPlaced
                || (mine.anchorMin == theirs.anchorMin && mine.anchorMax == theirs.anchorMax && mine.pivot == theirs.pivot
                    && mine.anchoredPosition3D.X == theirs.anchoredPosition3D.X
                    && mine.anchoredPosition3D.Y == theirs.anchoredPosition3D.Y);
        }

        /// <summary>Every subclass field equal by its type's default equality, as <see cref="object.Equals(object, object)"/> would find.</summary>
        private static Func<Props, Props, bool> BuildSubclassFieldComparer(Type type)
        {
            var fields = FindSubclassComparedFields(type);
            if (fields.Length == 0)
            {
                return static (_, _) => true;
            }
            // The parameters have the base type because one dictionary holds the comparers of all
            // props types; the casts are done once, into typed locals.
            var left = Expression.Parameter(typeof(Props), "left");
            var right = Expression.Parameter(typeof(Props), "right");
            var typedLeft = Expression.Variable(type, "typedLeft");
            var typedRight = Expression.Variable(type, "typedRight");
            Expression all = Expression.Constant(true);
            // Builds from the last field back so that the first is tested first: for a, b, c it
            // makes c, then b && c, then a && (b && c), and AndAlso stops at the first mismatch.
            for (int i = fields.Length - 1; i >= 0; i--)
            {
                var field = fields[i];
                var comparer = typeof(EqualityComparer<>).MakeGenericType(field.FieldType);
                // The typed default comparer copes with null and uses a type's own IEquatable
                // without boxing; the two parameter types pick its two-argument Equals.
                var equal = Expression.Call(Expression.Property(null, comparer.GetProperty(nameof(EqualityComparer<object>.Default))!),
                    comparer.GetMethod(nameof(EqualityComparer<object>.Equals), [field.FieldType, field.FieldType])!,
                    Expression.Field(typedLeft, field), Expression.Field(typedRight, field));
                all = i == fields.Length - 1 ? equal : Expression.AndAlso(equal, all);
            }
            var body = Expression.Block([typedLeft, typedRight],
                Expression.Assign(typedLeft, Expression.Convert(left, type)),
                Expression.Assign(typedRight, Expression.Convert(right, type)),
                all);
            return Expression.Lambda<Func<Props, Props, bool>>(body, left, right).Compile();
        }

        /// <summary>
        /// Non-public fields count too, including the backing fields of auto-properties the type
        /// declares. Fields of Props itself are skipped because DescribesSameAs has compared them
        /// by then.
        /// </summary>
        private static FieldInfo[] FindSubclassComparedFields(Type type) =>
            type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
                .Where(f => f.DeclaringType != typeof(Props) && f.FieldType != typeof(List<KlintUIElement>))
                .ToArray();
    }
}
