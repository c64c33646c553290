/*
 * Builds the parts of a rendered test scene and judges colours read back from it. Camera clears to
 * Background and IsBackground recognises that colour, so a pixel no quad covers can be told from a
 * drawn one. Quad joins mesh, node and renderer around a material the caller passes in, which
 * Stencil can alter in place.
 */
using System.Numerics;

namespace Ostrel.WindowTesting;

using Ostrel.Engine;

/// <summary>Small scenes for the window tests: a camera at the origin looking along +z, quads in front of it.</summary>
public static class SceneKit
{
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Green = new(0, 255, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color Background = new(0.2f, 0.2f, 0.2f, 1f);

    public static Camera Camera(float fieldOfView = 60f)
    {
        var node = new SceneNode("Camera");
        Camera camera = node.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        // Clearing to a solid colour is what gives uncovered pixels the value IsBackground
        // compares with.
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        return camera;
    }

    /// <summary>A 4x4 texture whose quadrants are red (top left), green (top right), blue (bottom left), white.</summary>
    public static Texture2D Quadrants()
    {
        // Point filtering and clamping keep neighbouring quadrants from blending, so samples stay
        // pure colours.
        var texture = new Texture2D(4, 4) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp, Name = "Quadrants" };
        var pixels = new Color32[16];
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                bool top = y >= 2; // row 0 is the bottom row
                bool left = x < 2;
                // Rows run upwards from the bottom: x = 0, y = 3 fills index 12, in the top left
                // quadrant, with red.
                pixels[y * 4 + x] = top ? (left ? Red : Green) : (left ? Blue : White);
            }
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    public static Material Material(string shader, Texture? texture, Color color, int queue, params string[] keywords)
    {
        var material = new Material(new Shader(shader, 3000)) { Name = shader + " test material" };
        // With a null texture the material's main texture is left untouched.
        if (texture is not null) material.MainTexture = texture;
        material.Color = color;
        material.RenderQueue = queue;
        foreach (string keyword in keywords) material.EnableKeyword(keyword);
        return material;
    }

    public static void Stencil(Material material, int reference, StencilCompare compare, StencilOperation operation)
    {
        material.EnableKeyword("STENCIL_ON");
        material.SetFloat("_Stencil", reference);
        // The enums are passed as their numeric values, so renumbering their members would change
        // what the shader receives.
        material.SetFloat("_StencilComp", (int)compare);
        material.SetFloat("_StencilOp", (int)operation);
    }

    /// <summary>
    /// A flat quad facing the camera (clockwise towards it), centred at <paramref name="center"/>, split into a grid
    /// of columns and rows so that a bending shader has vertices to bend; uv (0,0) at its bottom left.
    /// </summary>
    public static MeshRenderer Quad(string name, Vector3 center, Vector2 size, Material material, int columns = 1, int rows = 1,
        Vector4? uvRect = null, Color? vertexColor = null)
    {
        // The rectangle holds origin in X and Y and extent in Z and W: (0.5, 0, 0.5, 1) maps the
        // quad to the right half of the texture.
        Vector4 uv = uvRect ?? new Vector4(0, 0, 1, 1);
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int i = 0; i <= columns; i++)
        {
            for (int j = 0; j <= rows; j++)
            {
                // Columns and rows must be at least 1, since 0 gives 0/0, which is NaN. The casts
                // keep the fraction: column 1 of 2 is 0.5.
                float fx = (float)i / columns, fy = (float)j / rows;
                positions.Add(new Vector3((fx - 0.5f) * size.X, (fy - 0.5f) * size.Y, 0));
                uvs.Add(new Vector2(uv.X + fx * uv.Z, uv.Y + fy * uv.W));
            }
        }
        var triangles = new List<int>();
        for (int i = 0; i < columns; i++)
        {
            for (int j = 0; j < rows; j++)
            {
                // Vertices were added column by column, rows + 1 in each, so a is the cell's
                // bottom left corner and b its bottom right. With 2 columns and 1 row, the second
                // cell has a = 2, b = 4 and triangles 2, 3, 5 and 2, 5, 4. Changing the loop order
                // above breaks these indices.
                int a = j + (rows + 1) * i, b = j + (rows + 1) * (i + 1);
                triangles.AddRange([a, a + 1, b + 1, a, b + 1, b]);
            }
        }
        var mesh = new Mesh { Name = name };
        mesh.SetVertices(positions);
        mesh.SetUVs(0, uvs);
        // One colour per vertex, so the count must follow positions; with null the mesh gets no
        // colours.
        if (vertexColor is { } color) mesh.SetColors(Enumerable.Repeat(color, positions.Count).ToArray());
        mesh.SetTriangles(triangles, 0);

        var node = new SceneNode(name);
        node.Transform.Position = center;
        node.AddComponent<MeshFilter>().SharedMesh = mesh;
        MeshRenderer renderer = node.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// Alpha is ignored and the limit is inclusive: by default a red of 215 passes for 255, while
    /// 214 does not.
    /// </summary>
    public static bool Near(Color32 actual, Color32 expected, int tolerance = 40) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;

    /// <summary>
    /// The tighter tolerance accepts channels from about 39 to 63, around 0.2 * 255 = 51.
    /// </summary>
    public static bool IsBackground(Color32 actual) => Near(actual, Background.ToColor32(), 12);
}
