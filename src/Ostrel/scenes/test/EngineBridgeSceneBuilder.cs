/*
 * Creates the node that holds the scene's references and gives it a separately named material
 * built from SimpleTexture; when that is null, the reference is left unset.
 */
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Scenes.Test;

/// <summary>What the engine-bridge scene's author placed beside its scene component.</summary>
public static class EngineBridgeSceneBuilder
{
    public static void PlaceReferences()
    {
        EngineBridgeSceneReferences references = new SceneNode(nameof(EngineBridgeSceneReferences)).AddComponent<EngineBridgeSceneReferences>();
        if (Materials.Instance.SimpleTexture is { } simple)
        {
            references.SimpleTextureMaterial = new Material(simple) { Name = "SimpleTextureMaterial" };
        }
    }
}
