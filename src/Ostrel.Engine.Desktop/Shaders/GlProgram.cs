/*
 * Turns a parsed shader and a keyword set into a linked OpenGL program, together with the data
 * needed to fill its uniforms. Build compiles both stages, links them, lets ReadUniforms list the
 * active uniforms, and only then calls the private constructor, so an instance always starts from
 * a successful link. A failure comes back as null plus a log text, with the GL objects made so far
 * deleted. The calls go straight to OpenGL, so building and disposing need a current context. The
 * instance owns the program handle until Dispose.
 */
using System.Numerics;
using System.Text;

namespace Ostrel.Engine.Desktop;

/// <summary>A linked program for one shader file and one keyword set, with its active uniforms.</summary>
internal sealed unsafe class GlProgram : IDisposable
{
    public const string ModelUniform = "uModel";
    public const string ViewProjectionUniform = "uViewProjection";
    public const string CameraPositionUniform = "uCameraPosition";
    public const string TimeUniform = "uTime";

    private GlProgram(uint id, string name, ShaderRenderState state, ProgramUniform[] uniforms)
    {
        // Id has to be set before the Find calls below, because Find asks OpenGL about the program
        // stored in it.
        Id = id;
        Name = name;
        State = state;
        Uniforms = uniforms;
        PropertyIds = new int[uniforms.Length];
        // Index i means the same uniform in both arrays, so neither may be reordered alone.
        // Resolving the ids once here spares a name lookup later.
        for (int i = 0; i < uniforms.Length; i++) PropertyIds[i] = Shader.PropertyToID(uniforms[i].Name);
        ModelLocation = Find(ModelUniform);
        ViewProjectionLocation = Find(ViewProjectionUniform);
        CameraPositionLocation = Find(CameraPositionUniform);
        TimeLocation = Find(TimeUniform);
    }

    /// <summary>
    /// The OpenGL handle; 0 once disposed.
    /// </summary>
    public uint Id { get; private set; }

    public string Name { get; }

    public ShaderRenderState State { get; }

    /// <summary>Active uniforms other than the renderer's own (model, view-projection, camera, time).</summary>
    public ProgramUniform[] Uniforms { get; }

    /// <summary>The engine's property id of each uniform, in the order of <see cref="Uniforms"/>.</summary>
    public int[] PropertyIds { get; }

    /// <summary>
    /// Like the other three locations, -1 when the linked program does not use the uniform; OpenGL
    /// silently ignores a value set at -1.
    /// </summary>
    public int ModelLocation { get; }

    public int ViewProjectionLocation { get; }

    public int CameraPositionLocation { get; }

    public int TimeLocation { get; }

