using Ostrel.Engine;

namespace Ostrel.UI.Components;

public partial class NativeComponentsFactory
{
    static partial void AddImageMesh(SceneNode node) => node.AddComponent<ImageMesh>();

    static partial void AddNineSliceImageMesh(SceneNode node) => node.AddComponent<NineSliceImageMesh>();

    static partial void AddTextRenderer(SceneNode node) => node.AddComponent<TextMeshRenderer>();

    static partial void ClearImageMesh(SceneNode node)
    {
        var imageMesh = node.GetComponent<ImageMesh>();
        if (EngineObject.IsAlive(imageMesh))
        {
            imageMesh!.Clear();
        }
        // The next user of a text node must not show the last user's text while it mounts.
        var text = node.GetComponent<TextMeshRenderer>();
        if (EngineObject.IsAlive(text))
        {
            text!.Text = string.Empty;
            text.SubMeshMaterialSelector = null;
        }
    }
}
