using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.Scenes.Test;

/// <summary>The engine-bridge scene's material, as its author set it.</summary>
public sealed class EngineBridgeSceneReferences : Singleton<EngineBridgeSceneReferences>
{
    public Material? SimpleTextureMaterial;

    protected override void OnSingletonDestroy()
    {
    }
}
