namespace Ostrel.UI.Core;

/// <summary>The app's sections (each with its own modals) and which of them are active.</summary>
public abstract partial class KlintUIAppContext
{
    public List<KlintUIAppSection> appSections = new();

    /// <summary>Whether the section with the given mask is active.</summary>
    public abstract bool IsContextActive(int section);
}
