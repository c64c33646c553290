using System.Runtime.InteropServices;

namespace Ostrel.UI.Components;

/// <summary>A measured width and height.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct TesselSize(float Width, float Height);
