using System.Collections.Concurrent;
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>The channel section of each video (the owner's videos, in the channel's order), by video id.</summary>
public sealed class VideoChannelStore : KlintStore
{
    public readonly ConcurrentDictionary<string, SectionStore.Section> channels = new(StringComparer.Ordinal);

    public SectionStore.Section? GetChannel(string? videoId) => videoId != null && channels.TryGetValue(videoId, out SectionStore.Section? section) ? section : null;

    public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs)
    {
        switch (eventArgs.Dispatchable)
        {
            case VideoChannelFetcher.FetchStarted started:
                // A channel already fetched stays; only an unknown one shows as loading.
                channels.TryAdd(started.videoId, new LoadingSection(started.videoId));
                return true;
            case VideoChannelFetcher.FetchSuccess fetched:
                channels[fetched.videoId] = fetched.section;
                return true;
            case VideoChannelFetcher.FetchFailed failed:
                // Forget the placeholder so that a later play asks again; a fetched channel stays.
                return channels.TryGetValue(failed.videoId, out SectionStore.Section? current) && current is LoadingSection
                    && channels.TryRemove(new KeyValuePair<string, SectionStore.Section>(failed.videoId, current));
            default:
                return false;
        }
    }

    public override void Reset()
    {
        base.Reset();
        channels.Clear();
    }
}
