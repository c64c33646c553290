/*
 * Opens its own 320 x 240 window, clears a 400 x 300 framebuffer to red, presents it into the
 * window and reads the result back. The stencil and sample figures are only printed and cannot
 * fail the test.
 */
namespace Ostrel.Engine.Desktop.Tests;

public unsafe class Spike
{
    [Fact]
    public void OpensWindow()
    {
        using var window = DesktopWindow.Open(new DesktopWindowOptions { Width = 320, Height = 240, VSync = false });
        Assert.NotNull(window);
        int bits; Gl.GetIntegerv(GlConst.StencilBits, &bits);
        int samples; Gl.GetIntegerv(GlConst.MaxSamples, &samples);
        Console.WriteLine($"stencil {bits} maxsamples {samples}");
        var fb = GlFramebuffer.Create(400, 300, 4);
        Assert.NotNull(fb);
        Console.WriteLine($"samples {fb!.Samples}");
        window!.BeginFrame();
        fb.BindForDrawing();
        Gl.ClearColor(1, 0, 0, 1);
        Gl.Clear(GlConst.ColorBufferBit);
        Gl.BindFramebuffer(GlConst.Framebuffer, 0);
        fb.PresentTo(0, 0, window.FramebufferWidth, window.FramebufferHeight);
        // Read before EndFrame, while the frame just presented is still the current one.
        var px = window.ReadFramebuffer(out int w, out int h);
        Console.WriteLine($"{w}x{h} {px[0]} {px[1]} {px[2]} {px[3]}");
        window.EndFrame();
        Assert.Equal(255, px[0]);
    }
}
