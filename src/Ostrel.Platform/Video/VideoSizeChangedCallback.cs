namespace Ostrel.Platform.Video;

/// <summary>The picture under the player's texture name has this size.</summary>
public delegate void VideoSizeChangedCallback(nint managed, int textureName, int width, int height);
