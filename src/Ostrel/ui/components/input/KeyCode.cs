namespace Ostrel.UI.Components;

/// <summary>Key codes the keyboard provider reads, with the values views compare against.</summary>
public enum KeyCode
{
    None = 0,
    Escape = 27,
    Space = 32,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    Home = 278,
}
