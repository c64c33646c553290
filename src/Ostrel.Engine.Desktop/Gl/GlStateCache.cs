namespace Ostrel.Engine.Desktop;

/// <summary>
/// The fixed-function state the renderer last set, so that each draw changes only what differs. Invalidate before
/// a frame: raylib changes the same state between our frames.
/// </summary>
internal sealed unsafe class GlStateCache
{
    private bool known;
    private ShaderRenderState render;
    private bool mirrored;
    private bool stencilOn;
    private uint stencilFunc;
    private int stencilReference;
    private uint stencilPassOp;
    private uint program;

    public void Invalidate()
    {
        known = false;
        program = uint.MaxValue;
    }

    public void UseProgram(uint id)
    {
        if (id == program) return;
        Gl.UseProgram(id);
        program = id;
    }

    public void Apply(in ShaderRenderState state)
    {
        if (known && state == render) return;
        if (!known || state.Blend != render.Blend)
        {
            if (state.Blend) Gl.Enable(GlConst.Blend);
            else Gl.Disable(GlConst.Blend);
        }
        if (state.Blend && (!known || state.SourceFactor != render.SourceFactor || state.DestinationFactor != render.DestinationFactor || !render.Blend))
        {
            // Alpha accumulates as coverage so that render textures keep a usable alpha channel.
            Gl.BlendFuncSeparate(state.SourceFactor, state.DestinationFactor, GlConst.One, GlConst.OneMinusSrcAlpha);
        }
        if (!known || state.DepthTest != render.DepthTest)
        {
            if (state.DepthTest == 0)
            {
                Gl.Disable(GlConst.DepthTest);
            }
            else
            {
                Gl.Enable(GlConst.DepthTest);
                Gl.DepthFunc(state.DepthTest);
            }
        }
        if (!known || state.DepthWrite != render.DepthWrite) Gl.DepthMask(state.DepthWrite ? (byte)1 : (byte)0);
        if (!known || state.Cull != render.Cull)
        {
            if (state.Cull == CullMode.Off)
            {
                Gl.Disable(GlConst.CullFaceCap);
            }
            else
            {
                Gl.Enable(GlConst.CullFaceCap);
                Gl.CullFace(state.Cull == CullMode.Back ? GlConst.Back : GlConst.Front);
            }
        }
        if (!known || state.ColorWrite != render.ColorWrite)
        {
            byte write = state.ColorWrite ? (byte)1 : (byte)0;
            Gl.ColorMask(write, write, write, write);
        }
        if (!known)
        {
            // The world's clockwise faces face the viewer; z is flipped in the view matrix, not the winding on screen.
            Gl.FrontFace(mirrored ? GlConst.Ccw : GlConst.Cw);
            Gl.StencilMask(0xFF);
        }
        render = state;
        known = true;
    }

    /// <summary>
    /// A model matrix that mirrors (negative determinant) turns the winding on screen around; the faces that were
    /// front in the mesh stay front, as the mesh collider sees them.
    /// </summary>
    public void ApplyMirrored(bool value)
    {
        if (known && value == mirrored) return;
        mirrored = value;
        if (known) Gl.FrontFace(value ? GlConst.Ccw : GlConst.Cw);
    }

    /// <summary>
    /// Stencil test from the engine's numeric codes (compare 0 disabled, 1 never … 8 always; operation 0 keep …
    /// 7 decrement-wrap). Failing fragments keep the stencil.
    /// </summary>
    public void ApplyStencil(bool enabled, int reference, int compareCode, int passOperationCode)
    {
        uint func = enabled ? StencilFunc(compareCode) : 0;
        if (func == 0)
        {
            if (stencilOn) Gl.Disable(GlConst.StencilTest);
            stencilOn = false;
            return;
        }
        uint op = StencilOperation(passOperationCode);
        if (!stencilOn) Gl.Enable(GlConst.StencilTest);
        if (!stencilOn || func != stencilFunc || reference != stencilReference) Gl.StencilFunc(func, reference, 0xFF);
        if (!stencilOn || op != stencilPassOp) Gl.StencilOp(GlConst.Keep, GlConst.Keep, op);
        stencilOn = true;
        stencilFunc = func;
        stencilReference = reference;
        stencilPassOp = op;
    }

    public void ResetStencil()
    {
        Gl.Disable(GlConst.StencilTest);
        stencilOn = false;
    }

    /// <summary>GL compare function for an engine compare code; 0 when the test is off.</summary>
    public static uint StencilFunc(int code) => code switch
    {
        1 => GlConst.Never,
        2 => GlConst.Less,
        3 => GlConst.Equal,
        4 => GlConst.LessEqual,
        5 => GlConst.Greater,
        6 => GlConst.NotEqual,
        7 => GlConst.GreaterEqual,
        8 => GlConst.Always,
        _ => 0,
    };

    public static uint StencilOperation(int code) => code switch
    {
        1 => GlConst.Zero,
        2 => GlConst.Replace,
        3 => GlConst.Incr,
        4 => GlConst.Decr,
        5 => GlConst.Invert,
        6 => GlConst.IncrWrap,
        7 => GlConst.DecrWrap,
        _ => GlConst.Keep,
    };

    /// <summary>Puts back what raylib expects for its own drawing.</summary>
    public void RestoreForRaylib()
    {
        Gl.UseProgram(0);
        Gl.BindVertexArray(0);
        Gl.Disable(GlConst.StencilTest);
        Gl.Disable(GlConst.DepthTest);
        Gl.DepthMask(1);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.Enable(GlConst.Blend);
        Gl.BlendFuncSeparate(GlConst.SrcAlpha, GlConst.OneMinusSrcAlpha, GlConst.SrcAlpha, GlConst.OneMinusSrcAlpha);
        Gl.Enable(GlConst.CullFaceCap);
        Gl.CullFace(GlConst.Back);
        Gl.FrontFace(GlConst.Ccw);
        Gl.ActiveTexture(GlConst.Texture0);
        Invalidate();
        mirrored = false;
        stencilOn = false;
    }
}
