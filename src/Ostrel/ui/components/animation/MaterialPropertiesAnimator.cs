/*
 * Animates a set of shader properties at once, so it keeps its own start values rather than using
 * ValueAnimator. At each cycle start OnAnimationStart finds the image mesh and stores one start
 * value for each end value of a matching type. Each frame then walks the end values and writes
 * those that have a stored start, so a property rejected at the start is skipped by the frames
 * too. OnAnimationEnd can strip the properties from the mesh again.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.UI.Components;

/// <summary>
/// Moves named shader properties (floats, colours, 4-vectors) of the node's image mesh from their start values
/// to the end values.
/// </summary>
public class MaterialPropertiesAnimator : EngineBridgeAnimator
{
    public new class Props : EngineBridgeAnimator.Props
    {
        /// <summary>
        /// Takes precedence over startValues, which are then ignored.
        /// </summary>
        public bool startFromCurrent;
        /// <summary>
        /// A property missing here starts from the mesh's current value.
        /// </summary>
        public IReadOnlyDictionary<string, object>? startValues;
        /// <summary>
        /// Decides which properties move; a name found only in startValues is ignored.
        /// </summary>
        public IReadOnlyDictionary<string, object>? endValues;
        public bool clearMaterialPropertiesOnEnd;
    }

    /// <summary>Readers of a start value from the property block, by the value's type: the types the animator handles.</summary>
    private static readonly Dictionary<Type, Func<MaterialPropertyBlock, int, object>> GET_PROP_FUNCS = new()
    {
        [typeof(float)] = (block, id) => block.GetFloat(id),
        [typeof(Color)] = (block, id) => block.GetColor(id),
        [typeof(Vector4)] = (block, id) => block.GetVector(id),
    };

    private IAnimatableImageMesh? imageMesh;
    /// <summary>
    /// Holds only starts that passed AreProperTypes, keyed by property name.
    /// </summary>
    private readonly Dictionary<string, object> startValues = new(StringComparer.Ordinal);

    public MaterialPropertiesAnimator(string name, Props props) : base(name, props)
    {
    }

    /// <summary>
    /// The cast holds because the constructor accepts only this class's Props and the base setter
    /// is private.
    /// </summary>
    private Props MaterialProps => (Props)props;

    /// <summary>True when the start value's type is one the animator handles and the end value has the same type.</summary>
    public static bool AreProperTypes(object? startValue, object? endValue)
    {
        if (startValue == null || endValue == null)
        {
            return false;
        }
        var type = startValue.GetType();
        return GET_PROP_FUNCS.ContainsKey(type) && endValue.GetType() == type;
    }

    protected override void OnAnimationStart(SceneNode sceneNode)
    {
        imageMesh = AnimationTarget.ImageMeshOf(sceneNode);
        var block = imageMesh?.GetPropertyBlock();
        if (imageMesh == null || block == null)
        {
            return;
        }
        var endValues = MaterialProps.endValues;
        if (endValues == null)
        {
            Lumberjack.E(Tags.KLINTUI, "MaterialPropertiesAnimator ", GetName(), " has no end values");
            return;
        }
        var givenStartValues = MaterialProps.startValues;
        if (!MaterialProps.startFromCurrent && givenStartValues == null)
        {
            Lumberjack.E(Tags.KLINTUI, "MaterialPropertiesAnimator ", GetName(), " has neither start values nor startFromCurrent");
            return;
        }
        foreach (var (propertyName, endValue) in endValues)
        {
            object? start = null;
            // When startFromCurrent is set, the lookup is short-circuited and start stays null, so
            // the block is read below.
            if (MaterialProps.startFromCurrent || !givenStartValues!.TryGetValue(propertyName, out start))
            {
                // The end value's type picks the reader: 1f reads a float, while a boxed int 1 has
                // no reader and the property is skipped.
                if (endValue == null || !GET_PROP_FUNCS.TryGetValue(endValue.GetType(), out var read))
                {
                    continue;
                }
                start = read(block, MaterialPropertyUtils.GetPropertyId(propertyName));
            }
            // A given start of 0f for a Color end is dropped here.
            if (start != null && AreProperTypes(start, endValue))
            {
                startValues[propertyName] = start;
            }
        }
    }

    protected override void ApplyAnimationFrame(SceneNode sceneNode, float t)
    {
        var endValues = MaterialProps.endValues;
        if (AnimationTarget.IsGone(imageMesh) || endValues == null)
        {
            return;
        }
        foreach (var (propertyName, endValue) in endValues)
        {
            // Unboxing needs the exact type, so the pair is checked again before the casts below.
            if (!startValues.TryGetValue(propertyName, out var start) || !AreProperTypes(start, endValue))
            {
                continue;
            }
            // A switch rather than delegate tables: the frame writes without boxing.
            int id = MaterialPropertyUtils.GetPropertyId(propertyName);
            switch (endValue)
            {
                case float end:
                    imageMesh!.SetFloat(id, EngineMath.Lerp((float)start, end, t));
                    break;
                case Color end:
                    imageMesh!.SetColor(id, Color.Lerp((Color)start, end, t));
                    break;
                case Vector4 end:
                    imageMesh!.SetVector(id, EngineMath.Lerp((Vector4)start, end, t));
                    break;
            }
        }
    }

    protected override void OnAnimationEnd(SceneNode sceneNode)
    {
        // Runs after the callback, which therefore still sees the final values, and not between
        // loops.
        if (MaterialProps.clearMaterialPropertiesOnEnd && !AnimationTarget.IsGone(imageMesh))
        {
            imageMesh!.RemoveMaterialPropertiesExceptTexture();
        }
    }
}
