using Ostrel.Audio;
using Ostrel.Engine;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>Plays a sound effect at a scene node from any thread; the work happens on the main thread.</summary>
public static class SoundUtils
{
    public static void PlayClipOnMainThread(SFXGroup group, SFXSubGroup subGroup, SFXEventType type, SFXSourceObject obj, SceneNode? sceneNode)
    {
        KlintUISystem.RunOnMainThread(() =>
        {
            System.Numerics.Vector3 position = EngineObject.IsAlive(sceneNode) ? sceneNode.Transform.Position : System.Numerics.Vector3.Zero;
            SFXManager.Instance.PlayClip(group, subGroup, type, obj, position, false);
        });
    }
}
