using Ostrel.UI.Components;

namespace Ostrel.Services;

/// <summary>Lent with a pool texture; releasing it (once) gives the texture back to the pool.</summary>
public sealed class PooledTextureHandle(ReruVavuveRiv pool, PreallocatedTexture texture) : ITextureHandle
{
    private int released;

    public PreallocatedTexture Texture => texture;

    public void Release()
    {
        if (Interlocked.Exchange(ref released, 1) == 0)
        {
            pool.ReleasePreallocated2DTexture(texture);
        }
    }
}
