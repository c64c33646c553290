/*
 * Turns meshes, materials and transforms into OpenGL draw calls. A frame runs from BeginFrame,
 * which drops the cached GL state, through BeginTarget and SetCamera to the draws, and ends with
 * EndFrame, which hands the GL state back to raylib. A draw picks a program with ProgramFor,
 * applies render state through the state cache, uploads uniforms and textures in Bind and then
 * draws a GlMesh. The camera matrix, camera position and time are kept in fields and read by Bind,
 * so they must be set before the draws that depend on them. Code that calls GL directly must
 * invalidate the state cache afterwards.
 */
using System.Numerics;

namespace Ostrel.Engine.Desktop;

/// <summary>
/// Draws meshes with materials into framebuffers through OpenGL 3.3: one program per shader file and keyword set,
/// uniforms from the property block, then the material, then the shader's defaults, then the GLSL initialiser.
/// Main thread only, between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.
/// </summary>
internal sealed unsafe class GlRenderer : IDisposable
{
    /// <summary>
    /// Used for plain texture copies: the factors One and Zero make the source replace the
    /// destination, and culling is off because the y-down pixel projection reverses the winding.
    /// </summary>
    private static readonly ShaderRenderState CopyState = new(false, GlConst.One, GlConst.Zero, false, 0, CullMode.Off, true);

    private static readonly int MainTextureId = Shader.PropertyToID("_MainTex");
    // A video's U and V planes: the shader samples them beside _MainTex, which carries the Y plane.
    private static readonly int ChromaUTextureId = Shader.PropertyToID("_MainTexU");
    private static readonly int ChromaVTextureId = Shader.PropertyToID("_MainTexV");

