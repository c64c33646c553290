/*
 * Carries the group and subgroup tables from the template reader to SFXManager, as parallel
 * arrays.
 */
namespace Ostrel.Audio;

public sealed class GlobalSFXSettings
{
    /// <summary>Linear factor (1 is unchanged).</summary>
    [Decibel]
    public float GlobalVolume = 1f;
    /// <summary>
    /// SourceCategories[i] is configured by SourceCategoryVolumes[i]; SFXManager ignores entries
    /// beyond the shorter array.
    /// </summary>
    public SFXGroup[] SourceCategories = [];
    public AudioSourceSettings[] SourceCategoryVolumes = [];
    /// <summary>
    /// Paired by index with VelkSettings.
    /// </summary>
    public SFXSubGroup[] SubGroups = [];
    public VelkSettings[] VelkSettings = [];
}
