namespace Ostrel.UI.Components;

/// <summary>How a text element's width or height follows its text.</summary>
public enum FitMode
{
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}
