namespace Ostrel.Tessel;

/// <summary>Overflow of a container (stored; no effect on layout).</summary>
public enum TslOverflow
{
    Visible = 0,
    Hidden = 1,
    Scroll = 2,
}
