using System.Numerics;

namespace Ostrel.Engine.Desktop;

/// <summary>
/// Draws the engine's draw lists into the window through OpenGL 3.3. The scene is drawn into an offscreen target at
/// the render scale with the multisampling of the quality settings and scaled into the window at the end of the
/// frame; cameras with a target texture draw into that instead. Main thread only.
/// </summary>
public sealed unsafe class GlRenderBackend : IRenderBackend, ITextureDrawBackend, IDisposable
{
    private readonly DesktopWindow window;
    private readonly GlRenderer renderer;
    private readonly ScaledWindowTarget windowTarget = new();
    private readonly int windowThread = Environment.CurrentManagedThreadId;
    private Mesh? skyboxMesh;
    private bool inFrame;
    private bool glErrorReported;

    public GlRenderBackend(DesktopWindow window, Func<string, string?>? loadText = null)
    {
        this.window = window;
        renderer = new GlRenderer(loadText ?? Ostrel.Engine.Resources.LoadText);
    }

    /// <summary>Draw calls issued in the last frame.</summary>
    public int DrawCalls => renderer.DrawCalls;

    /// <summary>Size of the offscreen target the scene was last drawn into.</summary>
    public (int Width, int Height) SceneTargetSize => windowTarget.Current is { } t ? (t.Width, t.Height) : (0, 0);

    public int SceneTargetSamples => windowTarget.Current?.Samples ?? 0;

    public void BeginFrame()
    {
        CheckThread();
        inFrame = true;
        Gl.GetError();
        renderer.BeginFrame(Time.TimeSinceStartup);
        GlFramebuffer? target = windowTarget.Prepare(window.FramebufferWidth, window.FramebufferHeight,
            QualitySettings.RenderScale, QualitySettings.AntiAliasing);
        if (target is not null)
        {
            // The whole target starts black every frame, with depth and stencil cleared.
            renderer.BeginTarget(target, new Rect(0, 0, 1, 1), clearColor: true, Color.Black, clearDepth: true);
        }
    }

    public void Draw(DrawList drawList)
    {
        CheckThread();
        if (!inFrame) BeginFrame();
        CameraView view = drawList.View;
        GlFramebuffer? target = view.TargetTexture is { } texture && !texture.IsDestroyed
            ? renderer.Resources.RenderTarget(texture)?.Framebuffer
            : windowTarget.Current;
        if (target is null) return;

        Material? skybox = view.ClearFlags == CameraClearFlags.Skybox ? RenderSettings.Skybox : null;
        bool clearColor = view.ClearFlags is CameraClearFlags.SolidColor || (view.ClearFlags == CameraClearFlags.Skybox && skybox is null);
        bool clearDepth = view.ClearFlags != CameraClearFlags.Nothing;
        renderer.BeginTarget(target, new Rect(0, 0, 1, 1), clearColor, view.BackgroundColor, clearDepth);

        float aspect = (float)target.Width / target.Height;
        Matrix4x4 viewMatrix = GlMatrices.ViewFromWorldToCamera(view.WorldToCamera);
        Matrix4x4 projection = GlMatrices.Perspective(view.FieldOfView, aspect, view.NearClipPlane, view.FarClipPlane);
        renderer.SetCamera(viewMatrix, projection, view.Position);

        if (skybox is not null && !skybox.IsDestroyed)
        {
            // A unit cube around the camera, drawn without depth, so any skybox shader sees directions.
            Matrix4x4 around = Matrix4x4.CreateScale(view.NearClipPlane * 4f + 1f) * Matrix4x4.CreateTranslation(view.Position);
            renderer.Draw(SkyboxMesh(), 0, skybox, null, around, StencilState.Disabled);
        }

        ReadOnlySpan<DrawItem> items = drawList.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly DrawItem item = ref items[i];
            Matrix4x4 world = item.WorldMatrix;
            renderer.Draw(item.Mesh, item.SubMeshIndex, item.Material, item.PropertyBlock, world, item.Stencil);
        }

        renderer.DrawLines(drawList.DebugLines);

        if (view.TargetTexture is not null) target.Resolve();
        Gl.BindFramebuffer(GlConst.Framebuffer, 0);
    }

    public void EndFrame()
    {
        if (!inFrame) BeginFrame();
        inFrame = false;
        if (windowTarget.Current is { } target)
        {
            target.PresentTo(0, 0, window.FramebufferWidth, window.FramebufferHeight);
        }
        renderer.EndFrame();
        uint error = Gl.GetError();
        if (error != GlConst.NoError && !glErrorReported)
        {
            glErrorReported = true;
            DesktopLog.Error($"[Renderer] OpenGL reported error 0x{error:X4} during a frame (reported once)");
        }
    }

    /// <summary>
    /// Draws <paramref name="source"/> over a rectangle of <paramref name="target"/> in its pixels, x right and y down
    /// from the top-left corner (the way atlas cells are addressed), replacing what was there; it reads upright when
    /// the target is sampled. Reached through <c>Graphics.DrawTexture</c>.
    /// </summary>
    public void DrawTexture(RenderTexture target, Rect destination, Texture source)
    {
        CheckThread();
        if (target.IsDestroyed || source.IsDestroyed) return;
        renderer.DrawTextureInPixels(target, source, destination, null, Color.White);
        renderer.EndFrame();
    }

    /// <summary>Reads a render texture's pixels, bottom row first (as textures store them).</summary>
    public Color32[] ReadPixels(RenderTexture texture)
    {
        CheckThread();
        GlRenderTextureHandle? handle = renderer.Resources.RenderTarget(texture);
        if (handle is null) return [];
        var bytes = new byte[handle.Framebuffer.Width * handle.Framebuffer.Height * 4];
        handle.Framebuffer.ReadPixels(bytes);
        return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(bytes).ToArray();
    }

    public void Dispose()
    {
        renderer.Dispose();
        windowTarget.Dispose();
        if (skyboxMesh is not null) EngineRuntime.Destroy(skyboxMesh);
    }

    // The GL context is current on the window's thread only; a call from elsewhere would crash in the driver.
    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != windowThread)
            throw new InvalidOperationException("the window's renderer is used from a thread other than the window's");
    }

    private Mesh SkyboxMesh()
    {
        if (skyboxMesh is not null && !skyboxMesh.IsDestroyed) return skyboxMesh;
        var mesh = new Mesh { Name = "Skybox cube" };
        Vector3[] corners = new Vector3[8];
        for (int i = 0; i < 8; i++) corners[i] = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
        mesh.SetVertices(corners);
        mesh.SetTriangles(new int[]
        {
            0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 4, 6, 0, 6, 2,
            1, 3, 7, 1, 7, 5, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3,
        }, 0);
        skyboxMesh = mesh;
        return mesh;
    }
}
