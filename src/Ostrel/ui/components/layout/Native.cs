namespace Ostrel.UI.Components;

/// <summary>Owners of the layout engine's objects.</summary>
public static partial class Native
{
}
