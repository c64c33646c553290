/*
 * Keeps one offscreen OpenGL render target and moves its picture to a texture, to the window or
 * into memory. Create clamps the request, runs Build and retries with one sample on failure, so a
 * caller gets either a complete target or null. Drawing starts with BindForDrawing; PresentTo and
 * ReadPixels call Resolve themselves, but a caller that samples ColorTexture directly must call
 * Resolve after drawing. With one sample the draw and resolve framebuffers are the same object,
 * and Resolve and Dispose compare the two ids to tell the cases apart. The GL calls need the
 * context to be current on the calling thread.
 */
namespace Ostrel.Engine.Desktop;

/// <summary>
/// An offscreen colour target with a 24-bit depth and 8-bit stencil buffer, optionally multisampled.
/// A multisampled target draws into renderbuffers and resolves into <see cref="ColorTexture"/>.
/// </summary>
internal sealed unsafe class GlFramebuffer : IDisposable
{
    private uint drawFramebuffer;
    private uint resolveFramebuffer;
    /// <summary>
    /// Stays 0 without multisampling, because the draw framebuffer then writes straight into
    /// colorTexture.
    /// </summary>
    private uint colorRenderbuffer;
    private uint depthStencilRenderbuffer;
    private uint colorTexture;

    private GlFramebuffer(int width, int height, int samples)
    {
        Width = width;
        Height = height;
        Samples = samples;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Samples per pixel; 1 when not multisampled.</summary>
    public int Samples { get; }

    /// <summary>The colour as a texture (resolved, when multisampled), for sampling and for presenting.</summary>
    public uint ColorTexture => colorTexture;

    public uint DrawFramebufferId => drawFramebuffer;

    /// <summary>
    /// Creates a target of the given size; when the driver refuses the multisampled one, falls back to a single
    /// sample (logged). Null when not even that can be made.
    /// </summary>
    public static GlFramebuffer? Create(int width, int height, int samples, bool linearFilter = true)
    {
        // Sizes and sample counts below 1 are raised to 1, so a 0 by 720 request makes a 1 by 720
        // target. Width and Height report the clamped size, not the requested one.
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        samples = Math.Max(1, samples);
        if (samples > 1)
        {
            int maxSamples;
            // The limit is queried only when more than one sample is wanted. Asking for 8 where
            // the driver allows 4 goes on with 4, and the lower bound of 1 below holds even if the
            // driver reports 0.
            Gl.GetIntegerv(GlConst.MaxSamples, &maxSamples);
            if (samples > maxSamples)
            {
                DesktopLog.Warning($"[Renderer] {samples}x multisampling is not supported here; using {maxSamples}x");
                samples = Math.Max(1, maxSamples);
            }
        }

        var target = new GlFramebuffer(width, height, samples);
        if (target.Build(linearFilter)) return target;
        // A failed Build can leave some GL objects created. Dispose deletes those with a non-zero
        // id before a retry allocates its own.
        target.Dispose();
        if (samples > 1)
        {
            DesktopLog.Warning($"[Renderer] could not make a {samples}x multisampled target; drawing without multisampling");
            // The recursion is one step deep at most: the inner call has samples equal to 1, so
            // its own failure skips this branch and returns null.
            return Create(width, height, 1, linearFilter);
        }
        DesktopLog.Error($"[Renderer] could not make a {width}x{height} render target");
        return null;
    }

    /// <summary>
    /// Runs once per instance, since it overwrites the ids without deleting earlier ones. The
    /// result is true only if the framebuffers it made are complete and no GL error is pending.
    /// </summary>
    private bool Build(bool linearFilter)
    {
        uint id;
        Gl.GenTextures(1, &id);
        colorTexture = id;
        Gl.BindTexture(GlConst.Texture2D, colorTexture);
        // A null pointer reserves storage without filling it, so the contents are undefined until
        // something is drawn or cleared.
        Gl.TexImage2D(GlConst.Texture2D, 0, (int)GlConst.Rgba8, Width, Height, 0, GlConst.Rgba, GlConst.UnsignedByte, null);
        int filter = linearFilter ? GlConst.Linear : GlConst.Nearest;
        // GL's default minifying filter expects mipmaps, and only level 0 exists here. Without a
        // plain filter the texture would be incomplete when sampled.
        Gl.TexParameteri(GlConst.Texture2D, GlConst.TextureMinFilter, filter);
        Gl.TexParameteri(GlConst.Texture2D, GlConst.TextureMagFilter, filter);
        Gl.TexParameteri(GlConst.Texture2D, GlConst.TextureWrapS, GlConst.ClampToEdge);
        Gl.TexParameteri(GlConst.Texture2D, GlConst.TextureWrapT, GlConst.ClampToEdge);
        Gl.BindTexture(GlConst.Texture2D, 0);

        Gl.GenRenderbuffers(1, &id);
        depthStencilRenderbuffer = id;
        Gl.BindRenderbuffer(GlConst.Renderbuffer, depthStencilRenderbuffer);
        // Depth and colour attachments must have the same sample count, or the framebuffer is
        // incomplete.
        if (Samples > 1)
            Gl.RenderbufferStorageMultisample(GlConst.Renderbuffer, Samples, GlConst.Depth24Stencil8, Width, Height);
        else
            Gl.RenderbufferStorage(GlConst.Renderbuffer, GlConst.Depth24Stencil8, Width, Height);

        Gl.GenFramebuffers(1, &id);
        drawFramebuffer = id;
        Gl.BindFramebuffer(GlConst.Framebuffer, drawFramebuffer);
        if (Samples > 1)
        {
            Gl.GenRenderbuffers(1, &id);
            colorRenderbuffer = id;
            Gl.BindRenderbuffer(GlConst.Renderbuffer, colorRenderbuffer);
            Gl.RenderbufferStorageMultisample(GlConst.Renderbuffer, Samples, GlConst.Rgba8, Width, Height);
            Gl.FramebufferRenderbuffer(GlConst.Framebuffer, GlConst.ColorAttachment0, GlConst.Renderbuffer, colorRenderbuffer);
        }
        else
        {
            Gl.FramebufferTexture2D(GlConst.Framebuffer, GlConst.ColorAttachment0, GlConst.Texture2D, colorTexture, 0);
        }
        Gl.FramebufferRenderbuffer(GlConst.Framebuffer, GlConst.DepthStencilAttachment, GlConst.Renderbuffer, depthStencilRenderbuffer);
        Gl.BindRenderbuffer(GlConst.Renderbuffer, 0);
        bool complete = Gl.CheckFramebufferStatus(GlConst.Framebuffer) == GlConst.FramebufferComplete;

        if (complete && Samples > 1)
        {
            // This second framebuffer has only a colour attachment, because Resolve copies nothing
            // but colour.
            Gl.GenFramebuffers(1, &id);
            resolveFramebuffer = id;
            Gl.BindFramebuffer(GlConst.Framebuffer, resolveFramebuffer);
            Gl.FramebufferTexture2D(GlConst.Framebuffer, GlConst.ColorAttachment0, GlConst.Texture2D, colorTexture, 0);
            complete = Gl.CheckFramebufferStatus(GlConst.Framebuffer) == GlConst.FramebufferComplete;
        }
        else
        {
            // Also reached when the multisampled framebuffer was incomplete. Sharing the id then
            // lets Dispose delete it just once.
            resolveFramebuffer = drawFramebuffer;
        }
        // GL holds errors until they are read, so the loop below drains them all. An out-of-memory
        // error from the storage calls thus fails the build even when the status was complete; an
        // error left over from earlier GL code counts as well.
        Gl.BindFramebuffer(GlConst.Framebuffer, 0);
        while (Gl.GetError() != GlConst.NoError) complete = false;
        return complete;
    }

    public void BindForDrawing()
    {
        // The viewport is context state and does not belong to the framebuffer, so code that draws
        // elsewhere afterwards has to set its own.
        Gl.BindFramebuffer(GlConst.Framebuffer, drawFramebuffer);
        Gl.Viewport(0, 0, Width, Height);
    }

    /// <summary>Makes <see cref="ColorTexture"/> hold what was drawn (a no-op without multisampling).</summary>
    public void Resolve()
    {
        if (resolveFramebuffer == drawFramebuffer) return;
        Gl.BindFramebuffer(GlConst.ReadFramebuffer, drawFramebuffer);
        Gl.BindFramebuffer(GlConst.DrawFramebuffer, resolveFramebuffer);
        // Averaging samples by a blit needs source and destination rectangles of the same size, so
        // scaling is left to PresentTo. Depth and stencil stay behind in the multisampled buffer.
        Gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, GlConst.ColorBufferBit, (uint)GlConst.Nearest);
        Gl.BindFramebuffer(GlConst.Framebuffer, 0);
    }

