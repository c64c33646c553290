using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

public sealed partial class EngineBridgeSceneInitialization
{
    /// <summary>The scene's one flag; only <see cref="SetActive"/> changes it.</summary>
    public sealed class TestStore : KlintStore
    {
        private volatile bool active;

        public bool IsActive => active;

        public sealed class SetActive(bool active) : IKlintDispatchable
        {
            public bool active { get; } = active;
        }

        public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs)
        {
            if (eventArgs.Dispatchable is not SetActive set)
            {
                return false;
            }
            active = set.active;
            return true;
        }

        /// <summary>Back to off, with no subscribers: a new run of the scene starts from there.</summary>
        public override void Reset()
        {
            active = false;
            base.Reset();
        }
    }
}
