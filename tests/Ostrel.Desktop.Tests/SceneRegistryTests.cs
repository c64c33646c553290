/*
 * Checks that a SceneRegistry keeps its scenes in registration order, hands them to the engine and
 * refuses bad names. Builders append to a shared list when they run, so the list records which
 * scene was built, when, and with which store folder. SceneManager is static, so the engine is
 * reset both before and after each test.
 */
namespace Ostrel.Desktop.Tests;

using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Services;

public sealed class SceneRegistryTests : IDisposable
{
    public SceneRegistryTests() => EngineRuntime.Reset(new ManualClock());

    public void Dispose() => EngineRuntime.Reset(new ManualClock());

    private sealed class NamedBuilder(string name, List<string> built) : ISceneBuilder
    {
        public string SceneName => name;

        public void Build(AppServices services) => built.Add(name + " in " + services.StoreFolder);
    }

    [Fact]
    public void Scenes_reach_the_engine_in_order_and_build_with_the_roots_services()
    {
        var built = new List<string>();
        var registry = new SceneRegistry()
            .Register(new NamedBuilder("First", built))
            .Register("Second", services => built.Add("Second in " + services.StoreFolder));
        var services = new AppServices(new OstrelAnalytics(new NullQuillmark()), "/tmp/store", hasWindow: false);

        // Must precede the loads, which find scenes by the names installed here. Loading Second
        // before First separates the two orders: names stay First, Second, while the build list
        // reads Second, First.
        registry.InstallInto(services);
        SceneManager.LoadScene("Second");
        SceneManager.LoadScene("First");

        Assert.Equal("First", registry.DefaultScene);
        Assert.Equal(["First", "Second"], registry.Names);
        Assert.Equal(["First", "Second"], SceneManager.SceneNames);
        Assert.Equal(["Second in /tmp/store", "First in /tmp/store"], built);
    }

    [Fact]
    public void A_name_registered_twice_or_left_empty_is_refused()
    {
        var registry = new SceneRegistry().Register("Only", static _ => { });

        Assert.Throws<ArgumentException>(() => registry.Register("Only", static _ => { }));
        // A lone space counts as an empty name.
        Assert.Throws<ArgumentException>(() => registry.Register(" ", static _ => { }));
        // Registering nothing is allowed; reading the default of an empty registry is what throws.
        Assert.Throws<InvalidOperationException>(() => new SceneRegistry().DefaultScene);
    }

    private sealed class NullQuillmark : IQuillmark
    {
        public void LogEvent(string eventName, string extra)
        {
        }

        public void LogEvent(string eventName, IReadOnlyDictionary<string, object?> extras)
        {
        }
    }
}
