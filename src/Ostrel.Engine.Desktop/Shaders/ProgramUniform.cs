using System.Numerics;

namespace Ostrel.Engine.Desktop;

/// <summary>
/// One active uniform of a linked program: samplers carry the texture unit assigned at link time, numbers the value
/// the shader initialises them with, used whenever neither the material nor the property block sets them.
/// </summary>
internal readonly record struct ProgramUniform(string Name, int Location, uint Type, int TextureUnit, Vector4 Default);
