using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.UI.Components;

public static class TransformUtils
{
    /// <summary>The average of the rect's four world corners; the zero vector without a rect.</summary>
    public static Vector3 GetWorldCenter(RectTransform? rectTransform)
    {
        if (rectTransform == null || rectTransform.IsDestroyed)
        {
            return Vector3.Zero;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        rectTransform.GetWorldCorners(corners);
        return (corners[0] + corners[1] + corners[2] + corners[3]) / 4f;
    }
}
