namespace Ostrel.Services;

public static class LoggerConfig
{
    /// <summary>Makes the subscription layers' logger on first use.</summary>
    public static Func<ILogAdapter?>? Logger { get; set; } = static () => new LumberjackLogAdaptor();
}
