namespace Ostrel.Engine;

/// <summary>Base of every texture: size, sampling and a version the backend compares to know when to upload.</summary>
public abstract class Texture : EngineObject
{
    public override string Name { get; set; } = "";

    private FilterMode filterMode = FilterMode.Bilinear;
    private TextureWrapMode wrapMode = TextureWrapMode.Repeat;

    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be positive");
        }

        Width = width;
        Height = height;
    }

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public FilterMode FilterMode
    {
        get => filterMode;
        set
        {
            filterMode = value;
            SamplerVersion++;
        }
    }

    public TextureWrapMode WrapMode
    {
        get => wrapMode;
        set
        {
            wrapMode = value;
            SamplerVersion++;
        }
    }

    public int AnisoLevel { get; set; } = 1;

    /// <summary>Raised by every upload request (<c>Apply</c>) and size change.</summary>
    public int ContentVersion { get; protected set; }

    /// <summary>Raised by every change of filter or wrap mode.</summary>
    public int SamplerVersion { get; private set; }

    /// <summary>Handle of the backend's copy, set and read only by the backend.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => $"{GetType().Name} {Name} {Width}x{Height}";
}