    /// <summary>Draws the resolved colour scaled into a rectangle of the window's framebuffer.</summary>
    public void PresentTo(int x, int y, int width, int height)
    {
        Resolve();
        Gl.BindFramebuffer(GlConst.ReadFramebuffer, resolveFramebuffer);
        Gl.BindFramebuffer(GlConst.DrawFramebuffer, 0);
        // Equal sizes copy pixel for pixel with nearest filtering. A 1280 by 720 target shown at
        // 1920 by 1080 is smoothed with linear filtering instead.
        uint filter = (width == Width && height == Height) ? (uint)GlConst.Nearest : (uint)GlConst.Linear;
        Gl.BlitFramebuffer(0, 0, Width, Height, x, y, x + width, y + height, GlConst.ColorBufferBit, filter);
        Gl.BindFramebuffer(GlConst.Framebuffer, 0);
    }

    /// <summary>Reads the resolved colour, bottom row first, 4 bytes per pixel (RGBA).</summary>
    public void ReadPixels(Span<byte> rgba)
    {
        // A 640 by 360 target needs 921600 bytes. A longer span is accepted and its tail is left
        // untouched.
        if (rgba.Length < Width * Height * 4) throw new ArgumentException("buffer too small", nameof(rgba));
        Resolve();
        Gl.BindFramebuffer(GlConst.ReadFramebuffer, resolveFramebuffer);
        // Rows are packed without padding whatever alignment was set before: at width 3 a row is
        // 12 bytes, which an alignment of 8 would stretch to 16. The setting stays in force
        // afterwards.
        Gl.PixelStorei(GlConst.PackAlignment, 1);
        fixed (byte* p = rgba) Gl.ReadPixels(0, 0, Width, Height, GlConst.Rgba, GlConst.UnsignedByte, p);
        Gl.BindFramebuffer(GlConst.Framebuffer, 0);
    }

    public void Dispose()
    {
        // A shared framebuffer id is deleted once, through drawFramebuffer. Setting the ids to 0
        // at the end makes a second Dispose do nothing.
        uint id;
        if (resolveFramebuffer != 0 && resolveFramebuffer != drawFramebuffer) { id = resolveFramebuffer; Gl.DeleteFramebuffers(1, &id); }
        if (drawFramebuffer != 0) { id = drawFramebuffer; Gl.DeleteFramebuffers(1, &id); }
        if (colorRenderbuffer != 0) { id = colorRenderbuffer; Gl.DeleteRenderbuffers(1, &id); }
        if (depthStencilRenderbuffer != 0) { id = depthStencilRenderbuffer; Gl.DeleteRenderbuffers(1, &id); }
        if (colorTexture != 0) { id = colorTexture; Gl.DeleteTextures(1, &id); }
        resolveFramebuffer = drawFramebuffer = colorRenderbuffer = depthStencilRenderbuffer = colorTexture = 0;
    }
}
