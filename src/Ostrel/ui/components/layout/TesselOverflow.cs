namespace Ostrel.UI.Components;

/// <summary>Values as the layout engine expects them (<c>Ostrel.Tessel.TslOverflow</c>).</summary>
public enum TesselOverflow
{
    Visible = 0,
    Hidden = 1,
    Scroll = 2,
}
