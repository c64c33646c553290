/*
 * Holds the settings of one element and the logic for copying and inheriting them. Placement
 * properties forward to the rectTransform record, and the event flags are worked out from the
 * handler fields on each read, so neither keeps state of its own. InheritUnsetOptionalsFrom fills
 * null optionals from a parent, by hand for those declared here and by cached reflection for those
 * of subclasses. An optional field added to Props itself therefore needs its own line there to be
 * inherited, and a new field needs one in the copy constructor if copies are to carry it.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ostrel.UI.Core;

namespace Ostrel.UI.Components;

public abstract partial class KlintUIBaseComponent
{
    /// <summary>The props record every element carries: placement, flex style, alpha, collider options, handlers, animation hooks.</summary>
    public partial class Props
    {
        // Optional (nullable) fields that props subclasses declare; they inherit from the parent like the base three.
        private static readonly ConcurrentDictionary<Type, FieldInfo[]> SubclassOptionalFields = new();

        /// <summary>
        /// Null means unset and open to inheritance; false is a set value and is kept even under a
        /// parent with true.
        /// </summary>
        public bool? enableCurvingShader;
        public StencilParams? stencil;
        public TesselNode? flexStyle;
        /// <summary>
        /// The placement properties below read and write this record directly, so they throw if it
        /// is set to null.
        /// </summary>
        public KlintUIRectTransform rectTransform = new();
        public bool updateRectTransform = true;
        public float alpha = 1f;
        /// <summary>
        /// The base component reads this on update only; its mount step applies alpha whatever this
        /// says.
        /// </summary>
        public bool updateAlpha = true;
        public bool? collidable;
        public Vector4 colliderPadding = Vector4.Zero;
        public float colliderZ;
        public bool blocksRaycast;
        public Action<KlintUIElement, HoverEventArgs>? globalHoverOnEvent;
        public Action<KlintUIElement, HoverEventArgs>? globalHoverOffEvent;
        public Action<KlintUIElement, ButtonEventArgs>? globalClickDownEvent;
        public Action<KlintUIElement, ButtonEventArgs>? globalClickUpEvent;
        public Action<KlintUIElement, ButtonEventArgs>? globalHoldRepeatEvent;
        public Action<KlintUIElement, HoverEventArgs>? hoverOnEvent;
        public Action<KlintUIElement, HoverEventArgs>? hoverOffEvent;
        public Action<KlintUIElement, ButtonEventArgs>? clickDownEvent;
        public Action<KlintUIElement, ButtonEventArgs>? clickUpEvent;
        public Action<KlintUIElement, ButtonEventArgs>? holdRepeatEvent;
        public IEngineBridgeAnimator? onMountEngineBridgeAnimator;
        public OnUpdateEngineBridgeAnimatorCreator? onUpdateEngineBridgeAnimatorCreator;
        public IEngineBridgeAnimator? onUnmountEngineBridgeAnimator;
        public OnLayoutTransitionEngineBridgeAnimatorCreator? onLayoutTransitionEngineBridgeAnimatorCreator;

        /// <summary>
        /// Has to be written out, because the copy constructor keeps the compiler from supplying a
        /// parameterless one.
        /// </summary>
        public Props()
        {
        }

        /// <summary>
        /// Copies everything but the stencil, <c>blocksRaycast</c> and the global handlers; the rect record and the
        /// flex style are copied, callbacks and animators are shared.
        /// </summary>
        public Props(Props copy)
        {
            enableCurvingShader = copy.enableCurvingShader;
            // A record of its own, so moving the copy through localPosition and the like leaves
            // the source in place.
            rectTransform = new KlintUIRectTransform(copy.rectTransform);
            updateRectTransform = copy.updateRectTransform;
            alpha = copy.alpha;
            updateAlpha = copy.updateAlpha;
            collidable = copy.collidable;
            colliderPadding = copy.colliderPadding;
            colliderZ = copy.colliderZ;
            hoverOnEvent = copy.hoverOnEvent;
            hoverOffEvent = copy.hoverOffEvent;
            clickDownEvent = copy.clickDownEvent;
            clickUpEvent = copy.clickUpEvent;
            holdRepeatEvent = copy.holdRepeatEvent;
            onMountEngineBridgeAnimator = copy.onMountEngineBridgeAnimator;
            onUpdateEngineBridgeAnimatorCreator = copy.onUpdateEngineBridgeAnimatorCreator;
            onUnmountEngineBridgeAnimator = copy.onUnmountEngineBridgeAnimator;
            onLayoutTransitionEngineBridgeAnimatorCreator = copy.onLayoutTransitionEngineBridgeAnimatorCreator;
            // A source without a flex style yields a copy without one, which matters because
            // DescribesSameAs treats a missing style as different from any set one.
            if (copy.flexStyle != null)
            {
                flexStyle = new TesselNode();
                flexStyle.CopyStyle(copy.flexStyle);
            }
        }

        /// <summary>
        /// Vector3 is a struct, so changing one axis means assigning a whole new vector; the same
        /// goes for the other placement properties.
        /// </summary>
        public Vector3 localPosition
        {
            get => rectTransform.localPosition;
            set => rectTransform.localPosition = value;
        }

        public Vector3 localScale
        {
            get => rectTransform.localScale;
            set => rectTransform.localScale = value;
        }

        public Quaternion localRotation
        {
            get => rectTransform.localRotation;
            set => rectTransform.localRotation = value;
        }

        public Vector3 anchoredPosition3D
        {
            get => rectTransform.anchoredPosition3D;
            set => rectTransform.anchoredPosition3D = value;
        }

        public Vector2 anchorMin
        {
            get => rectTransform.anchorMin;
            set => rectTransform.anchorMin = value;
        }

        public Vector2 anchorMax
        {
            get => rectTransform.anchorMax;
            set => rectTransform.anchorMax = value;
        }

        public Vector2 sizeDelta
        {
            get => rectTransform.sizeDelta;
            set => rectTransform.sizeDelta = value;
        }

        public Vector2 pivot
        {
            get => rectTransform.pivot;
            set => rectTransform.pivot = value;
        }

        public bool HasGlobalHoverEvent => globalHoverOffEvent != null || globalHoverOnEvent != null;
        public bool HasGlobalClickEvent => globalClickUpEvent != null || globalClickDownEvent != null;
        public bool HasGlobalHoldEvent => globalHoldRepeatEvent != null;
        public bool HasAnyGlobalEvent => HasGlobalHoverEvent || HasGlobalClickEvent || HasGlobalHoldEvent;
        public bool HasHoverEvent => hoverOffEvent != null || hoverOnEvent != null;
        public bool HasClickEvent => clickUpEvent != null || clickDownEvent != null;
        public bool HasHoldEvent => holdRepeatEvent != null;
        public bool HasAnyLocalEvent => HasHoverEvent || HasClickEvent || HasHoldEvent;
        /// <summary>
        /// With only holdRepeatEvent set, HasHoldEvent, HasAnyLocalEvent and this are true while
        /// HasAnyGlobalEvent stays false.
        /// </summary>
        public bool HasAnyEvent => HasAnyGlobalEvent || HasAnyLocalEvent;

        /// <summary>
        /// Fills every unset optional field from the parent's field of the same name and type when that one is set.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void InheritUnsetOptionalsFrom(Props parent)
        {
            // Only the parent's current values are seen, so a grandparent's value arrives here
            // only if the parent has inherited it first.
            enableCurvingShader ??= parent.enableCurvingShader;
            stencil ??= parent.stencil;
            collidable ??= parent.collidable;

            var ownType = GetType();
            // A plain Props has no subclass fields, so the reflection below is skipped.
            if (ownType == typeof(Props))
            {
                return;
            }
            var parentType = parent.GetType();
            foreach (var field in SubclassOptionalFields.GetOrAdd(ownType, FindSubclassOptionalFields))
            {
                // A nullable without a value boxes to null, so 0 and false count as set and are
                // kept.
                if (field.GetValue(this) != null)
                {
                    continue;
                }
                // The parent may be another props type altogether, so the field is looked up by
                // name; a float? never fills an int? of the same name.
                var parentField = parentType.GetField(field.Name, BindingFlags.Public | BindingFlags.Instance);
                if (parentField == null || parentField.FieldType != field.FieldType)
                {
                    continue;
                }
                var value = parentField.GetValue(parent);
                if (value != null)
                {
                    field.SetValue(this, value);
                }
            }
        }

        /// <summary>
        /// GetUnderlyingType gives a result only for nullable value types: a float? field
        /// qualifies, while a string? field, plain string at run time, is not inherited.
        /// </summary>
        private static FieldInfo[] FindSubclassOptionalFields(Type type) =>
            type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(f => f.DeclaringType != typeof(Props) && Nullable.GetUnderlyingType(f.FieldType) != null)
                .ToArray();
    }
}
