/*
 * Ties one engine texture, flat or cube as its constructor decides, to the load it serves;
 * ReruVavuveRiv fills in the request fields in Register and clears the callback, user data and
 * address on release.
 */
using Ostrel.Engine;

namespace Ostrel.Services;

/// <summary>One texture of the image pool and the request it currently serves.</summary>
public sealed class PreallocatedTexture
{
    public PreallocatedTexture(Texture2D texture)
    {
        mTexture = texture;
    }

    public PreallocatedTexture(Cubemap cubemap)
    {
        mCubemap = cubemap;
        mIsCubemap = true;
    }

    public string? mUrl;
    /// <summary>
    /// Holds the load id given by Register, which also keys the table of pending loads.
    /// </summary>
    public long mNativeLibDataPtr;
    public readonly bool mIsCubemap;
    public readonly bool mExternallyAllocated;
    public readonly Texture2D? mTexture;
    public readonly Cubemap? mCubemap;
    public ReruVavuveRiv.TextureLoadedCallback? mCallback;
    public object? mUserData;
    public int mWidth;
    public int mHeight;
    public int mNumMips = 1;
    public long mTextureDataSize;

    public Texture Texture => mIsCubemap ? mCubemap! : mTexture!;
}
