/*
 * Builds the column of tiles shown beside the player for what follows the current media. Each
 * render walks the chaining section through NextItems, from the playing item onward, and turns
 * what it finds into a header plus one tile per item. The list is worked out afresh from the
 * stores on every render and nothing is kept between renders. A click on a tile starts its media
 * with the section and tab names that came in through the props.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>What comes after the playing media in its list, as a column of small tiles that play when chosen.</summary>
public sealed class PivotTilesComponent : KlintUICompositeComponent
{
    /// <summary>
    /// Caps the list in NextItems, and with it the column: three tiles reach from the first tile's
    /// centre down to an offset of -312.
    /// </summary>
    public const int MAX_TILES = 3;
    public const float TILE_WIDTH = 480f;
    public const float TILE_HEIGHT = 140f;
    public const float TILE_SPACING = 16f;
    public const string TILE_ELEM_PREFIX = "Pivot";
    public const string HEADER_TEXT = "Up next";

    /// <summary>
    /// Hides the base class's Props, which is why the overrides spell out
    /// KlintUIBaseComponent.Props and Render casts back to this type.
    /// </summary>
    public new sealed class Props : KlintUIBaseComponent.Props
    {
        public string? mediaId;
        public string? sectionId;
        public string? tabName;
    }

    /// <summary>
    /// Equal props do not mean an equal result: the tiles come from the section and the media
    /// store, whose contents can change under the same ids.
    /// </summary>
    public override bool ShouldComponentRerender(KlintUIBaseComponent.Props? nextProps) => true;

    /// <summary>The media items after the playing one in its chaining list, at most three.</summary>
    public static List<IMediaFields> NextItems(string? mediaId, string? sectionId)
    {
        var items = new List<IMediaFields>();
        SectionStore.Section? section = ChainingHelper.GetChainingSection(mediaId, sectionId);
        if (section is null) return items;
        // The walk begins one past this index. For a section of P, a non-media component, B, P, C,
        // D, E with P playing at index 0, the result is B, C, D: the non-media component and the
        // second P are passed over without using up a tile.
        int start = section.IndexOf(mediaId);
        MediaStore? media = StoreFactory.Instance.Get<MediaStore>();
        for (int i = start + 1; i < section.Count && items.Count < MAX_TILES; i++)
        {
            object? component = section.ComponentAt(i);
            // An item must be a media component, be found in the media store and differ from the
            // playing one. With no media store the pattern fails for every component, so the list
            // stays empty.
            if (SectionComponents.TypeOf(component) == SectionComponents.Type.MEDIA
                && media?.GetMedia(SectionComponents.IdOf(component)) is { } next && next.Id != mediaId)
            {
                items.Add(next);
            }
        }
        return items;
    }

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? baseProps)
    {
        var props = (Props)baseProps!;
        List<IMediaFields> items = NextItems(props.mediaId, props.sectionId);
        // Returning before the header is built keeps "Up next" from standing over an empty column.
        if (items.Count == 0) return null;
        // The header's centre lies 140 / 2 + 30 = 100 above the first tile's centre. At 40 high it
        // spans 80 to 120, which leaves a gap of 10 above the tile's top edge at 70.
        var children = new List<KlintUIElement>
        {
            KlintUISystem.CreateElement<KlintUITextMeshComponent>("Header", new KlintUITextMeshComponent.Props
            {
                anchoredPosition3D = new Vector3(0f, TILE_HEIGHT / 2f + 30f, 0f),
                sizeDelta = new Vector2(TILE_WIDTH, 40f),
                localizedText = LocalizedText.CreateUnlocalized(HEADER_TEXT),
                fontSize = 28f,
                fontStyle = FontStyles.Bold,
                alignment = TextAlignment.Left,
                renderQueue = 3001,
            }),
        };
        for (int i = 0; i < items.Count; i++)
        {
            children.Add(Tile(items[i], i, props));
        }
        return children;
    }

    private static KlintUIElement Tile(IMediaFields media, int index, Props props)
    {
        // Tiles stack downward from the component's own position in steps of 140 + 16: offsets 0,
        // -156 and -312 for indexes 0, 1 and 2. The click handler captures this render's media and
        // props.
        var tile = new KlintUIContainerComponent.Props
        {
            anchoredPosition3D = new Vector3(0f, -index * (TILE_HEIGHT + TILE_SPACING), 0f),
            sizeDelta = new Vector2(TILE_WIDTH, TILE_HEIGHT),
            collidable = true,
            blocksRaycast = true,
            clickUpEvent = (_, e) =>
            {
                if (e.Button == VirtualButtons.SELECT)
                {
                    PlaybackHelper.Play(media, props.sectionId, props.tabName, 0, true, MediaUtil.IsSphericalVideo(media) || media.IsSpherical,
                        PlaybackOrigins.PIVOT_SELECT);
                }
            },
        };
        // The background has the lower render queue, 2801 against 3001, so that the thumbnail and
        // title are drawn over it.
        tile.children.Add(KlintUISystem.CreateElement<KlintUIImageMeshComponent>("Background", new KlintUIImageMeshComponent.Props
        {
            flexStyle = StylesOstrel.AbsoluteZeroPositionStyle,
            material = Materials.Instance.SimpleTexture,
            texture = Textures.Instance.nineSliceBg,
            sliceRect = Textures.NINE_SLICE_BG_RECT,
            border = new Vector2(12f, 12f),
            color = Colors.Spectrum.BLUE_GRAY.Shade(0.4f).Alpha(0.85f),
            renderQueue = 2801,
        }));
        // Width of a 16:9 picture at full tile height, less 24: about 248.9 - 24 = 224.9. The
        // title's offset and width below both derive from it.
        const float thumbWidth = TILE_HEIGHT * 16f / 9f - 24f;
        tile.children.Add(KlintUISystem.CreateElement<AsyncImageMeshComponent>("Thumbnail", new AsyncImageMeshComponent.Props
        {
            anchorMin = new Vector2(0f, 0.5f),
            anchorMax = new Vector2(0f, 0.5f),
            pivot = new Vector2(0f, 0.5f),
            anchoredPosition3D = new Vector3(12f, 0f, -0.5f),
            sizeDelta = new Vector2(thumbWidth, TILE_HEIGHT - 24f),
            uri = media.ThumbnailImage?.Uri,
            material = Materials.Instance.ChainingMediaTile,
            materialProperties = StylesOstrel.CHAINING_MEDIA_THUMBNAIL_IDLE_MATERIAL_PROPERTIES,
            loadingColor = Colors.Spectrum.BLUE_GRAY,
            color = Color.White,
            renderQueue = 3001,
        }));
        // The title starts 16 past the thumbnail's right edge, at about 252.9, and is about 215.1
        // wide. It therefore ends at 468, leaving the same margin of 12 on the right as the
        // thumbnail has on the left.
        tile.children.Add(KlintUISystem.CreateElement<KlintUITextMeshComponent>("Title", new KlintUITextMeshComponent.Props
        {
            anchorMin = new Vector2(0f, 0.5f),
            anchorMax = new Vector2(0f, 0.5f),
            pivot = new Vector2(0f, 0.5f),
            anchoredPosition3D = new Vector3(thumbWidth + 28f, 0f, -0.5f),
            sizeDelta = new Vector2(TILE_WIDTH - thumbWidth - 40f, TILE_HEIGHT - 24f),
            localizedText = LocalizedText.CreateUnlocalized(TextFormatUtils.GetRichTextString((media as MediaFieldsModel)?.Title)),
            richText = true,
            fontSize = 24f,
            alignment = TextAlignment.Left,
            overflowMode = TextOverflowMode.Ellipsis,
            renderQueue = 3001,
        }));
        return KlintUISystem.CreateElement<KlintUIContainerComponent>(TILE_ELEM_PREFIX + index, tile);
    }
}
