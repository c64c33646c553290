namespace Ostrel.Engine;

/// <summary>A source of time in seconds; only differences between readings matter.</summary>
public interface IClock
{
    double Now { get; }
}
