using System.Collections.Concurrent;

namespace Ostrel.Platform.Java;

/// <summary>
/// The table behind the Java classes: static methods and fields by class and name. Only what the app calls
/// is there; anything else fails as a call. Counts the handles taken and not yet released.
/// </summary>
public static class JavaBridge
{
    private static readonly ConcurrentDictionary<(string Class, string Member), Func<object?[], object?>> StaticMethods = new();
    private static readonly ConcurrentDictionary<(string Class, string Member), Func<object?>> StaticFields = new();
    private static int liveHandles;

    static JavaBridge()
    {
        AndroidSide.RegisterAll();
    }

    /// <summary>Handles taken and not yet released.</summary>
    public static int LiveHandles => Volatile.Read(ref liveHandles);

    public static void RegisterStaticMethod(string className, string method, Func<object?[], object?> body) =>
        StaticMethods[(className, method)] = body;

    public static void RegisterStaticField(string className, string field, Func<object?> value) =>
        StaticFields[(className, field)] = value;

    internal static void Acquire() => Interlocked.Increment(ref liveHandles);

    internal static void Release() => Interlocked.Decrement(ref liveHandles);

    internal static object? InvokeStatic(string className, string method, object?[] args)
    {
        if (!StaticMethods.TryGetValue((className, method), out Func<object?[], object?>? body))
        {
            throw new JavaCallException("java.lang.NoSuchMethodError: " + className + "." + method);
        }
        try
        {
            return body(args);
        }
        catch (JavaCallException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new JavaCallException(className + "." + method + " failed: " + e.Message, e);
        }
    }

    internal static object? ReadStatic(string className, string field)
    {
        if (!StaticFields.TryGetValue((className, field), out Func<object?>? value))
        {
            throw new JavaCallException("java.lang.NoSuchFieldError: " + className + "." + field);
        }
        return value();
    }
}
