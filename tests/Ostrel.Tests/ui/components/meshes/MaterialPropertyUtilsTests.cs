/*
 * Checks how MaterialPropertyUtils spreads a dictionary of named values over a target. The runtime
 * type of a value picks the setter, and the name becomes a shader property id. RecordingTarget
 * notes the calls in order, so the tests can see both what was applied and where a pass stopped.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Tests.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public class MaterialPropertyUtilsTests
{
    /// <summary>
    /// Stores the setter's kind beside the id and value, because the value alone would not show
    /// which overload was called.
    /// </summary>
    private sealed class RecordingTarget : IMaterialPropertyTarget
    {
        public readonly List<(string Kind, int Id, object Value)> Calls = new();
        public void SetFloat(int propertyId, float value) => Calls.Add(("float", propertyId, value));
        public void SetColor(int propertyId, Color value) => Calls.Add(("color", propertyId, value));
        public void SetVector(int propertyId, Vector4 value) => Calls.Add(("vector", propertyId, value));
    }

    [Fact]
    public void AppliesEachValueWithTheSetterOfItsTypeInOrder()
    {
        var target = new RecordingTarget();
        var properties = new Dictionary<string, object>
        {
            ["_Progress"] = 0.5f,
            ["_Tint"] = new Color(1f, 0f, 0f, 1f),
            ["_Rect"] = new Vector4(1f, 2f, 3f, 4f),
        };

        MaterialPropertyUtils.ApplyMaterialProperties(target, properties);

        Assert.Equal(
            [("float", Shader.PropertyToID("_Progress"), (object)0.5f),
             ("color", Shader.PropertyToID("_Tint"), new Color(1f, 0f, 0f, 1f)),
             ("vector", Shader.PropertyToID("_Rect"), new Vector4(1f, 2f, 3f, 4f))],
            target.Calls);
        Assert.Equal(Shader.PropertyToID("_Progress"), MaterialPropertyUtils.GetPropertyId("_Progress"));
    }

    [Fact]
    public void AValueWithoutSetterEndsThePass()
    {
        using var log = new LogCapture();
        var target = new RecordingTarget();
        // 2.0 is a double, not a float, and has no setter. The pass ends there: _A stays applied
        // and _C is not reached.
        var properties = new Dictionary<string, object> { ["_A"] = 1f, ["_B"] = 2.0, ["_C"] = 3f };

        MaterialPropertyUtils.ApplyMaterialProperties(target, properties);
        // A null target or null dictionary is accepted and does nothing, so the recorded calls and
        // the single log entry below come from the first pass.
        MaterialPropertyUtils.ApplyMaterialProperties(null, properties);
        MaterialPropertyUtils.ApplyMaterialProperties(target, null);

        Assert.Equal([("float", Shader.PropertyToID("_A"), (object)1f)], target.Calls);
        Assert.Single(log.Texts, text => text.Contains("No setter for material property _B of type Double"));
    }
}
