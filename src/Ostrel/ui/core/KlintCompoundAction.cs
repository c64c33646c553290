namespace Ostrel.UI.Core;

/// <summary>Runs several actions in array order, synchronously.</summary>
public sealed class KlintCompoundAction : IKlintAction
{
    public KlintCompoundAction(IKlintAction[] actions)
    {
        ArgumentNullException.ThrowIfNull(actions);
        for (int i = 0; i < actions.Length; i++)
        {
            if (actions[i] == null)
            {
                throw new ArgumentNullException(nameof(actions), "action " + i + " is null");
            }
        }
        Actions = actions;
    }

    public IKlintAction[] Actions { get; }

    /// <summary>A compound action over the given array (not copied).</summary>
    public static KlintCompoundAction Create(IKlintAction[] actions) => new(actions);

    public void Run()
    {
        foreach (var action in Actions)
        {
            action.Run();
        }
    }
}
