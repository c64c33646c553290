using System.Numerics;

namespace Ostrel.Engine;

/// <summary>
/// The engine's render step: for every rendering camera, in depth order, collects the visible sub-meshes into a
/// draw list, sorts it and hands it to the backend. Inactive nodes, disabled renderers, layers outside the camera's
/// culling mask, missing meshes and missing materials draw nothing.
/// </summary>
public sealed class FrameRenderer : IFrameRenderer
{
    private readonly List<Camera> cameras = new();
    private readonly List<DrawList> drawLists = new();

    public FrameRenderer(IRenderBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
    }

    public IRenderBackend Backend { get; }

    /// <summary>Makes a frame renderer over <paramref name="backend"/> the engine's renderer.</summary>
    public static FrameRenderer Install(IRenderBackend backend)
    {
        var renderer = new FrameRenderer(backend);
        EngineRuntime.Renderer = renderer;
        return renderer;
    }

    public void RenderFrame()
    {
        Camera.CollectRendering(cameras);
        DebugLines.BeginFrame();
        Backend.BeginFrame();
        for (int i = 0; i < cameras.Count; i++)
        {
            if (drawLists.Count == i)
            {
                drawLists.Add(new DrawList());
            }

            DrawList list = drawLists[i];
            BuildDrawList(cameras[i], list);
            Backend.Draw(list);
        }

        Backend.EndFrame();
        cameras.Clear();
        DebugLines.EndFrame();
    }

    /// <summary>Fills <paramref name="target"/> with what <paramref name="camera"/> draws, in draw order.</summary>
    public static void BuildDrawList(Camera camera, DrawList target)
    {
        target.Begin(CameraView.Of(camera));
        Vector3 cameraPosition = target.View.Position;
        int cullingMask = camera.CullingMask;
        List<Renderer> renderers = Renderer.All.Live();
        for (int r = 0; r < renderers.Count; r++)
        {
            Renderer renderer = renderers[r];
            if (!renderer.Enabled || !renderer.Node.ActiveInHierarchy)
            {
                continue;
            }

            int layer = renderer.Node.Layer;
            if ((cullingMask & (1 << layer)) == 0)
            {
                continue;
            }

            if (!renderer.TryGetDrawMesh(out Mesh mesh, out Matrix4x4 world) || mesh.VertexCount == 0)
            {
                continue;
            }

            float distance = Vector3.Distance(cameraPosition, Vector3.Transform(mesh.Bounds.Center, world));
            if (float.IsNaN(distance))
            {
                distance = 0f;
            }

            MaterialPropertyBlock? block = renderer.PropertyBlock;
            int drawn = Math.Min(mesh.SubMeshCount, renderer.MaterialCount);
            for (int s = 0; s < drawn; s++)
            {
                Material? material = renderer.GetMaterial(s);
                if (material is null || material.IsDestroyed || mesh.GetSubMesh(s).IndexCount == 0)
                {
                    continue;
                }

                target.Add(new DrawItem(renderer, mesh, s, material, block, world, material.RenderQueue, distance,
                    material.GetStencilState(), layer));
            }
        }

        target.Sort();
    }
}
