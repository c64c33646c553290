namespace Ostrel.Engine;

/// <summary>The stencil test of a draw: reference value, comparison and the operation when the test passes.</summary>
public readonly record struct StencilState(bool Enabled, byte Reference, StencilCompare Compare, StencilOperation PassOperation)
{
    internal static readonly int ReferenceId = Shader.PropertyToID("_Stencil");
    internal static readonly int CompareId = Shader.PropertyToID("_StencilComp");
    internal static readonly int PassOperationId = Shader.PropertyToID("_StencilOp");

    public static StencilState Disabled => default;

    /// <summary>
    /// Builds the state from the numeric material codes. A reference outside 0..255 is clamped; a comparison or
    /// operation code out of range falls back to "always" and "keep".
    /// </summary>
    public static StencilState FromCodes(float reference, float compare, float passOperation)
    {
        int referenceValue = (int)MathF.Round(reference);
        referenceValue = referenceValue < 0 ? 0 : referenceValue > 255 ? 255 : referenceValue;

        int compareCode = (int)MathF.Round(compare);
        StencilCompare compareValue = compareCode is >= 0 and <= 8 ? (StencilCompare)compareCode : StencilCompare.Always;

        int operationCode = (int)MathF.Round(passOperation);
        StencilOperation operationValue = operationCode is >= 0 and <= 7 ? (StencilOperation)operationCode : StencilOperation.Keep;

        return new StencilState(true, (byte)referenceValue, compareValue, operationValue);
    }
}
