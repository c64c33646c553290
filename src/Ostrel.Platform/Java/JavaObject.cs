namespace Ostrel.Platform.Java;

/// <summary>
/// A handle on a Java object: a new instance of a class, or an object a static field holds (the current
/// activity). Its static methods are reachable through it as on the class. Dispose releases the handle.
/// </summary>
public sealed class JavaObject : JavaClass
{
    private readonly Func<string, object?[], object?>? instanceMethods;

    /// <summary>A new instance of the class, made with no arguments.</summary>
    public JavaObject(string className) : base(className)
    {
    }

    internal JavaObject(string className, Func<string, object?[], object?> instanceMethods) : base(className)
    {
        this.instanceMethods = instanceMethods;
    }

    public T Call<T>(string method, params object?[] args)
    {
        if (instanceMethods == null)
        {
            throw new JavaCallException("java.lang.NoSuchMethodError: " + ClassName + "#" + method);
        }
        object? value = instanceMethods(method, args);
        return value is T typed ? typed : default!;
    }
}
