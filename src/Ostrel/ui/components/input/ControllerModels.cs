using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Headset;

namespace Ostrel.UI.Components;

/// <summary>
/// The controller model templates: an inactive node carrying the controller component, whose child is the visible
/// model, a slim box with a lighter tip that shows where the remote points.
/// </summary>
public static class ControllerModels
{
    public const string ModelNodeName = "Model";

    public static SceneNode CreateShellVrControllerTemplate() =>
        Create<ShellVrController>("ShellVrController", new Vector3(0.035f, 0.02f, 0.11f), new Color(0.18f, 0.18f, 0.2f, 1f));

    public static SceneNode CreateVeyraPilotControllerTemplate() =>
        Create<ShellVrController>("VeyraPilotController", new Vector3(0.04f, 0.03f, 0.1f), new Color(0.85f, 0.85f, 0.88f, 1f));

    private static SceneNode Create<T>(string name, Vector3 size, Color color) where T : BaseVrController, new()
    {
        var root = new SceneNode(name);
        root.SetActive(false);
        var model = new SceneNode(ModelNodeName);
        model.Transform.SetParent(root.Transform, false);
        // Hidden until a tracked remote becomes the active controller.
        model.SetActive(false);
        AddBox(model, "Body", Vector3.Zero, size, color);
        AddBox(model, "Tip", new Vector3(0f, size.Y * 0.5f, size.Z * 0.5f - size.X * 0.5f),
            new Vector3(size.X * 0.6f, size.Y * 0.2f, size.X * 0.6f), Color.Lerp(color, Color.White, 0.6f));
        var controller = root.AddComponent<T>();
        controller.backingTransform = root.Transform;
        controller.model = model;
        return root;
    }

    private static void AddBox(SceneNode parent, string name, Vector3 center, Vector3 size, Color color)
    {
        var node = new SceneNode(name);
        node.Transform.SetParent(parent.Transform, false);
        node.Transform.LocalPosition = center;
        node.AddComponent<MeshFilter>().Mesh = CreateBoxMesh(size);
        var renderer = node.AddComponent<MeshRenderer>();
        if (Shader.Find("Unlit") is { } shader)
        {
            renderer.Material = new Material(shader) { Color = color };
        }
    }

    /// <summary>An axis-aligned box centred on the origin, four vertices per face so each face keeps its own normal.</summary>
    public static Mesh CreateBoxMesh(Vector3 size)
    {
        Vector3 h = size * 0.5f;
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var vertices = new Vector3[24];
        var faceNormals = new Vector3[24];
        var triangles = new int[36];
        for (int face = 0; face < 6; face++)
        {
            Vector3 n = normals[face];
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(n, u);
            for (int corner = 0; corner < 4; corner++)
            {
                float su = corner is 0 or 3 ? -1f : 1f;
                float sv = corner is 0 or 1 ? -1f : 1f;
                vertices[face * 4 + corner] = (n + u * su + v * sv) * h;
                faceNormals[face * 4 + corner] = n;
            }
            int b = face * 4;
            // Clockwise seen from outside, the front face of the engine's left-handed convention.
            triangles[face * 6 + 0] = b;
            triangles[face * 6 + 1] = b + 2;
            triangles[face * 6 + 2] = b + 1;
            triangles[face * 6 + 3] = b;
            triangles[face * 6 + 4] = b + 3;
            triangles[face * 6 + 5] = b + 2;
        }
        return new Mesh { Name = "ControllerBox", Vertices = vertices, Normals = faceNormals, Triangles = triangles };
    }
}
