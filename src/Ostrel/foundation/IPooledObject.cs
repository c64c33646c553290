namespace Ostrel.Foundation;

/// <summary>An object that can lie in an <see cref="ObjectPool"/>, linked through <see cref="Next"/>.</summary>
public interface IPooledObject
{
    IPooledObject? Next { get; set; }
}
