namespace Ostrel.Services;

/// <summary>Turns a section of an answer into the section store's record; a section without an id is left out.</summary>
public static class SectionFactory
{
    public static SectionStore.Section? FromModel(SectionModel? model)
    {
        if (model == null || string.IsNullOrEmpty(model.Id))
        {
            return null;
        }
        var section = new SectionStore.Section(model.Id, model.Name)
        {
            hasNextPage = model.Components?.PageInfo?.HasNextPage ?? false,
            endCursor = model.Components?.PageInfo?.EndCursor,
            fetchMore = SectionComponentsFetcher.FetchMore,
        };
        foreach (ComponentEdgeModel? edge in model.Components?.Edges ?? [])
        {
            if (edge?.Node != null)
            {
                section.components.Add(edge.Node);
            }
        }
        if (section.hasNextPage)
        {
            // The "more" placeholder: reaching it (or playing the media before it) fetches the next page.
            section.components.Add(LoadingComponent.Instance);
        }
        return section;
    }

    public static List<SectionStore.Section> FromModels(IEnumerable<SectionModel?>? models) =>
        (models ?? []).Select(FromModel).OfType<SectionStore.Section>().ToList();
}
