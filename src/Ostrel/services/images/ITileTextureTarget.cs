using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Services;

/// <summary>Takes a loaded tile of a picture: its level, row and column, the texture and the handle that gives it back.</summary>
public interface ITileTextureTarget
{
    /// <summary>Whether the target still shows anything; a load for a target gone is released at once.</summary>
    bool IsAlive { get; }

    void SetTileTexture(int level, int row, int col, Texture texture, ITextureHandle handle);
}
