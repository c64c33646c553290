/*
 * Exercises the singleton base class through a component that counts its destroy and quit hooks.
 * The tests cover creation on first access, adoption of components already in the scene, the end
 * of life on a scene load, quitting, the disabled switch and access from a second thread. Engine
 * state, the switch and the counters are static and outlive a test, so the constructor, which
 * xUnit runs before each test, puts them back to a known start.
 */
using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.Tests.Foundation;

public sealed class CountingSingleton : Singleton<CountingSingleton>
{
    public static int Destroyed;
    public static int Quit;

    protected override void OnSingletonDestroy() => Destroyed++;

    protected override void OnSingletonApplicationQuit() => Quit++;
}

public class SingletonTests
{
    public SingletonTests()
    {
        EngineRuntime.Reset(new ManualClock());
        SingletonRegistry.IsDisabled = false;
        CountingSingleton.Destroyed = 0;
        CountingSingleton.Quit = 0;
    }

    [Fact]
    public void InstanceCreatesOneNamedNodeAndKeepsIt()
    {
        CountingSingleton first = CountingSingleton.Instance;
        Assert.Same(first, CountingSingleton.Instance);
        Assert.Equal("(singleton) " + typeof(CountingSingleton).FullName, first.Node.Name);
        Assert.Single(EngineRuntime.FindObjectsByType<CountingSingleton>());
    }

    [Fact]
    public void ComponentsPlacedInTheSceneAreFoundAndNothingIsCreated()
    {
        var a = new SceneNode("placed a").AddComponent<CountingSingleton>();
        var b = new SceneNode("placed b").AddComponent<CountingSingleton>();
        CountingSingleton found = CountingSingleton.Instance;
        // Which of the two placed components is chosen is left open, so the test accepts either.
        Assert.True(found == a || found == b);
        Assert.Equal(2, EngineRuntime.FindObjectsByType<CountingSingleton>().Length);
        Assert.Null(EngineRuntime.Find("(singleton) " + typeof(CountingSingleton).FullName));
    }

    [Fact]
    public void ASceneLoadEndsTheSingletonAndTheNextAccessMakesAFreshOne()
    {
        SceneManager.Register("First", () => { });
        SceneManager.Register("Second", () => { });
        SceneManager.LoadScene("First");
        CountingSingleton first = CountingSingleton.Instance;

        // A frame is run after the load before anything is checked, so the test makes no claim
        // that the old instance is gone sooner.
        SceneManager.LoadScene("Second");
        EngineRuntime.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, CountingSingleton.Destroyed);
        // This reads the instance without making one; going through Instance here would create the
        // fresh one too early.
        Assert.Null(CountingSingleton.ExistingInstance);

        CountingSingleton second = CountingSingleton.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Equal("(singleton) " + typeof(CountingSingleton).FullName, second.Node.Name);
    }

    [Fact]
    public void QuitRunsTheQuitHook()
    {
        _ = CountingSingleton.Instance;
        EngineRuntime.Quit();
        Assert.Equal(1, CountingSingleton.Quit);
    }

    [Fact]
    public void DisabledSingletonsThrow()
    {
        SingletonRegistry.IsDisabled = true;
        try
        {
            var error = Assert.Throws<SingletonRegistry.SingletonIsDisabledException>(() => CountingSingleton.Instance);
            Assert.Equal("Singletons are disabled. Attempted to access: CountingSingleton", error.Message);
            Assert.Equal(typeof(CountingSingleton), error.SingletonType);
        }
        finally
        {
            // The switch is static, so it is put back even when an assertion fails, or later tests
            // would find singletons disabled.
            SingletonRegistry.IsDisabled = false;
        }
    }

    [Fact]
    public void AFirstAccessOffTheMainThreadIsRefused()
    {
        Exception? error = null;
        // The exception is caught inside the thread, since an unhandled one there would end the
        // test process.
        var thread = new Thread(() => error = Record.Exception(() => CountingSingleton.Instance));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(error);
        Assert.Empty(EngineRuntime.FindObjectsByType<CountingSingleton>());

        CountingSingleton made = CountingSingleton.Instance;
        CountingSingleton? seen = null;
        // Once an instance exists, another thread may read it; it is the creation that is refused
        // there.
        thread = new Thread(() => seen = CountingSingleton.Instance);
        thread.Start();
        thread.Join();
        Assert.Same(made, seen);
    }
}
