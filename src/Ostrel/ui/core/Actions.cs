namespace Ostrel.UI.Core;

/// <summary>Holds the navigation actions <see cref="Go"/> and <see cref="GoBack"/>.</summary>
public partial class Actions
{
}
