/*
 * Lets tests of code that animates an image mesh run without a real mesh, by storing what is set
 * and counting calls. The three property setters and the tint setter share the Writes counter,
 * while clearing has its own.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

/// <summary>An image mesh stand-in that keeps its tint and property block and counts writes.</summary>
public sealed class FakeImageMesh : Component, IAnimatableImageMesh
{
    public readonly MaterialPropertyBlock Block = new();
    public Color Tint = Color.White;
    public int Writes;
    public int Clears;

    public Color TintColor => Tint;

    public void SetColor(Color newColor)
    {
        Tint = newColor;
        Writes++;
    }

    /// <summary>
    /// Hands out the live block, so a caller that writes to it directly is not counted in Writes.
    /// </summary>
    public MaterialPropertyBlock? GetPropertyBlock() => Block;

    /// <summary>
    /// Leaves Tint alone, since the tint is kept outside the block.
    /// </summary>
    public void RemoveMaterialPropertiesExceptTexture()
    {
        Block.Clear();
        Clears++;
    }

    public void SetFloat(int propertyId, float value)
    {
        Block.SetFloat(propertyId, value);
        Writes++;
    }

    public void SetColor(int propertyId, Color value)
    {
        Block.SetColor(propertyId, value);
        Writes++;
    }

    public void SetVector(int propertyId, Vector4 value)
    {
        Block.SetVector(propertyId, value);
        Writes++;
    }
}
