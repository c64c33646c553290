/*
 * Builds the sound callbacks for reticle configurations: each method returns an Action that plays
 * its clip through SoundUtils only when invoked, and the named ones call Play with their groups
 * and event filled in.
 */
using Ostrel.Audio;
using Ostrel.Engine;

namespace Ostrel.Screens;

/// <summary>The reticle sounds of the screens' controls, played at the control's node.</summary>
internal static class ReticleSounds
{
    /// <summary>
    /// The node is captured when the Action is built, so the clip goes with the node known at that
    /// moment, which may be null.
    /// </summary>
    public static Action Play(SFXGroup group, SFXSubGroup subGroup, SFXEventType type, SFXSourceObject source, SceneNode? node) =>
        () => SoundUtils.PlayClipOnMainThread(group, subGroup, type, source, node);

    public static Action WillLock(SFXSourceObject source, SceneNode? node) =>
        Play(SFXGroup.Reticle, SFXSubGroup.ReticleUI, SFXEventType.Expand, source, node);

    public static Action WillUnlock(SFXSourceObject source, SceneNode? node) =>
        Play(SFXGroup.Reticle, SFXSubGroup.ReticleUI, SFXEventType.Retract, source, node);

    public static Action StoryCardDidLock(SceneNode? node) =>
        Play(SFXGroup.StoryCard, SFXSubGroup.StoryCardUI, SFXEventType.HighlightOn, SFXSourceObject.StoryCard, node);
}
