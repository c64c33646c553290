namespace Ostrel.Platform.Video;

/// <summary>The stream's stereo mode text changed.</summary>
public delegate void StereoModeChangedCallback(nint managed, string stereoMode);
