/*
 * Adapts a delegate to IKlintAction, rejecting null at construction so that Run can invoke it
 * directly on the caller's thread.
 */
namespace Ostrel.UI.Core;

/// <summary>An action that invokes a callback.</summary>
public sealed class EventRunnableAction : IKlintAction
{
    public EventRunnableAction(Action actionOnRun)
    {
        ActionOnRun = actionOnRun ?? throw new ArgumentNullException(nameof(actionOnRun));
    }

    public Action ActionOnRun { get; }

    public void Run() => ActionOnRun();
}
