/*
 * Holds one GL texture, owned or borrowed, and fills it with RGBA pixels, a single-channel plane
 * or cube faces. The uploads record the size, so that a 2D upload of the same size can overwrite
 * the storage instead of reallocating it. They also record whether mipmaps exist, which SetSampler
 * reads to choose a filter, so it should run after an upload that changes this. Uploads and
 * SetSampler work on the active texture unit and leave nothing bound to their target there.
 */
namespace Ostrel.Engine.Desktop;

/// <summary>A texture on the GPU (2D or cube map) with the source versions it was made from.</summary>
internal sealed unsafe class GlTexture : IDisposable
{
    private uint id;

    public GlTexture(uint target)
    {
        Target = target;
        uint created;
        Gl.GenTextures(1, &created);
        id = created;
    }

    /// <summary>Wraps a texture owned by someone else (a render target's colour); disposing leaves it alone.</summary>
    public GlTexture(uint target, uint existing)
    {
        Target = target;
        // The size is not queried, so Width and Height stay 0 for a wrapped texture until
        // something is uploaded through this object.
        id = existing;
        Borrowed = true;
    }

    public uint Id => id;

    public uint Target { get; }

    public bool Borrowed { get; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool HasMipmaps { get; private set; }

    /// <summary>
    /// Set by callers and not read in this class; -1 marks that no version has been recorded yet.
    /// </summary>
    public int ContentVersion { get; set; } = -1;

    public int SamplerVersion { get; set; } = -1;

    /// <summary>Uploads RGBA32 pixels, row 0 at the bottom (as GL stores them).</summary>
    public void Upload2D(ReadOnlySpan<Color32> pixels, int width, int height, bool mipmaps)
    {
        Gl.BindTexture(GlConst.Texture2D, id);
        Gl.PixelStorei(GlConst.UnpackAlignment, 1);
        fixed (Color32* p = pixels)
        {
            // Only the size is compared, not the pixel format, so a texture should keep to either
            // Upload2D or UploadPlane.
            if (width == Width && height == Height)
                Gl.TexSubImage2D(GlConst.Texture2D, 0, 0, 0, width, height, GlConst.Rgba, GlConst.UnsignedByte, p);
            else
                Gl.TexImage2D(GlConst.Texture2D, 0, (int)GlConst.Rgba8, width, height, 0, GlConst.Rgba, GlConst.UnsignedByte, p);
        }
        // The smaller levels are built from level 0, so this has to follow the pixel upload and be
        // repeated for each new picture.
        if (mipmaps) Gl.GenerateMipmap(GlConst.Texture2D);
        HasMipmaps = mipmaps;
        Width = width;
        Height = height;
        Gl.BindTexture(GlConst.Texture2D, 0);
    }

    /// <summary>Uploads one 8-bit single-channel plane (a picture's Y, U or V).</summary>
    public void UploadPlane(ReadOnlySpan<byte> plane, int width, int height)
    {
        // A plane that is too short is ignored and the previous picture stays; 4 by 2 needs 8
        // bytes.
        if (plane.Length < width * height) return;
        Gl.BindTexture(GlConst.Texture2D, id);
        // Matters for one-byte pixels: a row 5 wide is 5 bytes, but GL's default alignment of 4
        // would step 8 and skew the picture.
        Gl.PixelStorei(GlConst.UnpackAlignment, 1);
        fixed (byte* p = plane)
        {
            if (width == Width && height == Height)
                Gl.TexSubImage2D(GlConst.Texture2D, 0, 0, 0, width, height, GlConst.Red, GlConst.UnsignedByte, p);
            else
                Gl.TexImage2D(GlConst.Texture2D, 0, (int)GlConst.R8, width, height, 0, GlConst.Red, GlConst.UnsignedByte, p);
        }
        HasMipmaps = false;
        Width = width;
        Height = height;
        Gl.BindTexture(GlConst.Texture2D, 0);
    }

    /// <summary>Uploads one face of a cube map (face 0..5: +x, −x, +y, −y, +z, −z).</summary>
    public void UploadCubeFace(int face, ReadOnlySpan<Color32> pixels, int size)
    {
        Gl.BindTexture(GlConst.TextureCubeMap, id);
        Gl.PixelStorei(GlConst.UnpackAlignment, 1);
        fixed (Color32* p = pixels)
        {
            // The face targets are consecutive constants, so face 3 selects −y. The cube can be
            // sampled properly only once all six faces have the same size.
            Gl.TexImage2D(GlConst.TextureCubeMapPositiveX + (uint)face, 0, (int)GlConst.Rgba8, size, size, 0, GlConst.Rgba, GlConst.UnsignedByte, p);
        }
        Width = Height = size;
        HasMipmaps = false;
        Gl.BindTexture(GlConst.TextureCubeMap, 0);
    }

    public void SetSampler(FilterMode filter, TextureWrapMode wrap)
    {
        Gl.BindTexture(Target, id);
        int magnify = filter == FilterMode.Point ? GlConst.Nearest : GlConst.Linear;
        // Trilinear without mipmaps falls back to linear, since a mipmap filter on a texture with
        // only level 0 would leave it incomplete.
        int minify = filter switch
        {
            FilterMode.Point => GlConst.Nearest,
            FilterMode.Trilinear when HasMipmaps => GlConst.LinearMipmapLinear,
            _ => GlConst.Linear,
        };
        // Cube maps ignore the requested wrap mode and clamp on all three axes.
        int wrapMode = Target == GlConst.TextureCubeMap ? GlConst.ClampToEdge : wrap switch
        {
            TextureWrapMode.Clamp => GlConst.ClampToEdge,
            TextureWrapMode.Mirror => GlConst.MirroredRepeat,
            _ => GlConst.Repeat,
        };
        Gl.TexParameteri(Target, GlConst.TextureMinFilter, minify);
        Gl.TexParameteri(Target, GlConst.TextureMagFilter, magnify);
        Gl.TexParameteri(Target, GlConst.TextureWrapS, wrapMode);
        Gl.TexParameteri(Target, GlConst.TextureWrapT, wrapMode);
        if (Target == GlConst.TextureCubeMap) Gl.TexParameteri(Target, GlConst.TextureWrapR, wrapMode);
        Gl.BindTexture(Target, 0);
    }

    public void Dispose()
    {
        if (id != 0 && !Borrowed)
        {
            uint existing = id;
            Gl.DeleteTextures(1, &existing);
        }
        // For a borrowed texture this only forgets the id; for an owned one it keeps a second
        // Dispose from deleting again.
        id = 0;
    }
}
