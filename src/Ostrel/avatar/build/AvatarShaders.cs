using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>Puts an avatar part's material instance on the avatar shader made for it (the imported meshes come unlit).</summary>
internal static class AvatarShaders
{
    public static void Use(Renderer? renderer, int materialIndex, string shaderName)
    {
        if (!EngineObject.IsAlive(renderer) || materialIndex >= renderer.MaterialCount)
        {
            return;
        }

        Material? material = renderer.Materials[materialIndex];
        if (material is null || material.Shader.Name == shaderName)
        {
            return;
        }

        material.Shader = Shader.Find(shaderName) ?? Shader.Register(new Shader(shaderName));
    }
}
