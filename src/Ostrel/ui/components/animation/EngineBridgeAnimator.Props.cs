using Ostrel.Engine;

namespace Ostrel.UI.Components;

public abstract partial class EngineBridgeAnimator
{
    /// <summary>Timing of an animator; each kind derives its own props with its values.</summary>
    public class Props
    {
        /// <summary>The linear curve through (0, 0) and (1, 1).</summary>
        public static readonly AnimationCurve DEFAULT_CURVE = AnimationCurve.Linear(0f, 0f, 1f, 1f);

        public float durationInSeconds;
        public float delayInSeconds;

        /// <summary>Maps normalised time in [0, 1] to the progress; null applies progress 0 throughout.</summary>
        public AnimationCurve? curve = DEFAULT_CURVE;

        /// <summary>Invoked when the animator ends, not when it loops.</summary>
        public Action<SceneNode>? callback;

        public bool loop;

        /// <summary>Carried for callers; a same-name animator always replaces the stored one.</summary>
        public bool replaceExisting = true;
    }
}
