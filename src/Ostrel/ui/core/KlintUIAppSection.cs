namespace Ostrel.UI.Core;

/// <summary>A part of the app, named by a bit mask, with the modal references created for it.</summary>
public class KlintUIAppSection
{
    public int sectionMask;
    public readonly HashSet<ModalStore.ModalReference> modalRefs = new();

    public bool IsInSection(int otherMask) => (otherMask & sectionMask) != 0;
}