    /// <summary>
    /// Remembers what GL was last told so that repeated settings can be skipped. It goes stale as
    /// soon as masks or bindings are changed past it, hence the Invalidate calls in this class.
    /// </summary>
    private readonly GlStateCache state = new();
    private readonly ProgramCache programs;
    private readonly GlResources resources = new();
    /// <summary>
    /// Keyed by object identity, so two materials with equal contents keep separate entries. The
    /// keys hold the materials in memory until SweepMaterials removes the destroyed ones.
    /// </summary>
    private readonly Dictionary<Material, MaterialProgram> materialPrograms = new(ReferenceEqualityComparer.Instance);
    private readonly List<Material> staleMaterials = new();
    private readonly GlMesh immediateQuad = new();
    private readonly Vector3[] quadPositions = new Vector3[4];
    private readonly Vector4[] quadUvs = new Vector4[4];
    private readonly Color[] quadColors = new Color[4];
    private static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];
    private readonly GlMesh lineMesh = new();
    /// <summary>
    /// The three line arrays have equal length and grow together in EnsureLineCapacity. Entries
    /// past the current pass's count are leftovers from earlier passes and are not uploaded.
    /// </summary>
    private Vector3[] linePositions = new Vector3[64];
    private Color[] lineColors = new Color[64];
    private int[] lineIndices = new int[64];
    private Material? immediateMaterial;
    private Material? lineMaterial;
    /// <summary>
    /// World to clip space in row-vector form. DrawTextureInPixels swaps it for a pixel projection
    /// for one draw and then puts it back.
    /// </summary>
    private Matrix4x4 viewProjection = Matrix4x4.Identity;
    private Vector3 cameraPosition;
    private float time;
    private int frames;

    public GlRenderer(Func<string, string?> loadText)
    {
        programs = new ProgramCache(loadText);
    }

    public GlResources Resources => resources;

    public int DrawCalls { get; private set; }

    /// <summary>
    /// Must run before the frame's draws: it sets the time shaders see and restarts the draw count.
    /// </summary>
    public void BeginFrame(float timeSeconds)
    {
        time = timeSeconds;
        DrawCalls = 0;
        // Other code may have changed GL state since the last frame, so nothing remembered from
        // then can be relied on.
        state.Invalidate();
        state.ResetStencil();
        Gl.Disable(GlConst.ScissorTest);
        // The counter is raised first, so the sweeps fall on frames 120, 240 and so on. Destroyed
        // objects may therefore keep their GPU copies for up to 120 frames.
        if (++frames % 120 == 0)
        {
            resources.Sweep();
            SweepMaterials();
        }
    }

    /// <summary>Binds a framebuffer, sets the viewport and clears what is asked; the stencil is cleared with depth.</summary>
    public void BeginTarget(GlFramebuffer target, Rect viewport, bool clearColor, Color color, bool clearDepth)
    {
        target.BindForDrawing();
        // The viewport is given in fractions of the target: X 0.25 and Width 0.5 on a target 1280
        // wide give x 320 and width 640. Width and height are kept at 1 or more so that a tiny
        // rectangle still gives a usable viewport.
        int x = (int)MathF.Round(viewport.X * target.Width);
        int y = (int)MathF.Round(viewport.Y * target.Height);
        int width = Math.Max(1, (int)MathF.Round(viewport.Width * target.Width));
        int height = Math.Max(1, (int)MathF.Round(viewport.Height * target.Height));
        Gl.Viewport(x, y, width, height);
        // glClear ignores the viewport but obeys the scissor rectangle, so a partial viewport
        // needs the scissor to keep the rest of the target from being cleared.
        bool partial = x != 0 || y != 0 || width != target.Width || height != target.Height;
        if (partial)
        {
            Gl.Enable(GlConst.ScissorTest);
            Gl.Scissor(x, y, width, height);
        }
        uint mask = 0;
        if (clearColor)
        {
            Gl.ClearColor(color.R, color.G, color.B, color.A);
            // Clearing obeys the write masks, and an earlier draw may have turned colour writes
            // off.
            Gl.ColorMask(1, 1, 1, 1);
            mask |= GlConst.ColorBufferBit;
        }
        if (clearDepth)
        {
            // Depth 1 is the far end of the range. As with colour, the depth and stencil masks
            // must be open or the clear would leave old values behind.
            Gl.ClearDepth(1.0);
            Gl.ClearStencil(0);
            Gl.DepthMask(1);
            Gl.StencilMask(0xFF);
            mask |= GlConst.DepthBufferBit | GlConst.StencilBufferBit;
        }
        if (mask != 0) Gl.Clear(mask);
        if (partial) Gl.Disable(GlConst.ScissorTest);
        // The masks above were set without going through the cache, so it must forget what it
        // knew.
        state.Invalidate();
    }

    public void SetCamera(in Matrix4x4 view, in Matrix4x4 projection, Vector3 position)
    {
        // With row vectors the leftmost matrix acts first, so a point goes through the view and
        // then the projection. Swapping the factors would break every camera draw.
        viewProjection = view * projection;
        cameraPosition = position;
    }

    /// <summary>Draws one sub-mesh. Nothing is drawn (and nothing fails) for a mesh with no indices.</summary>
    public void Draw(Mesh mesh, int subMesh, Material material, MaterialPropertyBlock? block, in Matrix4x4 world, StencilState stencil)
    {
        if (mesh.IsDestroyed || material.IsDestroyed) return;
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison rejects both ends of the range.
        if ((uint)subMesh >= (uint)mesh.SubMeshCount) return;
        // Uploads the mesh first if its version changed, and gives null when there are no indices
        // to draw.
        GlMesh? copy = resources.Mesh(mesh);
        if (copy is null) return;
        GlProgram program = ProgramFor(material);
        SubMeshDescriptor range = mesh.GetSubMesh(subMesh);
        state.Apply(program.State);
        // A negative determinant means the transform mirrors the mesh, as a scale of (-1, 1, 1)
        // does with determinant -1. Mirroring reverses the triangle winding, which would otherwise
        // make culling remove the wrong faces.
        state.ApplyMirrored(world.GetDeterminant() < 0f);
        state.ApplyStencil(stencil.Enabled, stencil.Reference, (int)stencil.Compare, (int)stencil.PassOperation);
        Bind(program, material, block, world);
        copy.Draw(range.IndexStart, range.IndexCount, range.Topology == MeshTopology.Lines);
        DrawCalls++;
    }

    /// <summary>
    /// Copies <paramref name="source"/> into a rectangle of <paramref name="target"/> given in the target's pixels,
    /// x right and y down from the top-left corner, so that it reads upright when the render texture is sampled.
    /// With a material, its shader and state draw it (blended, for instance); without, the pixels are replaced.
    /// </summary>
    public void DrawTextureInPixels(RenderTexture target, Texture source, Rect destination, Material? material, Color tint)
    {
        // Null means that the framebuffer could not be made; the copy is then skipped without an
        // error.
        GlRenderTextureHandle? handle = resources.RenderTarget(target);
        if (handle is null) return;
        handle.Framebuffer.BindForDrawing();
        state.Invalidate();
        // A stencil test left over from an earlier draw would cut holes into the copy.
        state.ResetStencil();

        float x0 = destination.X, y0 = destination.Y, x1 = destination.X + destination.Width, y1 = destination.Y + destination.Height;
        // Corners run top-left, top-right, bottom-right, bottom-left in y-down pixels, and
        // QuadIndices splits them into two triangles. A destination at (10, 20) sized 30 by 40
        // spans x 10 to 40 and y 20 to 60.
        quadPositions[0] = new Vector3(x0, y0, 0);
        quadPositions[1] = new Vector3(x1, y0, 0);
        quadPositions[2] = new Vector3(x1, y1, 0);
        quadPositions[3] = new Vector3(x0, y1, 0);
        // The top edge takes v = 1 because textures store their bottom row first; with v = 0 here
        // the picture would be upside down.
        quadUvs[0] = new Vector4(0, 1, 0, 0);
        quadUvs[1] = new Vector4(1, 1, 0, 0);
        quadUvs[2] = new Vector4(1, 0, 0, 0);
        quadUvs[3] = new Vector4(0, 0, 0, 0);
        Array.Fill(quadColors, tint);
        immediateQuad.Upload(quadPositions, quadColors, quadUvs, default, default, default, default, QuadIndices);

        Material drawMaterial = material ?? ImmediateMaterial();
        GlProgram program = ProgramFor(drawMaterial);
        // A caller's material keeps its blending, but depth and culling are overridden: the flat
        // quad must not be hidden by old depth values, and the y-down projection reverses its
        // winding.
        state.Apply(material is null ? CopyState : program.State with { DepthTest = 0, DepthWrite = false, Cull = CullMode.Off });
        // Bind reads the matrix from the field, so the camera's is set aside and restored for
        // draws that follow.
        Matrix4x4 savedViewProjection = viewProjection;
        viewProjection = GlMatrices.PixelSpace(handle.Framebuffer.Width, handle.Framebuffer.Height);
        Bind(program, drawMaterial, null, Matrix4x4.Identity, source);
        immediateQuad.Draw(0, 6, lines: false);
        viewProjection = savedViewProjection;
        // Carries multisampled colour over to the texture that shaders sample.
        handle.Framebuffer.Resolve();
        // The framebuffer bound before this call is not restored; a caller that was drawing
        // elsewhere has to bind its target again.
        Gl.BindFramebuffer(GlConst.Framebuffer, 0);
        state.Invalidate();
        DrawCalls++;
    }

    /// <summary>Draws development lines in world space with the current camera, those with depth test first.</summary>
    public void DrawLines(ReadOnlySpan<DebugLine> lines)
    {
        if (lines.IsEmpty) return;
        // Pass 0 takes the depth-tested lines and pass 1 the others, which are drawn later so that
        // they stay on top.
        for (int pass = 0; pass < 2; pass++)
        {
            bool depthTested = pass == 0;
            int count = 0;
            foreach (DebugLine line in lines)
            {
                if (line.DepthTest != depthTested) continue;
                // Each line adds two vertices. The starting 64 slots hold 32 lines; the 33rd needs
                // 66 and grows the arrays to 128.
                EnsureLineCapacity(count + 2);
                linePositions[count] = line.Start;
                linePositions[count + 1] = line.End;
                lineColors[count] = line.Color;
                lineColors[count + 1] = line.Color;
                lineIndices[count] = count;
                lineIndices[count + 1] = count + 1;
                count += 2;
            }
            if (count == 0) continue;
            lineMesh.Upload(linePositions.AsSpan(0, count), lineColors.AsSpan(0, count), default, default, default, default, default,
                lineIndices.AsSpan(0, count));
            lineMaterial ??= new Material(NamedShader("Debug/Lines")) { Name = "Debug lines" };
            GlProgram program = ProgramFor(lineMaterial);
            // The second pass keeps the rest of the shader's state and sets just the depth test to
            // 0, so scene geometry does not hide these lines.
            state.Apply(depthTested ? program.State : program.State with { DepthTest = 0 });
            // The last mesh drawn may have left a stencil test on, which would clip the lines.
            state.ResetStencil();
            Bind(program, lineMaterial, null, Matrix4x4.Identity);
            lineMesh.Draw(0, count, lines: true);
            DrawCalls++;
        }
    }

    /// <summary>
    /// Grows to at least double the size, so adding many lines one by one causes few copies. Lines
    /// already written in this pass survive the resize.
    /// </summary>
    private void EnsureLineCapacity(int needed)
    {
        if (needed <= linePositions.Length) return;
        int size = Math.Max(needed, linePositions.Length * 2);
        Array.Resize(ref linePositions, size);
        Array.Resize(ref lineColors, size);
        Array.Resize(ref lineIndices, size);
    }

    /// <summary>Puts back the state raylib expects and unbinds our objects.</summary>
    public void EndFrame()
    {
        Gl.BindFramebuffer(GlConst.Framebuffer, 0);
        state.RestoreForRaylib();
    }

    /// <summary>
    /// Frees the GPU objects and programs. The materials in the cache are just forgotten, not
    /// destroyed.
    /// </summary>
    public void Dispose()
    {
        immediateQuad.Dispose();
        lineMesh.Dispose();
        resources.Dispose();
        programs.Dispose();
        materialPrograms.Clear();
    }

    /// <summary>
    /// Gives the program for the material's shader and enabled keywords. The result is kept per
    /// material, so the keyword key is built again just when IsFor says that the entry no longer
    /// fits.
    /// </summary>
    private GlProgram ProgramFor(Material material)
    {
        if (!materialPrograms.TryGetValue(material, out MaterialProgram? cached))
        {
            cached = new MaterialProgram();
            materialPrograms[material] = cached;
        }
        if (!cached.IsFor(material))
        {
            IReadOnlyList<string> keywords = material.EnabledKeywords;
            cached.Program = programs.Get(material.Shader.Name, ProgramCache.KeywordKey(keywords), keywords);
            // A copy of the list, so the record cannot change along with the material's own
            // keywords.
            cached.Keywords = [.. keywords];
            cached.Shader = material.Shader;
        }
        return cached.Program;
    }

    /// <summary>
    /// Makes the program current and fills its uniforms. Render state is not touched, so callers
    /// apply it separately, and viewProjection must already hold the matrix for this draw.
    /// </summary>
    private void Bind(GlProgram program, Material material, MaterialPropertyBlock? block, in Matrix4x4 world, Texture? mainTextureOverride = null)
    {
        state.UseProgram(program.Id);
        // A location below zero means that the linked program has no such uniform, and the upload
        // is skipped.
        if (program.ModelLocation >= 0) UploadMatrix(program.ModelLocation, world);
        if (program.ViewProjectionLocation >= 0) UploadMatrix(program.ViewProjectionLocation, viewProjection);
        if (program.CameraPositionLocation >= 0) Gl.Uniform3f(program.CameraPositionLocation, cameraPosition.X, cameraPosition.Y, cameraPosition.Z);
        if (program.TimeLocation >= 0) Gl.Uniform1f(program.TimeLocation, time);

        ShaderPropertySet own = material.Properties;
        ShaderPropertySet defaults = material.Shader.Defaults;
        ShaderPropertySet? overrides = block?.Values;
        ProgramUniform[] uniforms = program.Uniforms;
        int[] ids = program.PropertyIds;
        for (int i = 0; i < uniforms.Length; i++)
        {
            // Uniforms and PropertyIds run in parallel: entry i of one belongs to entry i of the
            // other.
            ref readonly ProgramUniform uniform = ref uniforms[i];
            int id = ids[i];
            switch (uniform.Type)
            {
                case GlConst.Sampler2D:
                case GlConst.SamplerCube:
                {
                    // One external texture set as _MainTex carries all three video planes. The
                    // samplers _MainTexU and _MainTexV therefore look up _MainTex and take plane 1
                    // or 2 of it; other samplers use their own id and plane 0.
                    int plane = id == ChromaUTextureId ? 1 : id == ChromaVTextureId ? 2 : 0;
                    int textureId = plane > 0 ? MainTextureId : id;
                    Texture? texture = null;
                    // The override wins, then the property block, then the material. A block entry
                    // that holds null counts as not set and falls through to the material.
                    if (mainTextureOverride is not null && textureId == MainTextureId) texture = mainTextureOverride;
                    else if (overrides is null || !overrides.TryGetTexture(textureId, out texture) || texture is null) texture = material.GetTexture(textureId);
                    GlTexture copy = texture is ExternalTexture external && uniform.Type == GlConst.Sampler2D
                        ? resources.ExternalPlane(external, plane)
                        : resources.Texture(plane > 0 ? null : texture, uniform.Type == GlConst.SamplerCube);
                    Gl.ActiveTexture(GlConst.Texture0 + (uint)uniform.TextureUnit);
                    Gl.BindTexture(copy.Target, copy.Id);
                    break;
                }
                case GlConst.Float:
                    Gl.Uniform1f(uniform.Location, Float(id, overrides, own, defaults, uniform.Default.X));
                    break;
                case GlConst.IntType:
                    // Integers are stored as floats, so they are rounded instead of cut off: 2.9
                    // becomes 3, not 2.
                    Gl.Uniform1i(uniform.Location, (int)MathF.Round(Float(id, overrides, own, defaults, uniform.Default.X)));
                    break;
                case GlConst.FloatVec2:
                {
                    Vector4 v = Vector(id, overrides, own, defaults, uniform.Default);
                    Gl.Uniform2f(uniform.Location, v.X, v.Y);
                    break;
                }
                case GlConst.FloatVec3:
                {
                    Vector4 v = Vector(id, overrides, own, defaults, uniform.Default);
                    Gl.Uniform3f(uniform.Location, v.X, v.Y, v.Z);
                    break;
                }
                case GlConst.FloatVec4:
                {
                    Vector4 v = Vector(id, overrides, own, defaults, uniform.Default);
                    Gl.Uniform4f(uniform.Location, v.X, v.Y, v.Z, v.W);
                    break;
                }
                case GlConst.FloatMat4:
                {
                    // The first set that knows the id wins. A uniform's Default is a single vector
                    // and cannot hold a matrix, so identity is the last resort.
                    if ((overrides is not null && overrides.TryGetMatrix(id, out Matrix4x4 m)) || own.TryGetMatrix(id, out m) || defaults.TryGetMatrix(id, out m))
                        UploadMatrix(uniform.Location, m);
                    else
                        UploadMatrix(uniform.Location, Matrix4x4.Identity);
                    break;
                }
            }
        }
        // Leaves unit 0 active for later code that binds a texture without choosing a unit.
        Gl.ActiveTexture(GlConst.Texture0);
    }

    /// <summary>
    /// Looks in the block, the material and the shader's defaults in that order. With no block
    /// value, 0.5 on the material and 1 in the defaults, the result is 0.5; the fallback counts
    /// when none has the id.
    /// </summary>
    private static float Float(int id, ShaderPropertySet? overrides, ShaderPropertySet own, ShaderPropertySet defaults, float fallback)
    {
        if (overrides is not null && overrides.TryGetFloat(id, out float value)) return value;
        if (own.TryGetFloat(id, out value) || defaults.TryGetFloat(id, out value)) return value;
        return fallback;
    }

    /// <summary>
    /// Same order as Float. The result has four components, of which Bind uploads as many as the
    /// uniform's type needs.
    /// </summary>
    private static Vector4 Vector(int id, ShaderPropertySet? overrides, ShaderPropertySet own, ShaderPropertySet defaults, Vector4 fallback)
    {
        if (overrides is not null && overrides.TryGetVector(id, out Vector4 value)) return value;
        if (own.TryGetVector(id, out value) || defaults.TryGetVector(id, out value)) return value;
        return fallback;
    }

    /// <summary>
    /// No transpose is asked for: a row-vector matrix stored by rows has the same memory layout as
    /// the column-vector matrix stored by columns that GL reads. The translation, for example, sits
    /// in floats 12 to 14 in both.
    /// </summary>
    private static void UploadMatrix(int location, in Matrix4x4 matrix)
    {
        Matrix4x4 copy = matrix;
        Gl.UniformMatrix4fv(location, 1, 0, (float*)&copy);
    }

    /// <summary>
    /// Made on first use, and again if the engine has destroyed the earlier one, since a destroyed
    /// material must not be drawn with.
    /// </summary>
    private Material ImmediateMaterial()
    {
        if (immediateMaterial is null || immediateMaterial.IsDestroyed)
        {
            immediateMaterial = new Material(NamedShader("UI")) { Name = "Immediate texture draw" };
        }
        return immediateMaterial;
    }

    /// <summary>The registered shader of that name, else a plain one: the backend needs only the name.</summary>
    private static Shader NamedShader(string name)
    {
        foreach (Shader shader in Shader.All)
        {
            if (shader.Name == name && !shader.IsDestroyed) return shader;
        }
        return new Shader(name);
    }

    /// <summary>
    /// Works in two steps so that the dictionary is not changed while its keys are being walked.
    /// </summary>
    private void SweepMaterials()
    {
        staleMaterials.Clear();
        foreach (Material material in materialPrograms.Keys)
        {
            if (material.IsDestroyed) staleMaterials.Add(material);
        }
        foreach (Material material in staleMaterials) materialPrograms.Remove(material);
    }
}