    /// <summary>Compiles and links; null with the compiler's log in <paramref name="error"/> on failure.</summary>
    public static GlProgram? Build(ShaderSourceFile source, IReadOnlyList<string> keywords, out string? error)
    {
        error = null;
        uint vertex = Compile(GlConst.VertexShader, source.StageSource(true, keywords), out string? vertexError);
        if (vertex == 0)
        {
            error = "vertex stage: " + vertexError;
            return null;
        }
        uint fragment = Compile(GlConst.FragmentShader, source.StageSource(false, keywords), out string? fragmentError);
        if (fragment == 0)
        {
            // The vertex stage has already compiled at this point and would leak if it were not
            // deleted here.
            Gl.DeleteShader(vertex);
            error = "fragment stage: " + fragmentError;
            return null;
        }

        uint program = Gl.CreateProgram();
        Gl.AttachShader(program, vertex);
        Gl.AttachShader(program, fragment);
        // Attribute locations only take effect at the next link, so they are bound before
        // LinkProgram. The added "\0" is there because OpenGL reads the name as a C string.
        foreach ((uint location, string name) in VertexAttribute.All)
        {
            byte[] ascii = Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = ascii) Gl.BindAttribLocation(program, location, p);
        }
        Gl.LinkProgram(program);
        // The stages are still attached, so this only marks them; OpenGL frees them when the
        // program itself is deleted. Doing it before the status check covers both outcomes.
        Gl.DeleteShader(vertex);
        Gl.DeleteShader(fragment);
        int linked;
        Gl.GetProgramiv(program, GlConst.LinkStatus, &linked);
        if (linked == 0)
        {
            // The log belongs to the program object and must be read before the program is
            // deleted.
            error = "link: " + ProgramLog(program);
            Gl.DeleteProgram(program);
            return null;
        }
        return new GlProgram(program, source.Name, source.State, ReadUniforms(program));
    }

    public void Dispose()
    {
        // Clearing Id makes a second Dispose do nothing.
        if (Id != 0) Gl.DeleteProgram(Id);
        Id = 0;
    }

    private int Find(string name)
    {
        int location;
        byte[] ascii = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = ascii) location = Gl.GetUniformLocation(Id, p);
        return location;
    }

    /// <summary>
    /// Lists the uniforms a caller has to fill, leaving out the renderer's own four, the gl_
    /// built-ins and those without a location. Changes the bound program and leaves none bound, so
    /// a caller that had one in use must bind it again.
    /// </summary>
    private static ProgramUniform[] ReadUniforms(uint program)
    {
        int count;
        Gl.GetProgramiv(program, GlConst.ActiveUniforms, &count);
        var uniforms = new List<ProgramUniform>(count);
        byte* name = stackalloc byte[256];
        float* value = stackalloc float[16];
        int nextUnit = 0;
        // Uniform1i writes to the program in use, so it must be this one before sampler units are
        // assigned.
        Gl.UseProgram(program);
        for (uint i = 0; i < count; i++)
        {
            int length, size;
            uint type;
            Gl.GetActiveUniform(program, i, 256, &length, &size, &type, name);
            string text = Encoding.ASCII.GetString(name, length);
            // OpenGL reports an array by its first element: "uLights[0]" is stored as "uLights".
            // The name buffer keeps the full form for the location query below.
            if (text.EndsWith("[0]", StringComparison.Ordinal)) text = text[..^3];
            if (text is ModelUniform or ViewProjectionUniform or CameraPositionUniform or TimeUniform) continue;
            if (text.StartsWith("gl_", StringComparison.Ordinal)) continue;
            int location = Gl.GetUniformLocation(program, name);
            // Members of a uniform block are active but have no location, so they cannot be set
            // one by one.
            if (location < 0) continue;
            int unit = -1;
            Vector4 initial = Vector4.Zero;
            if (type is GlConst.Sampler2D or GlConst.SamplerCube)
            {
                // Units count samplers only, in the order OpenGL lists them: a sampler, a float
                // and another sampler get units 0, -1 and 1. The unit is stored in the program now
                // and need not be set again per draw.
                unit = nextUnit++;
                Gl.Uniform1i(location, unit);
            }
            else if (type is GlConst.Float or GlConst.FloatVec2 or GlConst.FloatVec3 or GlConst.FloatVec4)
            {
                // Nothing has set the uniform since linking, so this reads the initialiser in the
                // shader text, or zero without one. Types outside both branches, such as matrices
                // and integers, keep unit -1 and a zero default.
                Gl.GetUniformfv(program, location, value);
                initial = type switch
                {
                    GlConst.Float => new Vector4(value[0], 0, 0, 0),
                    GlConst.FloatVec2 => new Vector4(value[0], value[1], 0, 0),
                    GlConst.FloatVec3 => new Vector4(value[0], value[1], value[2], 0),
                    _ => new Vector4(value[0], value[1], value[2], value[3]),
                };
            }
            uniforms.Add(new ProgramUniform(text, location, type, unit, initial));
        }
        Gl.UseProgram(0);
        return uniforms.ToArray();
    }

    /// <summary>
    /// Returns the shader handle, or 0 with the compiler's log in error; a failed shader is deleted
    /// here, so the caller has nothing to release.
    /// </summary>
    private static uint Compile(uint stage, string text, out string? error)
    {
        error = null;
        uint shader = Gl.CreateShader(stage);
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        fixed (byte* p = utf8)
        {
            byte* source = p;
            // The length is passed explicitly, so the text needs no terminating zero. It counts
            // UTF-8 bytes, not characters.
            int length = utf8.Length;
            Gl.ShaderSource(shader, 1, &source, &length);
        }
        Gl.CompileShader(shader);
        int compiled;
        Gl.GetShaderiv(shader, GlConst.CompileStatus, &compiled);
        if (compiled != 0) return shader;
        int logLength;
        Gl.GetShaderiv(shader, GlConst.InfoLogLength, &logLength);
        // At least one byte, since the reported length is 0 when there is no log and fixed gives a
        // null pointer for an empty array.
        var log = new byte[Math.Max(1, logLength)];
        fixed (byte* p = log)
        {
            int written;
            Gl.GetShaderInfoLog(shader, log.Length, &written, p);
            error = Encoding.UTF8.GetString(log, 0, Math.Max(0, written)).Trim();
        }
        Gl.DeleteShader(shader);
        return 0;
    }

    private static string ProgramLog(uint program)
    {
        int logLength;
        Gl.GetProgramiv(program, GlConst.InfoLogLength, &logLength);
        var log = new byte[Math.Max(1, logLength)];
        fixed (byte* p = log)
        {
            int written;
            Gl.GetProgramInfoLog(program, log.Length, &written, p);
            return Encoding.UTF8.GetString(log, 0, Math.Max(0, written)).Trim();
        }
    }
}
