/*
 * Keeps GPU copies in step with engine objects by comparing version numbers: a copy records the
 * version it was made from and is uploaded again when the two differ. Mesh copies sit in a
 * dictionary, while texture copies hang on each texture's BackendHandle and are listed so that
 * Sweep and Dispose can find them. The renderer asks for copies while it draws and calls Sweep
 * from time to time. Pixels and sampler settings have separate versions, so a new filter mode does
 * not cause a pixel upload; after new pixels the sampler version is set to -1 to have the settings
 * applied again.
 */
using System.Numerics;

namespace Ostrel.Engine.Desktop;

/// <summary>
/// The GPU copies of meshes, textures and render textures, made on first use and renewed when the engine object's
/// version changes. Copies of destroyed objects are freed by <see cref="Sweep"/>.
/// </summary>
internal sealed unsafe class GlResources : IDisposable
{
    /// <summary>
    /// Keyed by object identity, and holds each mesh in memory until Sweep finds it destroyed.
    /// </summary>
    private readonly Dictionary<Mesh, GlMesh> meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Textures whose BackendHandle was made here and has to be disposed here.
    /// </summary>
    private readonly List<Texture> textures = new();
    private readonly List<Mesh> sweepScratch = new();
    /// <summary>
    /// Reused between cube map uploads, and always exactly one face in size because the whole array
    /// is handed to the upload.
    /// </summary>
    private Color32[] faceScratch = [];
    private GlTexture? blackCube;

    public int MeshCount => meshes.Count;

