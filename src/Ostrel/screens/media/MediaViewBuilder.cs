/*
 * Creates a root node with a MediaViewInternalController and fills that controller's fields with
 * one child node per layout. Child makes the mesh, renderer and material for most of them, while
 * the tiled layout is left to TileRendererMap. Once the fields are set, Build has the controller
 * collect its nodes and then switches the layouts off except the cubemap skybox, which is what a
 * new view shows.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Screens;

/// <summary>
/// Builds the two media views the way the scene's author would have placed them: every layout's node and renderer,
/// a spinner, and materials whose shaders read "_Exposure", "_Rotation", "_Cube" and the stereo keywords.
/// </summary>
public static class MediaViewBuilder
{
    public const string CUBEMAP_SHADER = Ostrel.Services.PhotoLoader.CUBEMAP_SHADER;
    public const string VIDEO_SHADER = "MediaViewVideo";
    public const string QUAD_SHADER = "MediaViewMediaQuad";
    public const float SKY_RADIUS = 50f;
    public const float QUAD_DISTANCE = 3f;
    public const float QUAD_HEIGHT = 1.6f;

    public static MediaViewInternalController[] BuildBoth() => [Build(MediaViewController.MEDIA_VIEW_0), Build(MediaViewController.MEDIA_VIEW_1)];

    public static MediaViewInternalController Build(string name)
    {
        var root = new SceneNode(name);
        MediaViewInternalController view = root.AddComponent<MediaViewInternalController>();

        (view.cubemapSkybox, view.cubemapRenderer) = Child(root, "CubemapSkybox", MediaViewMeshes.InwardCube(SKY_RADIUS), CUBEMAP_SHADER, 1000);
        (view.cubeSkybox, view.cubeRenderer) = Child(root, "VideoCube360", MediaViewMeshes.InwardCube(SKY_RADIUS), VIDEO_SHADER, 1001);
        (view.sphereSkybox, view.sphereRenderer) = Child(root, "Sphere", MediaViewMeshes.InwardSphere(SKY_RADIUS, 64, 32, half: false), VIDEO_SHADER, 1001);
        (view.halfSphereSkybox, view.halfSphereRenderer) = Child(root, "HalfSphere", MediaViewMeshes.InwardSphere(SKY_RADIUS, 32, 32, half: true), VIDEO_SHADER, 1001);
        (view.barrelSkybox, view.barrelRenderer) = Child(root, "Barrel", MediaViewMeshes.InwardBarrel(SKY_RADIUS, 64, cds: false), VIDEO_SHADER, 1001);
        (view.cdsSkybox, view.cdsRenderer) = Child(root, "CdsBarrel", MediaViewMeshes.InwardBarrel(SKY_RADIUS, 64, cds: true), VIDEO_SHADER, 1001);
        // Has no mesh or renderer of its own, so it bypasses Child; TileRendererMap.Build fills it
        // using the same radius as the skies.
        view.tileRenderer = new SceneNode("TileRenderer");
        view.tileRenderer.Transform.SetParent(root.Transform, keepWorld: false);
        view.tileRenderer.AddComponent<TileRendererMap>().Build(SKY_RADIUS);

        (view.mediaQuad, view.quadImageMesh) = Child(root, "MediaQuad", MediaViewMeshes.Quad(), QUAD_SHADER, 2000);
        view.mediaQuad.Transform.LocalPosition = new Vector3(0, 0, QUAD_DISTANCE);
        // Gives a 16:9 picture: 1.6 high and 1.6 * 16 / 9, about 2.84, wide.
        view.mediaQuad.Transform.LocalScale = new Vector3(QUAD_HEIGHT * 16f / 9f, QUAD_HEIGHT, 1f);

        (view.loadingSpinner, _) = Child(root, "LoadingSpinner", MediaViewMeshes.Quad(), QUAD_SHADER, 3000);
        // Sits at 2.9, just in front of the quad at 3, and its queue of 3000 comes after the
        // quad's 2000, so the picture doesn't cover it.
        view.loadingSpinner.Transform.LocalPosition = new Vector3(0, 0, QUAD_DISTANCE - 0.1f);
        view.loadingSpinner.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        view.loadingSpinner.SetActive(false);

        // Has to follow the assignments above, since the controller's node fields are empty until
        // then.
        view.CollectSceneNodes();
        // The cubemap skybox is left out on purpose of this list and stays active; the spinner was
        // already switched off above.
        foreach (SceneNode node in new[] { view.cubeSkybox, view.sphereSkybox, view.halfSphereSkybox, view.barrelSkybox, view.cdsSkybox, view.tileRenderer, view.mediaQuad })
        {
            node!.SetActive(false);
        }
        return view;
    }

    private static (SceneNode Node, MeshRenderer Renderer) Child(SceneNode parent, string name, Mesh mesh, string shaderName, int renderQueue)
    {
        var node = new SceneNode(name);
        node.Transform.SetParent(parent.Transform, keepWorld: false);
        node.AddComponent<MeshFilter>().SharedMesh = mesh;
        MeshRenderer renderer = node.AddComponent<MeshRenderer>();
        // The shader is looked up by name and registered only if missing, so children share it,
        // but each gets its own material and can hold its own exposure and texture.
        Shader shader = Shader.Find(shaderName) ?? Shader.Register(new Shader(shaderName));
        var material = new Material(shader) { Name = name, RenderQueue = renderQueue };
        // Starts at exposure 1, unlike the face tiles, which start at 0.
        material.SetFloat(MediaViewInternalController.ExposureId, 1f);
        renderer.SharedMaterial = material;
        return (node, renderer);
    }
}
