namespace Ostrel.Engine;

/// <summary>A texture a camera renders into. The backend allocates it on first use, or when <see cref="Create"/> is called.</summary>
public sealed class RenderTexture : Texture
{
    private int antiAliasing = 1;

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
            Engine.Log(LogKind.Error, $"RenderTexture.Resize: size {width}x{height} must be positive");
            return;
        }

        Width = width;
        Height = height;
        ContentVersion++;
    }
}
