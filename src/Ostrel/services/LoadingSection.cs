namespace Ostrel.Services;

/// <summary>A section being fetched: it stands in the store so a second fetch is not started, and shows as loading.</summary>
public sealed class LoadingSection(string id) : SectionStore.Section(id, null);
