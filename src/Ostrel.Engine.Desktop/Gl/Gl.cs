/*
 * Keeps OpenGL functions as static unmanaged pointers, one shared set for the process, and fills
 * them by name at run time. TryLoad goes through the list and hands each name to Load, which asks
 * GLX for the address and throws when it gets zero. The loaded flag is set only after the last
 * name has resolved. Until then fields may be null and must not be called, so TryLoad has to
 * return true before the first GL call. The calls themselves act on the context that is current on
 * the calling thread.
 */
using System.Runtime.InteropServices;

namespace Ostrel.Engine.Desktop;

/// <summary>
/// The OpenGL 3.3 entry points the renderer calls, resolved through GLX from the system's GL library once the
/// window's context exists. raylib batches its own draws: call <c>Rlgl.DrawRenderBatchActive()</c> before these.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// The Linux name of the library. Where the loader cannot find it, the first Load throws
    /// DllNotFoundException and TryLoad returns false.
    /// </summary>
    private const string GlLibrary = "libGL.so.1";

    private static bool loaded;

    /// <summary>
    /// Signatures follow the C types: enums, bit masks and object names are uint, counts and GLint
    /// are int, GLboolean is byte, and buffer sizes are nint. Nothing checks them against the
    /// library, so a wrong one compiles and passes bad arguments. GetError clears the flag it
    /// returns, so read it before the next call to check.
    /// </summary>
    public static delegate* unmanaged<uint> GetError;
    public static delegate* unmanaged<uint, void> Enable;
    public static delegate* unmanaged<uint, void> Disable;
    /// <summary>
    /// Takes x, y, width and height with the origin at the bottom left, as Scissor does. A
    /// rectangle 20 from the top and 100 high in a 720-high target has y = 720 - 20 - 100 = 600.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, void> Viewport;
    public static delegate* unmanaged<int, int, int, int, void> Scissor;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<double, void> ClearDepth;
    public static delegate* unmanaged<int, void> ClearStencil;
    /// <summary>
    /// Obeys the scissor rectangle, when that test is enabled, and the write masks: with DepthMask
    /// at 0, a depth clear changes nothing.
    /// </summary>
    public static delegate* unmanaged<uint, void> Clear;
    public static delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<uint, void> DepthFunc;
    /// <summary>
    /// The order is source colour, destination colour, source alpha, destination alpha; all four
    /// are uint, so the compiler cannot catch a swap.
    /// </summary>
    public static delegate* unmanaged<uint, uint, uint, uint, void> BlendFuncSeparate;
    public static delegate* unmanaged<uint, void> BlendEquation;
    public static delegate* unmanaged<uint, void> CullFace;
    public static delegate* unmanaged<uint, void> FrontFace;
    /// <summary>
    /// The reference value stands on the left of the comparison: Less passes when reference &amp;
    /// mask is below stored &amp; mask, so reference 1 passes against a stored 2.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, void> StencilFunc;
    public static delegate* unmanaged<uint, uint, uint, void> StencilOp;
    public static delegate* unmanaged<uint, void> StencilMask;
    /// <summary>
    /// Writes as many ints as the parameter has, so the buffer must fit it: one for MaxSamples,
    /// four for ViewportParam.
    /// </summary>
    public static delegate* unmanaged<uint, int*, void> GetIntegerv;
    public static delegate* unmanaged<uint, byte*> GetString;
    public static delegate* unmanaged<uint, int, void> PixelStorei;
    /// <summary>
    /// Each row is padded to PackAlignment. With an alignment of 4, five one-byte pixels take 8
    /// bytes per row. The first row returned is the bottom one.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;
    /// <summary>
    /// The Gen and Delete functions take a count and a pointer to that many names; for a single
    /// object pass 1 and the address of a uint.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenTextures;
    public static delegate* unmanaged<int, uint*, void> DeleteTextures;
    public static delegate* unmanaged<uint, uint, void> BindTexture;
    public static delegate* unmanaged<uint, void> ActiveTexture;
    /// <summary>
    /// After target and level come internal format, width, height and border; TexSubImage2D has x,
    /// y, width and height in those same int slots. The two pointer types are identical, so mixing
    /// them up still compiles. The internal format is an int here, so Rgba8 and R8 need a cast.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexSubImage2D;
    public static delegate* unmanaged<uint, uint, int, void> TexParameteri;
    public static delegate* unmanaged<uint, void> GenerateMipmap;
    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public static delegate* unmanaged<uint, uint, void> BindBuffer;
    /// <summary>
    /// The size is in bytes, and null data allocates the storage without filling it. BufferSubData
    /// takes a byte offset before the size and must stay inside that storage.
    /// </summary>
    public static delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    public static delegate* unmanaged<uint, nint, nint, void*, void> BufferSubData;
    public static delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public static delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public static delegate* unmanaged<uint, void> BindVertexArray;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray;
    public static delegate* unmanaged<uint, void> DisableVertexAttribArray;
    /// <summary>
    /// The last argument is a byte offset into the buffer bound to ArrayBuffer, hence nint and not
    /// a pointer. With a position of three floats followed by a colour, the colour starts at 12.
    /// The setting is recorded in the bound vertex array.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, byte, int, nint, void> VertexAttribPointer;
    /// <summary>
    /// Sets the constant value a vertex shader input reads while its attribute array is disabled.
    /// </summary>
    public static delegate* unmanaged<uint, float, float, float, float, void> VertexAttrib4f;
    /// <summary>
    /// The count is in indices, not triangles, but the last argument is in bytes: starting at index
    /// 6 of UnsignedShort indices means 12.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, nint, void> DrawElements;
    public static delegate* unmanaged<uint, uint> CreateShader;
    /// <summary>
    /// Takes an array of strings and an array of their lengths; a null length array means that each
    /// string ends in a zero byte.
    /// </summary>
    public static delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    /// <summary>
    /// Failure raises no exception. Read CompileStatus through GetShaderiv, and likewise LinkStatus
    /// through GetProgramiv after LinkProgram.
    /// </summary>
    public static delegate* unmanaged<uint, void> CompileShader;
    public static delegate* unmanaged<uint, uint, int*, void> GetShaderiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog;
    public static delegate* unmanaged<uint, void> DeleteShader;
    public static delegate* unmanaged<uint> CreateProgram;
    public static delegate* unmanaged<uint, uint, void> AttachShader;
    /// <summary>
    /// Takes effect at the next LinkProgram, so it has to be called before linking.
    /// </summary>
    public static delegate* unmanaged<uint, uint, byte*, void> BindAttribLocation;
    public static delegate* unmanaged<uint, void> LinkProgram;
    public static delegate* unmanaged<uint, uint, int*, void> GetProgramiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetProgramInfoLog;
    public static delegate* unmanaged<uint, void> DeleteProgram;
    public static delegate* unmanaged<uint, void> UseProgram;
    /// <summary>
    /// Returns -1 for a name that is not an active uniform, including one the compiler removed as
    /// unused. The Uniform functions ignore location -1.
    /// </summary>
    public static delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    public static delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void> GetActiveUniform;
    public static delegate* unmanaged<uint, int, float*, void> GetUniformfv;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, float, void> Uniform1f;
    public static delegate* unmanaged<int, float, float, void> Uniform2f;
    public static delegate* unmanaged<int, float, float, float, void> Uniform3f;
    public static delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    /// <summary>
    /// The count is in matrices, 16 floats each. With the transpose byte at 0 the floats are read
    /// column by column, which puts a translation at indices 12 to 14.
    /// </summary>
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<uint, uint, void> BindFramebuffer;
    public static delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<uint, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<uint, uint, int, int, void> RenderbufferStorage;
    public static delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
    /// <summary>
    /// Both rectangles are given as two corners, not as a corner and a size: a 100 by 50 area at
    /// (10, 20) is 10, 20, 110, 70. Depth and stencil can only be copied with the Nearest filter.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;

    /// <summary>
    /// Stays false after a failed load, even though some of the pointers may be set by then.
    /// </summary>
    public static bool IsLoaded => loaded;

    /// <summary>Resolves every entry point; false (and logged) when the GL library or a function is missing.</summary>
    public static bool TryLoad(out string? error)
    {
        error = null;
        // Later calls stop here and keep the addresses already resolved.
        if (loaded) return true;
        try
        {
            // A new entry point needs a field above and a line here with the same signature.
            // Without the line, the field stays null although IsLoaded is true.
            GetError = (delegate* unmanaged<uint>)Load("glGetError");
            Enable = (delegate* unmanaged<uint, void>)Load("glEnable");
            Disable = (delegate* unmanaged<uint, void>)Load("glDisable");
            Viewport = (delegate* unmanaged<int, int, int, int, void>)Load("glViewport");
            Scissor = (delegate* unmanaged<int, int, int, int, void>)Load("glScissor");
            ClearColor = (delegate* unmanaged<float, float, float, float, void>)Load("glClearColor");
            ClearDepth = (delegate* unmanaged<double, void>)Load("glClearDepth");
            ClearStencil = (delegate* unmanaged<int, void>)Load("glClearStencil");
            Clear = (delegate* unmanaged<uint, void>)Load("glClear");
            ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Load("glColorMask");
            DepthMask = (delegate* unmanaged<byte, void>)Load("glDepthMask");
            DepthFunc = (delegate* unmanaged<uint, void>)Load("glDepthFunc");
            BlendFuncSeparate = (delegate* unmanaged<uint, uint, uint, uint, void>)Load("glBlendFuncSeparate");
            BlendEquation = (delegate* unmanaged<uint, void>)Load("glBlendEquation");
            CullFace = (delegate* unmanaged<uint, void>)Load("glCullFace");
            FrontFace = (delegate* unmanaged<uint, void>)Load("glFrontFace");
            StencilFunc = (delegate* unmanaged<uint, int, uint, void>)Load("glStencilFunc");
            StencilOp = (delegate* unmanaged<uint, uint, uint, void>)Load("glStencilOp");
            StencilMask = (delegate* unmanaged<uint, void>)Load("glStencilMask");
            GetIntegerv = (delegate* unmanaged<uint, int*, void>)Load("glGetIntegerv");
            GetString = (delegate* unmanaged<uint, byte*>)Load("glGetString");
            PixelStorei = (delegate* unmanaged<uint, int, void>)Load("glPixelStorei");
            ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Load("glReadPixels");
            GenTextures = (delegate* unmanaged<int, uint*, void>)Load("glGenTextures");
            DeleteTextures = (delegate* unmanaged<int, uint*, void>)Load("glDeleteTextures");
            BindTexture = (delegate* unmanaged<uint, uint, void>)Load("glBindTexture");
            ActiveTexture = (delegate* unmanaged<uint, void>)Load("glActiveTexture");
            TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Load("glTexImage2D");
            TexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Load("glTexSubImage2D");
            TexParameteri = (delegate* unmanaged<uint, uint, int, void>)Load("glTexParameteri");
            GenerateMipmap = (delegate* unmanaged<uint, void>)Load("glGenerateMipmap");
            GenBuffers = (delegate* unmanaged<int, uint*, void>)Load("glGenBuffers");
            DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Load("glDeleteBuffers");
            BindBuffer = (delegate* unmanaged<uint, uint, void>)Load("glBindBuffer");
            BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Load("glBufferData");
            BufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)Load("glBufferSubData");
            GenVertexArrays = (delegate* unmanaged<int, uint*, void>)Load("glGenVertexArrays");
            DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)Load("glDeleteVertexArrays");
            BindVertexArray = (delegate* unmanaged<uint, void>)Load("glBindVertexArray");
            EnableVertexAttribArray = (delegate* unmanaged<uint, void>)Load("glEnableVertexAttribArray");
            DisableVertexAttribArray = (delegate* unmanaged<uint, void>)Load("glDisableVertexAttribArray");
            VertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, nint, void>)Load("glVertexAttribPointer");
            VertexAttrib4f = (delegate* unmanaged<uint, float, float, float, float, void>)Load("glVertexAttrib4f");
            DrawElements = (delegate* unmanaged<uint, int, uint, nint, void>)Load("glDrawElements");
            CreateShader = (delegate* unmanaged<uint, uint>)Load("glCreateShader");
            ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Load("glShaderSource");
            CompileShader = (delegate* unmanaged<uint, void>)Load("glCompileShader");
            GetShaderiv = (delegate* unmanaged<uint, uint, int*, void>)Load("glGetShaderiv");
            GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Load("glGetShaderInfoLog");
            DeleteShader = (delegate* unmanaged<uint, void>)Load("glDeleteShader");
            CreateProgram = (delegate* unmanaged<uint>)Load("glCreateProgram");
            AttachShader = (delegate* unmanaged<uint, uint, void>)Load("glAttachShader");
            BindAttribLocation = (delegate* unmanaged<uint, uint, byte*, void>)Load("glBindAttribLocation");
            LinkProgram = (delegate* unmanaged<uint, void>)Load("glLinkProgram");
            GetProgramiv = (delegate* unmanaged<uint, uint, int*, void>)Load("glGetProgramiv");
            GetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Load("glGetProgramInfoLog");
            DeleteProgram = (delegate* unmanaged<uint, void>)Load("glDeleteProgram");
            UseProgram = (delegate* unmanaged<uint, void>)Load("glUseProgram");
            GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)Load("glGetUniformLocation");
            GetActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void>)Load("glGetActiveUniform");
            GetUniformfv = (delegate* unmanaged<uint, int, float*, void>)Load("glGetUniformfv");
            Uniform1i = (delegate* unmanaged<int, int, void>)Load("glUniform1i");
            Uniform1f = (delegate* unmanaged<int, float, void>)Load("glUniform1f");
            Uniform2f = (delegate* unmanaged<int, float, float, void>)Load("glUniform2f");
            Uniform3f = (delegate* unmanaged<int, float, float, float, void>)Load("glUniform3f");
            Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)Load("glUniform4f");
            UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Load("glUniformMatrix4fv");
            GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Load("glGenFramebuffers");
            DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Load("glDeleteFramebuffers");
            BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Load("glBindFramebuffer");
            FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)Load("glFramebufferTexture2D");
            FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Load("glFramebufferRenderbuffer");
            CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Load("glCheckFramebufferStatus");
            GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Load("glGenRenderbuffers");
            DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Load("glDeleteRenderbuffers");
            BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Load("glBindRenderbuffer");
            RenderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Load("glRenderbufferStorage");
            RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Load("glRenderbufferStorageMultisample");
            BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Load("glBlitFramebuffer");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            // Reached when the library is missing, when it lacks the GLX lookup function, or when
            // Load finds no address. The text goes to the caller through error; nothing is logged
            // here. The fields set so far keep their values, and a later call starts again from
            // the first name.
            error = e.Message;
            return false;
        }
        loaded = true;
        return true;
    }

    /// <summary>
    /// Turns a function name into an address that is never zero, because a missing function throws.
    /// </summary>
    private static nint Load(string name)
    {
        nint address;
        // GLX expects a C string, so the buffer has one byte more than the name: "glClear" has 7
        // characters and takes 8 bytes, with the zero at index 7. The narrowing cast keeps ASCII
        // names intact. The stack memory only has to last for the lookup.
        byte* ascii = stackalloc byte[name.Length + 1];
        for (int i = 0; i < name.Length; i++) ascii[i] = (byte)name[i];
        ascii[name.Length] = 0;
        address = glXGetProcAddressARB(ascii);
        if (address == 0) throw new InvalidOperationException("OpenGL function " + name + " is not available");
        return address;
    }

    /// <summary>
    /// The one function bound by the runtime's own import; the others are found through it.
    /// </summary>
    [DllImport(GlLibrary)]
    private static extern nint glXGetProcAddressARB(byte* procName);
}
