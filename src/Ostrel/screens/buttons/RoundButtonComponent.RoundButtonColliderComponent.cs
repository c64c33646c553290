using Ostrel.Audio;
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

public partial class RoundButtonComponent
{
    /// <summary>The round button's collider: a circular reticle a little larger than the button.</summary>
    public class RoundButtonColliderComponent : KlintUIColliderComponent, IReticleTarget
    {
        public new class Props : KlintUIContainerComponent.Props
        {
            public float reticleScale = RETICLE_SCALE;
        }

        public ReticleConfiguration reticleConfiguration
        {
            get
            {
                SceneNode? node = GetSceneNode();
                float scale = (GetProps() as Props)?.reticleScale ?? RETICLE_SCALE;
                return new ReticleConfiguration(
                    reticleRadius: scale * ButtonExtent(node),
                    fitTargetRect: false,
                    reticleWeight: 0f,
                    showReticleProgress: false,
                    onReticleWillLock: ReticleSounds.WillLock(SFXSourceObject.Playback, node),
                    onReticleDidLock: ReticleSounds.Play(SFXGroup.Playback, SFXSubGroup.PlaybackUI, SFXEventType.HighlightOn,
                        SFXSourceObject.Playback, node),
                    onReticleWillUnlock: ReticleSounds.WillUnlock(SFXSourceObject.Playback, node),
                    fillOnLock: false);
            }
        }

        /// <summary>
        /// The larger side of the button as laid out. The collider is sized by the flex layout, not by a size delta of
        /// its own, so the props' size delta says nothing about it; it stands in only before the first layout.
        /// </summary>
        private float ButtonExtent(SceneNode? node)
        {
            if (EngineObject.IsAlive(node) && node!.Transform is RectTransform rect)
            {
                var size = rect.Rect.Size;
                if (size.X > 0f || size.Y > 0f) return MathF.Max(size.X, size.Y);
            }
            var fallback = GetProps()?.sizeDelta ?? System.Numerics.Vector2.Zero;
            return MathF.Max(fallback.X, fallback.Y);
        }
    }
}
