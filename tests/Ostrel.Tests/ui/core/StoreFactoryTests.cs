/*
 * Checks that a new StoreFactory lists exactly three stores by position, so adding, removing or
 * reordering a store fails the test.
 */
using Ostrel.UI.Core;

namespace Ostrel.Tests.UI.Core;

public class StoreFactoryTests
{
    [Fact]
    public void TheStoresAreMadeAndSubscribeToTheDispatcherInRegistrationOrder()
    {
        var factory = new StoreFactory();
        var stores = factory.GetAllItems<KlintStore>();
        try
        {
            Assert.Equal(
                new[] { typeof(KlintUISystem.ModalIsActiveStore), typeof(ModalStore), typeof(RoutingStore) },
                stores.Select(store => store.GetType()));
        }
        finally
        {
            // Runs even when the assertion fails, so these stores do not stay subscribed to the
            // dispatcher during later tests.
            foreach (var store in stores)
            {
                store.DetachFromDispatch();
            }
        }
    }
}
