namespace Ostrel.UI.Core;

/// <summary>A store as components list it among their required stores.</summary>
public interface IKlintStore
{
    Type GetType();
}
