/*
 * Checks that a factory builds one item per registered kind, on demand, and keeps it until Reset.
 * The nested item classes record their construction in a shared static list, which lets tests see
 * what was built and in which order. Factories are shared through GetFactory, so the constructor
 * resets the factory and then clears that list before each test.
 */
using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.Tests.Foundation;

public class FactoryTests
{
    public abstract class ItemBase : Factory.AbstractFactoryItem
    {
        public static readonly List<string> Created = new();

        /// <summary>
        /// GetType gives the concrete class, so the list holds names such as "First" rather than
        /// the base name.
        /// </summary>
        protected ItemBase() => Created.Add(GetType().Name);
    }

    public sealed class First : ItemBase
    {
    }

    public sealed class Second : ItemBase
    {
    }

    public abstract class AbstractKind : ItemBase
    {
    }

    public sealed class Unrelated : Factory.AbstractFactoryItem
    {
    }

    public sealed class ItemFactory : Factory
    {
        /// <summary>
        /// Second comes before First on purpose for the ordering test, where First is created
        /// early: table order and creation order then differ.
        /// </summary>
        private static readonly FactoryRegistration[] Table = [FactoryRegistration.Of<Second>(), FactoryRegistration.Of<First>()];

        public override Type GetRequiredType() => typeof(ItemBase);

        protected override IReadOnlyList<FactoryRegistration> Registrations => Table;
    }

    public FactoryTests()
    {
        Factory.GetFactory<ItemFactory>().Reset();
        ItemBase.Created.Clear();
    }

    [Fact]
    public void OneFactoryPerTypeAndOneItemPerKindUntilReset()
    {
        ItemFactory factory = Factory.GetFactory<ItemFactory>();
        Assert.Same(factory, Factory.GetFactory<ItemFactory>());

        First? first = factory.Get<First>();
        Assert.NotNull(first);
        Assert.Same(first, factory.Get<First>());
        factory.Reset();
        Assert.NotSame(first, factory.Get<First>());
    }

    [Fact]
    public void TypesOutsideTheFactoryOrAbstractGiveNone()
    {
        ItemFactory factory = Factory.GetFactory<ItemFactory>();
        // The required type itself, a type outside it and an abstract kind all give null, and the
        // empty list below shows that no item was constructed on the way.
        Assert.Null(factory.Get<ItemBase>());
        Assert.Null(factory.Get<Unrelated>());
        Assert.Null(factory.Get<AbstractKind>());
        Assert.Empty(ItemBase.Created);
    }

    [Fact]
    public void GetAllItemsMakesEveryRegisteredKindOnceInTableOrder()
    {
        ItemFactory factory = Factory.GetFactory<ItemFactory>();
        First early = factory.Get<First>()!;

        List<ItemBase> all = factory.GetAllItems<ItemBase>();
        Assert.Equal([typeof(Second), typeof(First)], all.Select(item => item.GetType()));
        Assert.Same(early, all[1]);
        // First was built by the earlier Get, so GetAllItems had only Second left to make.
        Assert.Equal(["First", "Second"], ItemBase.Created);

        List<ItemBase> again = factory.GetAllItems<ItemBase>();
        Assert.Equal(2, again.Count);
        Assert.Equal(2, ItemBase.Created.Count);
        Assert.Equal(all, again);
    }

    [Fact]
    public void ItemsOutliveSceneLoads()
    {
        EngineRuntime.Reset(new ManualClock());
        SceneManager.Register("One", () => { });
        SceneManager.Register("Two", () => { });
        SceneManager.LoadScene("One");
        First first = Factory.GetFactory<ItemFactory>().Get<First>()!;
        SceneManager.LoadScene("Two");
        EngineRuntime.Step();
        Assert.Same(first, Factory.GetFactory<ItemFactory>().Get<First>());
    }
}
