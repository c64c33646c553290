using System.Collections.Concurrent;
using System.Reflection;

namespace Ostrel.Engine;

public static partial class EngineRuntime
{
    private static readonly ConcurrentQueue<(string Node, string Method, string? Argument)> QueuedMessages = new();

    /// <summary>
    /// Calls, on the main thread at the start of the next frame, the public method <paramref name="method"/> of the
    /// components of the active node named <paramref name="nodeName"/>, with one text argument or none. Safe from any thread.
    /// </summary>
    public static void SendMessage(string nodeName, string method, string? argument = null)
    {
        ArgumentNullException.ThrowIfNull(nodeName);
        ArgumentNullException.ThrowIfNull(method);
        QueuedMessages.Enqueue((nodeName, method, argument));
    }

    /// <summary>Calls the public method on every component of the node that has it, at once; false when none has.</summary>
    public static bool DeliverMessage(SceneNode node, string method, string? argument = null)
    {
        var delivered = false;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            var receiver = FindReceiver(component.GetType(), method, out var takesText);
            if (receiver is null)
            {
                continue;
            }

            delivered = true;
            try
            {
                receiver.Invoke(component, takesText ? [argument] : null);
            }
            catch (TargetInvocationException exception) when (exception.InnerException is not null)
            {
                LogException(exception.InnerException);
            }
            catch (Exception exception)
            {
                LogException(exception);
            }
        }

        if (!delivered)
        {
            Log(LogKind.Error, $"Message \"{method}\" to \"{node.Name}\" has no receiver.");
        }

        return delivered;
    }

    private static void DeliverQueuedMessages()
    {
        // Messages sent while delivering wait for the next frame.
        for (var remaining = QueuedMessages.Count; remaining > 0 && QueuedMessages.TryDequeue(out var message); remaining--)
        {
            var node = FindActiveNode(message.Node);
            if (node is null)
            {
                Log(LogKind.Warning, $"Message \"{message.Method}\": no active node is named \"{message.Node}\".");
                continue;
            }

            DeliverMessage(node, message.Method, message.Argument);
        }
    }

    private static SceneNode? FindActiveNode(string name) => FindFirstActive(name, static (node, n) => node.Name == n);

    private static MethodInfo? FindReceiver(Type type, string method, out bool takesText)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var withText = type.GetMethod(method, flags, [typeof(string)]);
        if (withText is not null)
        {
            takesText = true;
            return withText;
        }

        takesText = false;
        return type.GetMethod(method, flags, Type.EmptyTypes);
    }
}
