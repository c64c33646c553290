namespace Ostrel.UI.Components;

/// <summary>One virtual button of one device in one frame.</summary>
public interface IClickState
{
    VirtualStates State { get; set; }
    VirtualButtons Button { get; set; }
    bool IsActive { get; set; }
    bool IsLongPress { get; set; }
}
