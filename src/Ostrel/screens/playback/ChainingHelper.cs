/*
 * Chooses the section that next and previous step through. In a room the playlist is returned as
 * it is, even when null. Elsewhere candidates are tried in turn and the first non-null one is
 * returned, or null if there is none.
 */
using Ostrel.Services;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>Picks the list that next and previous walk for a media: the room's playlist, the section, or a channel.</summary>
public static class ChainingHelper
{
    private static SectionStore SECTION_STORE => StoreFactory.Instance.Get<SectionStore>()!;

    public static SectionStore.Section? GetChainingSection(string? mediaId, string? sectionId)
    {
        if (PlaybackHelper.Room.IsInRoom) return PlaybackHelper.Room.Playlist;
        IMediaFields? media = PlaybackStore.MEDIA_STORE.GetMedia(mediaId);
        if (media == null) return null;
        // A spherical video tries the given section before its channel, other media the reverse;
        // the owner's channel comes last for both.
        return MediaUtil.IsSphericalVideo(media)
            ? GivenSection(sectionId) ?? VideoChannel(media) ?? OwnerChannel(media)
            : VideoChannel(media) ?? GivenSection(sectionId) ?? OwnerChannel(media);
    }

    private static SectionStore.Section? GivenSection(string? sectionId) =>
        string.IsNullOrEmpty(sectionId) ? null : Usable(SECTION_STORE.GetSectionById(sectionId));

    private static SectionStore.Section? VideoChannel(IMediaFields media)
    {
        if (!MediaUtil.IsVideo(media)) return null;
        SectionStore.Section? channel = PlaybackStore.VIDEO_CHANNEL_STORE.GetChannel(media.Id);
        // A LoadingSection is returned without the Usable check, so it ends the search before the
        // later candidates.
        return channel is LoadingSection ? channel : Usable(channel);
    }

    private static SectionStore.Section? OwnerChannel(IMediaFields media)
    {
        string? ownerId = (media as MediaFieldsModel)?.Owner?.Id;
        ProfileStore.Profile? profile = PlaybackStore.PROFILE_STORE.GetProfile(ownerId);
        if (profile == null || profile.sectionIds.Count == 0) return null;
        return Usable(SECTION_STORE.GetSectionById(profile.sectionIds[0]));
    }

    /// <summary>
    /// An empty section still counts while hasNextPage is set, since items can follow.
    /// </summary>
    private static SectionStore.Section? Usable(SectionStore.Section? section) =>
        section != null && (section.Count > 0 || section.hasNextPage) ? section : null;
}
