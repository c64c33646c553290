/*
 * Holds one process-wide switch that Singleton<T>.Instance reads before it takes its lock; while
 * the switch is on, access throws the nested exception, which carries the type asked for.
 */
namespace Ostrel.Foundation;

public static class SingletonRegistry
{
    /// <summary>
    /// Volatile because it is read without a lock, on whichever thread asks for a singleton.
    /// </summary>
    private static volatile bool isDisabled;

    /// <summary>While set, every <c>Singleton&lt;T&gt;.Instance</c> throws.</summary>
    public static bool IsDisabled
    {
        get => isDisabled;
        set => isDisabled = value;
    }

    public sealed class SingletonIsDisabledException : Exception
    {
        public SingletonIsDisabledException(string message, Type singletonType) : base(message)
        {
            SingletonType = singletonType;
        }

        public Type SingletonType { get; }
    }
}
