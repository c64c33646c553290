using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>The app's only context: one section (mask 1), always active.</summary>
public class OstrelAppContext : KlintUIAppContext
{
    public const int MAIN_SECTION_MASK = 1;

    public OstrelAppContext()
    {
        appSections = new List<KlintUIAppSection> { new KlintUIAppSection { sectionMask = MAIN_SECTION_MASK } };
    }

    public override bool IsContextActive(int section) => true;
}
