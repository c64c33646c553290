namespace Ostrel.UI.Core;

/// <summary>Marks an action or payload that may be dispatched to the stores.</summary>
public interface IKlintDispatchable
{
}
