/*
 * Keeps track of which downloaded files are on disk, so that lookups need no file access. The
 * constructor creates the folder, prunes it and registers what is left. After that a caller asks
 * for the path of an address, writes the file there itself, and calls RegisterLoadedPhoto so that
 * IsTextureOnDisk answers true.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Ostrel.Foundation;

namespace Ostrel.Services;

/// <summary>
/// A folder of downloaded files named by the MD5 of their address. When it holds more files than slots it is cut
/// back to half as many, keeping the most recently written.
/// </summary>
public sealed class FileCache
{
    private const string Tag = "FileCache";

    private readonly int mMaxSlots;
    private readonly string mCachedFilesBasePath;
    private readonly string mFileExt;
    /// <summary>
    /// Used as a concurrent set of full file paths; the byte values carry nothing.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> mFileHash = new(StringComparer.Ordinal);
    private readonly DirectoryInfo mCacheDirectoryInfo;
    private readonly object mWriteLock = new();

    /// <summary>A cache in the local store folder's "cache/" + <paramref name="name"/> + "/".</summary>
    public FileCache(string name, string fileExt, int maxSlots)
        : this(LocalStorage.GetStoreFolder(), name, fileExt, maxSlots)
    {
    }

    public FileCache(string storeFolder, string name, string fileExt, int maxSlots)
    {
        mMaxSlots = maxSlots;
        mFileExt = fileExt;
        // The trailing slash is needed because paths are built by plain concatenation.
        mCachedFilesBasePath = Path.Combine(storeFolder, "cache", name) + "/";
        mCacheDirectoryInfo = new DirectoryInfo(mCachedFilesBasePath);
        PruneAndRegister();
    }

    public string FolderPath => mCachedFilesBasePath;

    public bool IsTextureOnDisk(string url) => mFileHash.ContainsKey(GetLocalFilePathForSourceUrl(url));

    public string GetLocalFilePathForSourceUrl(string url)
    {
        byte[] digest = MD5.HashData(Encoding.ASCII.GetBytes(url));
        // The same address gives the same name, 32 hex digits plus the extension, in every run.
        return mCachedFilesBasePath + Convert.ToHexStringLower(digest) + mFileExt;
    }

    public void RegisterLoadedPhoto(string remoteUrl)
    {
        mFileHash.TryAdd(GetLocalFilePathForSourceUrl(remoteUrl), 0);
    }

    /// <summary>Forgets what is registered; the files stay.</summary>
    public void Reset() => mFileHash.Clear();

    private void PruneAndRegister()
    {
        lock (mWriteLock)
        {
            try
            {
                mCacheDirectoryInfo.Create();
                FileInfo[] files = mCacheDirectoryInfo.GetFiles();
                if (files.Length > mMaxSlots)
                {
                    // With 100 slots, 101 files lose the 51 oldest and keep 50, while exactly 100
                    // files are left alone. Cutting to half avoids pruning again after each new
                    // file.
                    int toDelete = files.Length - mMaxSlots / 2;
                    foreach (FileInfo file in files.OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).Take(toDelete))
                    {
                        file.Delete();
                    }
                }
                // Lists the folder again, since the first listing still includes the deleted
                // files.
                foreach (FileInfo file in mCacheDirectoryInfo.GetFiles())
                {
                    // Must be built just as GetLocalFilePathForSourceUrl builds it, or lookups
                    // would miss the file.
                    mFileHash.TryAdd(mCachedFilesBasePath + file.Name, 0);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                Lumberjack.W(Tag, "Unable to prune cache files " + mCachedFilesBasePath + ". Exception: " + e.Message);
            }
        }
    }
}
