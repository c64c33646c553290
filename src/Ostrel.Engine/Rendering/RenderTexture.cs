namespace Ostrel.Engine;

/// <summary>A texture a camera renders into. The backend allocates it on first use, or when <see cref="Create"/> is called.</summary>
public sealed class RenderTexture : Texture
{
    private int antiAliasing = 1;
    private Color32[]? cpuPixels;

    public RenderTexture(int width, int height, int depth = 24)
        : base(width, height)
    {
        Depth = depth;
        Name = "RenderTexture";
    }

    /// <summary>Depth-buffer bits: 0, 16 or 24 (24 includes an 8-bit stencil).</summary>
    public int Depth { get; }

    /// <summary>Samples per pixel: 1, 2, 4 or 8; other values round down to the nearest of these.</summary>
    public int AntiAliasing
    {
        get => antiAliasing;
        set
        {
            antiAliasing = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 1;
            ContentVersion++;
        }
    }

    public bool IsCreated { get; private set; }

    /// <summary>True once something was drawn into the CPU copy (headless, or a backend that does not draw textures itself).</summary>
    public bool HasCpuPixels => cpuPixels is not null;

    /// <summary>The CPU copy, row 0 at the bottom; empty when there is none. A backend uploads it when <c>ContentVersion</c> moves.</summary>
    public ReadOnlySpan<Color32> CpuPixels => cpuPixels;

    /// <summary>The colour of one pixel of the CPU copy (clamped into the texture); clear when there is no copy.</summary>
    public Color32 GetCpuPixel(int x, int y)
    {
        if (cpuPixels is null)
        {
            return default;
        }

        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return cpuPixels[y * Width + x];
    }

    internal Span<Color32> EnsureCpuPixels()
    {
        if (cpuPixels is null || cpuPixels.Length != Width * Height)
        {
            cpuPixels = new Color32[Width * Height];
        }

        return cpuPixels;
    }

    internal void MarkCpuPixelsChanged() => ContentVersion++;

    public bool Create()
    {
        if (IsDestroyed)
        {
            return false;
        }

        IsCreated = true;
        return true;
    }

    /// <summary>Frees the backend's copy; it is made again on the next use.</summary>
    public void Release()
    {
        IsCreated = false;
        ContentVersion++;
    }

    /// <summary>Changes the size of a released texture.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            EngineRuntime.Log(LogKind.Error, $"RenderTexture.Resize: size {width}x{height} must be positive");
            return;
        }

        Width = width;
        Height = height;
        cpuPixels = null;
        ContentVersion++;
    }
}
