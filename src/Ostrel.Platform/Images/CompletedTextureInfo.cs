namespace Ostrel.Platform.Images;

/// <summary>One finished download or disk load: the request's user data, whether it worked, and the image's size.</summary>
public readonly record struct CompletedTextureInfo(long UserData, TextureLoadStatus Status, string Url, int Width, int Height);
