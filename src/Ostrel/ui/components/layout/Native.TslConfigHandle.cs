/*
 * Ties the lifetime of one engine configuration to a managed object: Create wraps it, Config lends
 * it out, and the finalizer frees it.
 */
using Ostrel.Tessel;

namespace Ostrel.UI.Components;

public static partial class Native
{
    /// <summary>Owns one engine configuration and frees it when the handle goes away.</summary>
    public sealed class TslConfigHandle
    {
        private TslConfig? config;

        private TslConfigHandle(TslConfig config)
        {
            this.config = config;
        }

        /// <summary>
        /// Runs at a time the garbage collector picks, so code using the configuration must keep
        /// this handle reachable.
        /// </summary>
        ~TslConfigHandle()
        {
            if (config is not null)
            {
                Tsl.TslConfigFree(config);
                config = null;
            }
        }

        /// <summary>
        /// Throws rather than passing null on to the engine.
        /// </summary>
        public TslConfig Config => config ?? throw new ArgumentException("The layout configuration handle holds no engine configuration.");

        /// <summary>
        /// A null from the engine is rejected here, so a constructed handle starts out holding a
        /// configuration.
        /// </summary>
        public static TslConfigHandle Create(TslConfig? engineConfig) =>
            engineConfig is null ? throw new InvalidOperationException("Failed to allocate native memory") : new TslConfigHandle(engineConfig);
    }
}
