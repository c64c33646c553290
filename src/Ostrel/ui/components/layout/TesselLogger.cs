using Ostrel.Tessel;

namespace Ostrel.UI.Components;

/// <summary>Routes the layout engine's messages to <see cref="Logger"/>; an Error message also raises.</summary>
public static class TesselLogger
{
    public delegate void Func(TesselLogLevel level, string message);

    private static readonly object InstallLock = new();
    private static volatile bool installed;
    private static TslLogFunc? internalCallback;

    /// <summary>The public hook that sees every engine message first; none by default.</summary>
    public static Func? Logger { get; set; }

    /// <summary>Hands the internal log callback to the engine, once per process.</summary>
    public static void Initialize()
    {
        if (installed)
        {
            return;
        }

        lock (InstallLock)
        {
            if (installed)
            {
                return;
            }

            internalCallback = OnEngineMessage;
            Tsl.TslInteropSetLogger(internalCallback);
            installed = true;
        }
    }

    internal static void OnEngineMessage(TslLogLevel level, string message)
    {
        Logger?.Invoke((TesselLogLevel)level, message);
        if (level == TslLogLevel.Error)
        {
            throw new InvalidOperationException(message);
        }
    }
}
