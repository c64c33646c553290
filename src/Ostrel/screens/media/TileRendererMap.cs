using System.Numerics;
using System.Text.Json;
using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.Screens;

/// <summary>
/// The tiled cube map of a media view: six face groups (right, left, up, down, front, back), the counts of background
/// and content tiles loaded so far and the photo's partial limits. The background shows once all six faces arrived,
/// the sharper content once every content tile did. Main thread.
/// </summary>
public sealed class TileRendererMap : Component
{
    public const string TAG = "TileRendererMap";
    public const string TILE_SHADER = "MediaViewTile";
    public static readonly IReadOnlyList<string> FACES = ["right", "left", "up", "down", "front", "back"];
    private static readonly Vector3[] Normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
    private static readonly Vector3[] Ups = [Vector3.UnitY, Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitY];

    private readonly Dictionary<string, FaceTileGroup> groups = new(StringComparer.Ordinal);
    private int backgroundTilesDone;
    private int backgroundTilesLoaded;
    private int contentTilesDone;
    private float exposure;

    public int BackgroundTileCount { get; set; } = PlaybackFaces;

    public int ContentTileCount { get; set; }

    public int BackgroundTilesDone => backgroundTilesDone;

    public int BackgroundTilesLoaded => backgroundTilesLoaded;

    public int ContentTilesDone => contentTilesDone;

    public bool ContentEnabled { get; private set; }

    public (float MinYaw, float MaxYaw, float MinPitch, float MaxPitch) PartialLimits { get; private set; } = (-180f, 180f, -90f, 90f);

    public IReadOnlyCollection<FaceTileGroup> Groups => groups.Values;

    private const int PlaybackFaces = 6;

    /// <summary>Builds the six groups on a cube of the given half size.</summary>
    public void Build(float halfSize)
    {
        for (int i = 0; i < FACES.Count; i++)
        {
            groups[FACES[i]] = new FaceTileGroup(FACES[i], Node, Normals[i], Ups[i], halfSize, TILE_SHADER);
        }
        SetExposure(exposure);
    }

    public FaceTileGroup? GetFaceTileGroup(string? face) => face != null && groups.TryGetValue(face, out FaceTileGroup? group) ? group : null;

    /// <summary>Forgets the last photo: counts to zero, its textures given back, the tiles hidden.</summary>
    public void ResetTileCounts()
    {
        backgroundTilesDone = 0;
        backgroundTilesLoaded = 0;
        contentTilesDone = 0;
        ContentEnabled = false;
        foreach (FaceTileGroup group in groups.Values)
        {
            group.Clear();
            group.ShowBackground(false);
        }
    }

    /// <summary>Reads "partial_pano_limits" of the photo's spherical metadata; a missing or odd value keeps the full sphere.</summary>
    public void SetPartialLimits(JsonElement metadata)
    {
        PartialLimits = (-180f, 180f, -90f, 90f);
        if (metadata.ValueKind != JsonValueKind.Object || !metadata.TryGetProperty("partial_pano_limits", out JsonElement limits)
            || limits.ValueKind != JsonValueKind.Object)
        {
            return;
        }
        float Read(string name, float fallback, float min, float max) =>
            limits.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double number)
                && double.IsFinite(number) ? Math.Clamp((float)number, min, max) : fallback;
        (float minYaw, float maxYaw) = (Read("min_yaw", -180f, -180f, 180f), Read("max_yaw", 180f, -180f, 180f));
        (float minPitch, float maxPitch) = (Read("min_pitch", -90f, -90f, 90f), Read("max_pitch", 90f, -90f, 90f));
        if (minYaw > maxYaw || minPitch > maxPitch)
        {
            Lumberjack.W(TAG, "partial limits out of order are ignored");
            return;
        }
        PartialLimits = (minYaw, maxYaw, minPitch, maxPitch);
    }

    /// <summary>Counts a background tile, loaded or not; true for the one that completes the set.</summary>
    public bool AddBackgroundTile(bool loaded)
    {
        if (loaded) backgroundTilesLoaded++;
        return ++backgroundTilesDone == BackgroundTileCount;
    }

    /// <summary>Counts a content tile; true for the one that completes them.</summary>
    public bool AddContentTile() => ++contentTilesDone == ContentTileCount;

    public void ShowAllTiles()
    {
        foreach (FaceTileGroup group in groups.Values) group.ShowBackground(true);
    }

    public void EnableContent()
    {
        ContentEnabled = true;
        foreach (FaceTileGroup group in groups.Values) group.ShowContent(true);
    }

    /// <summary>The media view's fade: every tile's brightness.</summary>
    public void SetExposure(float value)
    {
        exposure = value;
        foreach (FaceTileGroup group in groups.Values)
        {
            foreach (MeshRenderer renderer in group.Renderers) renderer.SharedMaterial?.SetFloat(MediaViewInternalController.ExposureId, value);
        }
    }

    protected override void OnDestroy()
    {
        foreach (FaceTileGroup group in groups.Values) group.Clear();
    }
}
