namespace Ostrel.Platform.Images;

/// <summary>A finished decode: its request id (negative: nothing finished), sizes and up to six pixel buffers (0 when unused).</summary>
public struct AsyncTextureInfo
{
    public int RequestId;
    public int Width;
    public int Height;
    public int TextureWidth;
    public int TextureHeight;
    public nint Texture0;
    public nint Texture1;
    public nint Texture2;
    public nint Texture3;
    public nint Texture4;
    public nint Texture5;

    public readonly nint TexturePointer(int index) => index switch
    {
        0 => Texture0,
        1 => Texture1,
        2 => Texture2,
        3 => Texture3,
        4 => Texture4,
        5 => Texture5,
        _ => 0,
    };
}
