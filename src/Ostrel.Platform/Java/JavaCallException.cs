namespace Ostrel.Platform.Java;

/// <summary>A call into the Java side that failed: an unknown class, method or field, or the method itself raised.</summary>
public sealed class JavaCallException : Exception
{
    public JavaCallException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
