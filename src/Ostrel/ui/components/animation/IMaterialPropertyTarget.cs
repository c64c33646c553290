using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>
/// What named shader properties are applied to: the image mesh's per-object float, colour and vector setters.
/// </summary>
public interface IMaterialPropertyTarget
{
    void SetFloat(int propertyId, float value);
    void SetColor(int propertyId, Color value);
    void SetVector(int propertyId, Vector4 value);
}
