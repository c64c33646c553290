namespace Ostrel.Platform.Images;

/// <summary>A download or decode that cannot give an image; the message says why.</summary>
public sealed class ImageLoadException(string message) : Exception(message);
