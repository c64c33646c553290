namespace Ostrel.UI.Core;

/// <summary>One operation a view can hold and run later, such as a navigation.</summary>
public interface IKlintAction
{
    void Run();
}
