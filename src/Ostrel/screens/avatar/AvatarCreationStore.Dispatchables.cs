using Ostrel.Avatar;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

public partial class AvatarCreationStore
{
    /// <summary>The payloads the avatar creation store handles.</summary>
    public static class Dispatchables
    {
        public sealed record CatalogueReady(AvatarCreationCatalogue? Catalogue) : IKlintDispatchable;

        public sealed record LoadStarted : IKlintDispatchable;

        /// <summary>The user's avatar as the service has it (already validated), or a new random one.</summary>
        public sealed record Loaded(AvatarDescription Description) : IKlintDispatchable;

        public sealed record LoadFailed : IKlintDispatchable;

        public sealed record TabSelected(AvatarCreationTab Tab) : IKlintDispatchable;

        public sealed record CategorySelected(int Category) : IKlintDispatchable;

        public sealed record OptionPicked(int Category, int Value) : IKlintDispatchable;

        public sealed record ModifierStepped(int Category, int Modifier, int Steps) : IKlintDispatchable;

        public sealed record Toggled(int Category) : IKlintDispatchable;

        public sealed record Randomized(AvatarDescription Description) : IKlintDispatchable;

        public sealed record SaveStarted : IKlintDispatchable;

        /// <summary>The service stored this description.</summary>
        public sealed record SaveSucceeded(AvatarDescription Description) : IKlintDispatchable;

        public sealed record SaveFailed : IKlintDispatchable;
    }
}
