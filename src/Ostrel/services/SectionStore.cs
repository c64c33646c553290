using System.Collections.Concurrent;
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>
/// The feed's sections by id, from the fetchers' success actions, and the fixed search and rooms sections.
/// </summary>
public sealed class SectionStore : KlintStore
{
    public static readonly Section SECTION_SEARCH = new("search", "Search");
    public static readonly Section SECTION_ROOMS = new("rooms", "Rooms");

    public readonly ConcurrentDictionary<string, Section> sectionsMap = new(StringComparer.Ordinal);

    public SectionStore()
    {
        AddFixedSections();
    }

    public Section? GetSectionById(string? id) => id != null && sectionsMap.TryGetValue(id, out Section? section) ? section : null;

    /// <summary>Adds or replaces a section (the fetchers' success actions call this).</summary>
    public void PutSection(Section section) => sectionsMap[section.id] = section;

    public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs) => eventArgs.Dispatchable switch
    {
        TabsFetcher.FetchSuccess tabs => PutSections(tabs.sections),
        SectionsPrefetchParser.ParseSuccess prefetch => PutSections(prefetch.sections),
        NavTileComponentsFetcher.FetchSuccess navTiles => PutSections([navTiles.section]),
        ProfileChannelsFetcher.FetchSuccess profile => PutSections(profile.sections),
        VideoChannelFetcher.FetchSuccess channel => PutSections([channel.section]),
        SectionComponentsFetcher.FetchSuccess page => page.section.id.Length > 0,
        SearchFetcher.FetchSuccess => true,
        GameSectionsFetcher.FetchSuccess game => PutSections(game.sections),
        _ => false,
    };

    private bool PutSections(List<Section> sections)
    {
        foreach (Section section in sections)
        {
            PutSection(section);
        }
        return sections.Count > 0;
    }

    public override void Reset()
    {
        base.Reset();
        // Requests still running belong to the session that ended: their results are dropped.
        RequestHelper.Reset();
        sectionsMap.Clear();
        AddFixedSections();
    }

    private void AddFixedSections()
    {
        sectionsMap[SECTION_SEARCH.id] = SECTION_SEARCH;
        sectionsMap[SECTION_ROOMS.id] = SECTION_ROOMS;
    }

    /// <summary>One section of the feed: id, name, components and whether a next page exists.</summary>
    public class Section(string id, string? name)
    {
        public readonly string id = id;
        public readonly string? name = name;
        public readonly List<object> components = new();
        public bool hasNextPage;
        /// <summary>The cursor the next page starts after.</summary>
        public string? endCursor;

        /// <summary>Where the viewer is in this section: the index of the component last played from it.</summary>
        public volatile int currentComponentIndex;

        /// <summary>Fetches the next page of this section; its fetcher sets it.</summary>
        public Action<Section>? fetchMore;

        /// <summary>The index of the first component with this id, or −1.</summary>
        public int IndexOf(string? componentId)
        {
            if (string.IsNullOrEmpty(componentId)) return -1;
            lock (components)
            {
                for (int i = 0; i < components.Count; i++)
                {
                    if (SectionComponents.IdOf(components[i]) == componentId) return i;
                }
            }
            return -1;
        }

        public object? ComponentAt(int index)
        {
            lock (components)
            {
                return index >= 0 && index < components.Count ? components[index] : null;
            }
        }

        public int Count
        {
            get { lock (components) return components.Count; }
        }

        public void FetchMoreComponents() => fetchMore?.Invoke(this);
    }
}
