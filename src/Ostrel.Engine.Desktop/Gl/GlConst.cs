/*
 * Names the numeric values passed to the functions in Gl, grouped by the kind of argument they
 * serve. The numbers are fixed by the OpenGL standard and must not be changed. A value has meaning
 * only within its own kind: NoError and Zero are both 0, Lines and One are both 1.
 */
namespace Ostrel.Engine.Desktop;

/// <summary>The OpenGL enumerants the renderer uses.</summary>
internal static class GlConst
{
    public const uint NoError = 0;
    /// <summary>
    /// Separate bits, combined with | for Clear or BlitFramebuffer: colour and depth together are
    /// 0x4100.
    /// </summary>
    public const uint DepthBufferBit = 0x00000100;
    public const uint StencilBufferBit = 0x00000400;
    public const uint ColorBufferBit = 0x00004000;

    public const uint Lines = 0x0001;
    public const uint Triangles = 0x0004;

    /// <summary>
    /// Comparisons for DepthFunc and StencilFunc. The low three bits stand for less, equal and
    /// greater, so LessEqual 0x0203 is Less | Equal.
    /// </summary>
    public const uint Never = 0x0200;
    public const uint Less = 0x0201;
    public const uint Equal = 0x0202;
    public const uint LessEqual = 0x0203;
    public const uint Greater = 0x0204;
    public const uint NotEqual = 0x0205;
    public const uint GreaterEqual = 0x0206;
    public const uint Always = 0x0207;

    public const uint Zero = 0;
    public const uint One = 1;
    public const uint SrcColor = 0x0300;
    public const uint OneMinusSrcColor = 0x0301;
    public const uint SrcAlpha = 0x0302;
    public const uint OneMinusSrcAlpha = 0x0303;
    public const uint DstAlpha = 0x0304;
    public const uint OneMinusDstAlpha = 0x0305;
    public const uint DstColor = 0x0306;
    public const uint OneMinusDstColor = 0x0307;
    public const uint FuncAdd = 0x8006;

    public const uint Front = 0x0404;
    public const uint Back = 0x0405;
    public const uint Cw = 0x0900;
    public const uint Ccw = 0x0901;

    /// <summary>
    /// Switches for Enable and Disable. CullFaceCap turns culling on; Gl.CullFace then picks the
    /// side with Front or Back.
    /// </summary>
    public const uint CullFaceCap = 0x0B44;
    public const uint DepthTest = 0x0B71;
    public const uint StencilTest = 0x0B90;
    public const uint Blend = 0x0BE2;
    public const uint ScissorTest = 0x0C11;
    public const uint Multisample = 0x809D;

    /// <summary>
    /// Stencil operations, to which Zero also belongs. Incr and Decr stop at the ends of the range,
    /// while the Wrap forms go round: with 8 bits, 255 becomes 0.
    /// </summary>
    public const uint Keep = 0x1E00;
    public const uint Replace = 0x1E01;
    public const uint Incr = 0x1E02;
    public const uint Decr = 0x1E03;
    public const uint Invert = 0x150A;
    public const uint IncrWrap = 0x8507;
    public const uint DecrWrap = 0x8508;

    public const uint Vendor = 0x1F00;
    public const uint Renderer = 0x1F01;
    public const uint Version = 0x1F02;

    public const uint UnpackAlignment = 0x0CF5;
    public const uint PackAlignment = 0x0D05;
    public const uint StencilBits = 0x0D57;
    public const uint MaxSamples = 0x8D57;
    public const uint FramebufferBinding = 0x8CA6;
    public const uint ViewportParam = 0x0BA2;

    public const uint UnsignedByte = 0x1401;
    public const uint UnsignedShort = 0x1403;
    public const uint UnsignedInt = 0x1405;
    public const uint Float = 0x1406;
    public const uint Rgba = 0x1908;
    public const uint Rgba8 = 0x8058;
    public const uint Red = 0x1903;
    public const uint R8 = 0x8229;
    /// <summary>
    /// Depth and stencil share one 32-bit pixel, so it goes with DepthStencilAttachment.
    /// </summary>
    public const uint Depth24Stencil8 = 0x88F0;

    public const uint Texture2D = 0x0DE1;
    public const uint TextureCubeMap = 0x8513;
    /// <summary>
    /// The six faces are consecutive, in the order +X, -X, +Y, -Y, +Z, -Z: +Z is 0x8515 + 4 =
    /// 0x8519.
    /// </summary>
    public const uint TextureCubeMapPositiveX = 0x8515;
    /// <summary>
    /// ActiveTexture takes Texture0 + unit, but a sampler uniform takes the bare unit: 0x84C2 and 2
    /// for the third.
    /// </summary>
    public const uint Texture0 = 0x84C0;
    public const uint TextureMagFilter = 0x2800;
    public const uint TextureMinFilter = 0x2801;
    public const uint TextureWrapS = 0x2802;
    public const uint TextureWrapT = 0x2803;
    public const uint TextureWrapR = 0x8072;
    /// <summary>
    /// These are int, unlike the rest, because TexParameteri takes its value as an int.
    /// </summary>
    public const int Nearest = 0x2600;
    public const int Linear = 0x2601;
    public const int LinearMipmapLinear = 0x2703;
    public const int Repeat = 0x2901;
    public const int ClampToEdge = 0x812F;
    public const int MirroredRepeat = 0x8370;

    public const uint ArrayBuffer = 0x8892;
    public const uint ElementArrayBuffer = 0x8893;
    public const uint StaticDraw = 0x88E4;
    public const uint DynamicDraw = 0x88E8;

    public const uint FragmentShader = 0x8B30;
    public const uint VertexShader = 0x8B31;
    public const uint CompileStatus = 0x8B81;
    public const uint LinkStatus = 0x8B82;
    /// <summary>
    /// The length includes the closing zero byte.
    /// </summary>
    public const uint InfoLogLength = 0x8B84;
    public const uint ActiveUniforms = 0x8B86;

    public const uint FloatVec2 = 0x8B50;
    public const uint FloatVec3 = 0x8B51;
    public const uint FloatVec4 = 0x8B52;
    public const uint IntType = 0x1404;
    public const uint FloatMat4 = 0x8B5C;
    public const uint Sampler2D = 0x8B5E;
    public const uint SamplerCube = 0x8B60;

    /// <summary>
    /// Binding to Framebuffer sets both the read and the draw target; a blit between two
    /// framebuffers binds them separately.
    /// </summary>
    public const uint Framebuffer = 0x8D40;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint Renderbuffer = 0x8D41;
    public const uint ColorAttachment0 = 0x8CE0;
    public const uint DepthStencilAttachment = 0x821A;
    public const uint FramebufferComplete = 0x8CD5;
}
