namespace Ostrel.Engine.Desktop;

/// <summary>Which faces a shader hides, in the engine's own winding (clockwise faces the viewer).</summary>
internal enum CullMode
{
    Off,
    Back,
    Front,
}
