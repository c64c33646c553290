namespace Ostrel.Engine;

/// <summary>A copy of one camera's draw list, as the headless backend keeps it.</summary>
public sealed record RecordedDrawList(CameraView View, DrawItem[] Items, DebugLine[] DebugLines);
