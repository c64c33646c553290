/*
 * Checks how materials and property blocks store, resolve and copy shader values. A material read
 * uses the material's own value first, then the shader's default, then zero or null, while a
 * property block has no shader behind it and goes straight to zero or null. Properties can be
 * addressed by name or by the number from Shader.PropertyToID, and the tests mix both to show that
 * they reach the same slot. The stencil theory shows that stencil state is worked out from one
 * keyword and three float properties rather than stored separately.
 */
using System.Numerics;

namespace Ostrel.Engine.Tests;

public class MaterialTests
{
    [Fact]
    public void PropertiesFallBackToShaderDefaultsThenZero()
    {
        var shader = new Shader("Test/Defaults", 3000);
        shader.SetDefaultFloat("_Alpha", 0.5f);
        shader.SetDefaultColor("_Color", Color.Red);
        var material = new Material(shader);

        Assert.Equal(3000, material.RenderQueue);
        Assert.Equal(0.5f, material.GetFloat("_Alpha"));
        Assert.Equal(Color.Red, material.GetColor(Shader.PropertyToID("_Color")));
        Assert.Equal(0f, material.GetFloat("_Missing"));
        Assert.Null(material.GetTexture("_MainTex"));
        Assert.True(material.HasProperty("_Alpha"));
        Assert.False(material.HasProperty("_Missing"));

        // The material's own value now hides the 0.5 default; it is written by name and read back
        // by ID.
        material.SetFloat("_Alpha", 0.25f);
        material.RenderQueue = 2450;
        Assert.Equal(0.25f, material.GetFloat(Shader.PropertyToID("_Alpha")));
        Assert.Equal(2450, material.RenderQueue);
        // Setting -1 removes the override instead of storing it, so the shader's queue of 3000
        // shows through again.
        material.RenderQueue = -1;
        Assert.Equal(3000, material.RenderQueue);
    }

    [Fact]
    public void CopiesAreIndependent()
    {
        var shader = new Shader("Test/Copy");
        var texture = new Texture2D(2, 2);
        var source = new Material(shader) { Name = "Source", RenderQueue = 3100 };
        source.EnableKeyword("STENCIL_ON");
        source.SetTexture("_MainTex", texture);
        source.SetVector("_Rect", new Vector4(1, 2, 3, 4));
        source.SetMatrix("_Transform", Matrix4x4.CreateScale(2f));

        var copy = new Material(source);
        // Both changes come after the copy was made, so a copy sharing the source's property or
        // keyword storage would fail the checks below.
        source.SetVector("_Rect", Vector4.Zero);
        source.DisableKeyword("STENCIL_ON");

        Assert.Equal("Source", copy.Name);
        Assert.Same(shader, copy.Shader);
        Assert.Equal(3100, copy.RenderQueue);
        Assert.True(copy.IsKeywordEnabled("STENCIL_ON"));
        Assert.Same(texture, copy.MainTexture);
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVector("_Rect"));
        Assert.Equal(Matrix4x4.CreateScale(2f), copy.GetMatrix("_Transform"));

        var other = new Material(new Shader("Test/Other"));
        // Values and keywords move over but the shader stays, which is why the name is still
        // Test/Other.
        other.CopyPropertiesFrom(copy);
        Assert.Equal("Test/Other", other.Shader.Name);
        Assert.Equal(new Vector4(1, 2, 3, 4), other.GetVector("_Rect"));
        Assert.Equal(["STENCIL_ON"], other.ShaderKeywords);
    }

    /// <summary>
    /// With the keyword off, the three floats are ignored and the state is disabled with reference
    /// 0. With it on, 3 maps to Equal and 2 to Replace. In the last row the reference 300 is
    /// clamped to 255, the unknown compare 42 becomes Always and the unknown operation -1 becomes
    /// Keep.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 3f, 2f, false, 0, StencilCompare.Disabled, StencilOperation.Keep)]
    [InlineData(true, 1f, 3f, 2f, true, 1, StencilCompare.Equal, StencilOperation.Replace)]
    [InlineData(true, 0f, 8f, 0f, true, 0, StencilCompare.Always, StencilOperation.Keep)]
    [InlineData(true, 300f, 42f, -1f, true, 255, StencilCompare.Always, StencilOperation.Keep)]
    public void StencilStateComesFromKeywordAndProperties(bool keyword, float reference, float compare, float operation,
        bool enabled, int expectedReference, StencilCompare expectedCompare, StencilOperation expectedOperation)
    {
        var material = new Material(new Shader("Test/Stencil"));
        if (keyword)
        {
            material.EnableKeyword("STENCIL_ON");
        }

        material.SetFloat("_Stencil", reference);
        material.SetFloat("_StencilComp", compare);
        material.SetFloat("_StencilOp", operation);

        StencilState state = material.GetStencilState();
        Assert.Equal(enabled, state.Enabled);
        Assert.Equal(expectedReference, state.Reference);
        Assert.Equal(expectedCompare, state.Compare);
        Assert.Equal(expectedOperation, state.PassOperation);
    }

    [Fact]
    public void PropertyBlockReadsZeroForAbsentValuesAndCopiesByValue()
    {
        var block = new MaterialPropertyBlock();
        Assert.True(block.IsEmpty);
        Assert.Equal(0f, block.GetFloat("_Alpha"));
        Assert.Equal(Vector4.Zero, block.GetVector("_Rect"));
        Assert.Null(block.GetTexture("_MainTex"));

        // A colour shares its slot with vectors as (r, g, b, a), and the numbers come back
        // unconverted.
        block.SetColor("_Tint", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), block.GetVector("_Tint"));
        Assert.True(block.HasColor("_Tint"));

        var copy = new MaterialPropertyBlock();
        copy.CopyFrom(block);
        // Written after CopyFrom, so the copy must not see it; removing _Tint then leaves the copy
        // empty.
        block.SetFloat("_Alpha", 1f);
        Assert.False(copy.HasFloat("_Alpha"));
        Assert.True(copy.Remove("_Tint"));
        Assert.True(copy.IsEmpty);
        Assert.Equal(Shader.PropertyToID("_Tint"), Shader.PropertyToID("_Tint"));
        Assert.Equal("_Tint", Shader.IDToPropertyName(Shader.PropertyToID("_Tint")));
    }
}