    /// <summary>The mesh's GPU copy, uploaded when it changed; null when the mesh has nothing to draw.</summary>
    public GlMesh? Mesh(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out GlMesh? copy))
        {
            copy = new GlMesh();
            meshes[mesh] = copy;
        }
        if (copy.SourceVersion != mesh.Version)
        {
            string? error = copy.Upload(mesh.VertexData, mesh.ColorData, mesh.UvData(0), mesh.UvData(1), mesh.UvData(2), mesh.UvData(3),
                mesh.NormalData, mesh.IndexData);
            if (error is not null) DesktopLog.Error($"[Renderer] mesh {mesh.Name} not drawn: {error}");
            // Recorded even when the upload failed, so a broken mesh is reported once per version
            // and not on each draw.
            copy.SourceVersion = mesh.Version;
        }
        return copy.IndexCount > 0 ? copy : null;
    }

    /// <summary>The texture's GPU copy (uploaded or re-sampled as needed); white or black stand-ins for none.</summary>
    public GlTexture Texture(Texture? texture, bool cube)
    {
        switch (texture)
        {
            case Texture2D texture2D when !cube && !texture2D.IsDestroyed:
                return Texture2DCopy(texture2D);
            case Cubemap cubemap when cube && !cubemap.IsDestroyed:
                return CubemapCopy(cubemap);
            case RenderTexture renderTexture when !cube && !renderTexture.IsDestroyed:
                GlRenderTextureHandle? handle = RenderTarget(renderTexture);
                if (handle is null) break;
                if (handle.SamplerVersion != renderTexture.SamplerVersion)
                {
                    handle.Texture.SetSampler(renderTexture.FilterMode, renderTexture.WrapMode);
                    handle.SamplerVersion = renderTexture.SamplerVersion;
                }
                return handle.Texture;
        }
        return cube ? BlackCube() : Texture2DCopy(Texture2D.WhiteTexture);
    }

    /// <summary>
    /// The framebuffer of a render texture, made on demand and made again when its size or sample count changed or
    /// it was released. Pixels drawn into its CPU copy (before this backend drew into it) are uploaded.
    /// </summary>
    public GlRenderTextureHandle? RenderTarget(RenderTexture texture)
    {
        // A handle of another type reads as null here and is disposed below, before the new one
        // takes its place.
        GlRenderTextureHandle? handle = texture.BackendHandle as GlRenderTextureHandle;
        // The quick way out for a target whose contents and creation state have not changed since
        // the last call.
        if (handle is not null && handle.ContentVersion == texture.ContentVersion && texture.IsCreated) return handle;

        // Settings of 0 and 1 both mean one sample, which keeps the comparison below from
        // rebuilding the target needlessly.
        int samples = Math.Max(1, texture.AntiAliasing);
        bool sameShape = handle is not null && texture.IsCreated && handle.Framebuffer.Width == texture.Width &&
            handle.Framebuffer.Height == texture.Height && handle.Framebuffer.Samples == samples;
        if (!sameShape)
        {
            (texture.BackendHandle as IDisposable)?.Dispose();
            // Cleared before the new framebuffer is attempted, so a failure leaves no disposed
            // handle behind and the next call tries again.
            texture.BackendHandle = null;
            texture.Create();
            GlFramebuffer? framebuffer = GlFramebuffer.Create(texture.Width, texture.Height, samples, texture.FilterMode != FilterMode.Point);
            if (framebuffer is null) return null;
            handle = new GlRenderTextureHandle(framebuffer, texture.ContentVersion);
            texture.BackendHandle = handle;
            Track(texture);
            // A new render texture starts transparent black.
            framebuffer.BindForDrawing();
            Gl.ClearColor(0f, 0f, 0f, 0f);
            Gl.Clear(GlConst.ColorBufferBit | GlConst.DepthBufferBit | GlConst.StencilBufferBit);
            Gl.BindFramebuffer(GlConst.Framebuffer, 0);
        }

        // The handle cannot be null here: either its shape matched, or it was just made.
        handle!.ContentVersion = texture.ContentVersion;
        // GL reads width times height pixels from the pointer, so an array of any other length is
        // not uploaded.
        if (texture.HasCpuPixels && texture.CpuPixels.Length == texture.Width * texture.Height)
        {
            // Only the resolved colour can take pixels directly; multisampled targets start from what they draw.
            if (handle.Framebuffer.Samples == 1)
            {
                Gl.BindTexture(GlConst.Texture2D, handle.Framebuffer.ColorTexture);
                Gl.PixelStorei(GlConst.UnpackAlignment, 1);
                // The array is pinned so that the garbage collector cannot move it while GL reads;
                // GL has taken the pixels when the call returns.
                fixed (Color32* pixels = texture.CpuPixels)
                {
                    Gl.TexSubImage2D(GlConst.Texture2D, 0, 0, 0, texture.Width, texture.Height, GlConst.Rgba, GlConst.UnsignedByte, pixels);
                }
                Gl.BindTexture(GlConst.Texture2D, 0);
            }
        }
        return handle;
    }

    /// <summary>Frees the copies of destroyed meshes and textures.</summary>
    public void Sweep()
    {
        sweepScratch.Clear();
        foreach (Mesh mesh in meshes.Keys)
        {
            if (mesh.IsDestroyed) sweepScratch.Add(mesh);
        }
        // Removal happens in a second loop so that the dictionary is not changed while its keys
        // are being walked.
        foreach (Mesh mesh in sweepScratch)
        {
            meshes[mesh].Dispose();
            meshes.Remove(mesh);
        }
        // Runs backwards so that RemoveAt shifts just the entries already visited.
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            Texture texture = textures[i];
            // Kept while the texture is alive and, for a render texture, still created. A released
            // render texture loses its framebuffer here and gets a new one when it is next used.
            if (!texture.IsDestroyed && (texture is not RenderTexture rt || rt.IsCreated)) continue;
            (texture.BackendHandle as IDisposable)?.Dispose();
            texture.BackendHandle = null;
            textures.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (GlMesh mesh in meshes.Values) mesh.Dispose();
        meshes.Clear();
        foreach (Texture texture in textures)
        {
            (texture.BackendHandle as IDisposable)?.Dispose();
            // A texture can outlive this object, so it must not keep pointing at a disposed copy.
            texture.BackendHandle = null;
        }
        textures.Clear();
        blackCube?.Dispose();
        blackCube = null;
    }

    /// <summary>
    /// One plane (0 Y, 1 U, 2 V) of the picture behind an external texture, uploaded when a new picture arrived; black
    /// stand-ins while the name has no picture yet.
    /// </summary>
    public GlTexture ExternalPlane(ExternalTexture texture, int plane)
    {
        if (texture.IsDestroyed || texture.Planes is not { } planes) return Texture2DCopy(Texture2D.BlackTexture);
        if (texture.BackendHandle is not GlExternalPlanes copy)
        {
            copy = new GlExternalPlanes();
            texture.BackendHandle = copy;
            Track(texture);
        }
        // Read before the pixels are. Should a newer picture arrive in between, the older number
        // is recorded and the next call uploads again instead of missing it.
        int version = planes.Version;
        // Version 0 means that no picture has arrived yet.
        if (version == 0) return Texture2DCopy(Texture2D.BlackTexture);
        if (copy.Version != version)
        {
            // The plane data is used inside the callback and not kept. The chroma planes have
            // their own size, worked out from the picture's by YuvPlanes.
            planes.Read((width, height, y, u, v) =>
            {
                copy.Planes[0].UploadPlane(y, width, height);
                copy.Planes[1].UploadPlane(u, YuvPlanes.ChromaWidth(width), YuvPlanes.ChromaHeight(height));
                copy.Planes[2].UploadPlane(v, YuvPlanes.ChromaWidth(width), YuvPlanes.ChromaHeight(height));
            });
            copy.Version = version;
            copy.SamplerVersion = -1;
        }
        if (copy.SamplerVersion != texture.SamplerVersion)
        {
            foreach (GlTexture planeTexture in copy.Planes) planeTexture.SetSampler(texture.FilterMode, texture.WrapMode);
            copy.SamplerVersion = texture.SamplerVersion;
        }
        // Plane numbers outside 0 to 2 are pulled to the nearest valid one.
        return copy.Planes[Math.Clamp(plane, 0, 2)];
    }

    private GlTexture Texture2DCopy(Texture2D texture)
    {
        GlTexture copy = CopyOf(texture, GlConst.Texture2D);
        if (copy.ContentVersion != texture.ContentVersion)
        {
            // Trilinear filtering blends between mip levels, so it counts as a request for them
            // even when the texture has no chain of its own.
            copy.Upload2D(texture.PixelData, texture.Width, texture.Height, texture.MipChain || texture.FilterMode == FilterMode.Trilinear);
            copy.ContentVersion = texture.ContentVersion;
            copy.SamplerVersion = -1;
        }
        SyncSampler(copy, texture);
        return copy;
    }

    private GlTexture CubemapCopy(Cubemap cubemap)
    {
        GlTexture copy = CopyOf(cubemap, GlConst.TextureCubeMap);
        if (copy.ContentVersion != cubemap.ContentVersion)
        {
            int size = cubemap.Size;
            if (faceScratch.Length != size * size) faceScratch = new Color32[size * size];
            for (int face = 0; face < Cubemap.FaceCount; face++)
            {
                // Faces are stored bottom row first; a cube map face starts at its top row.
                ReadOnlySpan<Color32> source = cubemap.FaceData((CubemapFace)face);
                for (int row = 0; row < size; row++)
                {
                    // Reverses the row order. For a face of size 4, row 0 is taken from offset 12
                    // and row 3 from offset 0.
                    source.Slice((size - 1 - row) * size, size).CopyTo(faceScratch.AsSpan(row * size, size));
                }
                copy.UploadCubeFace(face, faceScratch, size);
            }
            copy.ContentVersion = cubemap.ContentVersion;
            copy.SamplerVersion = -1;
        }
        SyncSampler(copy, cubemap);
        return copy;
    }

    /// <summary>
    /// Returns the copy on the texture, or attaches and tracks a new empty one that the caller
    /// fills. The target matters just when a copy is created.
    /// </summary>
    private GlTexture CopyOf(Texture texture, uint target)
    {
        if (texture.BackendHandle is GlTexture copy) return copy;
        copy = new GlTexture(target);
        texture.BackendHandle = copy;
        Track(texture);
        return copy;
    }

    /// <summary>
    /// Applies filter and wrap modes if they changed, or if an upload has set the copy's version to
    /// -1.
    /// </summary>
    private static void SyncSampler(GlTexture copy, Texture texture)
    {
        if (copy.SamplerVersion == texture.SamplerVersion) return;
        copy.SetSampler(texture.FilterMode, texture.WrapMode);
        copy.SamplerVersion = texture.SamplerVersion;
    }

    /// <summary>
    /// Six opaque black faces of one pixel each, made once. It belongs to no engine object, so
    /// Sweep does not see it and Dispose frees it.
    /// </summary>
    private GlTexture BlackCube()
    {
        if (blackCube is not null) return blackCube;
        blackCube = new GlTexture(GlConst.TextureCubeMap);
        Color32[] black = [new Color32(0, 0, 0, 255)];
        for (int face = 0; face < 6; face++) blackCube.UploadCubeFace(face, black, 1);
        blackCube.SetSampler(FilterMode.Point, TextureWrapMode.Clamp);
        return blackCube;
    }

    private void Track(Texture texture)
    {
        // A render texture comes through here each time its framebuffer is rebuilt, so the check
        // keeps it from being listed twice.
        if (!textures.Contains(texture)) textures.Add(texture);
    }
}
