using System.Runtime.InteropServices;

namespace Ostrel.Tessel;

/// <summary>A width and a height in layout units, as returned by measure functions.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct TslSize(float Width, float Height);
