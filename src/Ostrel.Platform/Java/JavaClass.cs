/*
 * Gives static calls and static field reads on a named Java class typed .NET results by way of
 * JavaBridge. Construction acquires the bridge and the first Dispose releases it, so each handle
 * holds it once at most. In between, a call checks the released flag, goes to the bridge by class
 * name, and typed results then pass through Convert.
 */
namespace Ostrel.Platform.Java;

/// <summary>A handle on a Java class, for its static methods and fields. Dispose releases the handle.</summary>
public class JavaClass : IDisposable
{
    private bool released;

    public JavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
        // Acquired after the name check, so a rejected name leaves nothing to release.
        JavaBridge.Acquire();
    }

    public string ClassName { get; }

    public void CallStatic(string method, params object?[] args) => Invoke(method, args);

    public T CallStatic<T>(string method, params object?[] args) => Convert<T>(Invoke(method, args), method);

    public T GetStatic<T>(string field)
    {
        ThrowIfReleased();
        return Convert<T>(JavaBridge.ReadStatic(ClassName, field), field);
    }

    public void Dispose()
    {
        if (!released)
        {
            released = true;
            JavaBridge.Release();
        }
        GC.SuppressFinalize(this);
    }

    private object? Invoke(string method, object?[] args)
    {
        ThrowIfReleased();
        return JavaBridge.InvokeStatic(ClassName, method, args);
    }

    private void ThrowIfReleased()
    {
        if (released)
        {
            throw new ObjectDisposedException(ClassName);
        }
    }

    /// <summary>
    /// Null becomes default(T), so a null read as int gives 0. Other types go through ChangeType: a
    /// boxed int 5 asked for as long gives 5L.
    /// </summary>
    private T Convert<T>(object? value, string member)
    {
        if (value is null)
        {
            return default!;
        }
        if (value is T typed)
        {
            return typed;
        }
        try
        {
            return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new JavaCallException(ClassName + "." + member + " does not return " + typeof(T).Name, e);
        }
    }
}
