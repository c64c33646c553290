namespace Ostrel.Avatar;

/// <summary>Where catalogue entries find their templates and assets by name.</summary>
public interface IAvatarAssetSource
{
    /// <summary>The asset of that name and type, or null when there is none.</summary>
    object? LoadAsset(string assetName, Type type);
}
