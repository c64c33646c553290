using Ostrel.Foundation;

namespace Ostrel.UI.Core;

/// <summary>Holds the one instance of every store type.</summary>
public sealed class StoreFactory : Factory
{
    // Creation order is the order in which the stores subscribe to the dispatcher; add each store kind here.
    private static readonly FactoryRegistration[] registrations =
    [
        FactoryRegistration.Of<RoutingStore>(),
        FactoryRegistration.Of<ModalStore>(),
        FactoryRegistration.Of<KlintUISystem.ModalIsActiveStore>(),
    ];

    public static StoreFactory Instance => GetFactory<StoreFactory>();

    public override Type GetRequiredType() => typeof(KlintStore);

    protected override IReadOnlyList<FactoryRegistration> Registrations => registrations;
}
