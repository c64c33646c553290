using Ostrel.Foundation;

namespace Ostrel.UI.Core;

/// <summary>Holds the one instance of every store type.</summary>
public sealed class StoreFactory : Factory
{
    // Creation order is the order in which the stores subscribe to the dispatcher, and so the order in which each
    // payload reaches them: the modal flag, the modal stack, then routing. Add each store kind in its place here.
    private static readonly FactoryRegistration[] registrations =
    [
        FactoryRegistration.Of<KlintUISystem.ModalIsActiveStore>(),
        FactoryRegistration.Of<ModalStore>(),
        FactoryRegistration.Of<RoutingStore>(),
    ];

    public static StoreFactory Instance => GetFactory<StoreFactory>();

    public override Type GetRequiredType() => typeof(KlintStore);

    protected override IReadOnlyList<FactoryRegistration> Registrations => registrations;
}
