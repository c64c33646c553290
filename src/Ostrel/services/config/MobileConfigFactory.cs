/*
 * Owns the process-wide configuration state: a manager, the native handles it is built from, and a
 * cached context that serves reads. AfterLogin installs a manager for the user, BeforeLogout puts
 * the no-op one back, and the update methods ask the current manager for newer values. Each of
 * these clears the context, so the next GetContext builds one from the latest buffer. All of that
 * state is guarded by factoryLock; singletonLock guards only the creation of the instance.
 */
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.Native;

namespace Ostrel.Services;

/// <summary>The app's remote configuration: one manager per signed-in user, a context read from its latest buffer.</summary>
public sealed class MobileConfigFactory
{
    public const string TAG = "MobileConfigFactory";
    public const string PARAMS_MAP_RESOURCE = "params_map";
    public const int USERS_TO_SAVE = 5;
    public const int REQUEST_TIMEOUT_MS = 3000;

    private static readonly object singletonLock = new();
    private static MobileConfigFactory? instance;

    private readonly object factoryLock = new();
    /// <summary>
    /// Never null: before the first sign-in the no-op manager answers, so reads work and give
    /// defaults.
    /// </summary>
    private IMobileConfigManager manager = new MobileConfigNoopManager();
    private IMobileConfigContext? context;
    private SimpleSerialExecutor? executor;
    private TalvioService? talvioService;
    private MobileConfigParamsMap? paramsMap;

    public static MobileConfigFactory Instance
    {
        get
        {
            lock (singletonLock)
            {
                return instance ??= new MobileConfigFactory();
            }
        }
    }

    /// <summary>Makes the manager for the signed-in user; reads then come from that user's buffer.</summary>
    public void AfterLogin(string? userId)
    {
        lock (factoryLock)
        {
            // The executor and the params map are made at the first sign-in and reused by later
            // ones; the HTTP service is remade each time because it carries the user's access
            // token.
            executor ??= new SimpleSerialExecutor();
            talvioService?.Dispose();
            talvioService = TalvioService.CreateAuthed("OAuth " + SessionManager.SessionInfo?.GetAccessToken());
            paramsMap ??= LoadParamsMap();
            // An invalid map skips the native call and leaves the no-op manager in place.
            // LoadParamsMap has logged that case, so the error below is kept for a valid map whose
            // manager could not be created.
            MobileConfigNativeManager? native = paramsMap.Valid
                ? ZelqMobileConfig.mobileconfig_create_manager(executor.Handle, Metadata.GetAppVersion() ?? "", Metadata.GetDeviceId() ?? "",
                    LocalStorage.GetStoreFolder(), talvioService.Handle, true, userId, Quillmark.Instance.Handle, paramsMap.Hash,
                    paramsMap.Entries, false)
                : null;
            if (native == null && paramsMap.Valid)
            {
                Lumberjack.E(TAG, "no configuration manager for this user; every read gives its default");
            }
            manager = native != null ? new MobileConfigManager(native) : new MobileConfigNoopManager();
            context = null;
        }
    }

    /// <summary>Forgets every user but the last few, then reads defaults until the next sign-in.</summary>
    public void BeforeLogout()
    {
        lock (factoryLock)
        {
            // Must come before the swap: the no-op manager's version of this call deletes nothing.
            manager.DeleteOldUsersData(USERS_TO_SAVE);
            manager = new MobileConfigNoopManager();
            context = null;
            talvioService?.Dispose();
            talvioService = null;
        }
    }

    public bool TryUpdateConfigsSynchronously()
    {
        lock (factoryLock)
        {
            // Runs under the lock, so GetContext on another thread waits until the update ends or
            // its 3000 ms timeout is reached.
            bool updated = manager.TryUpdateConfigs(REQUEST_TIMEOUT_MS);
            // Cleared whether or not the update succeeded; the next read just takes the latest
            // buffer again.
            context = null;
            return updated;
        }
    }

    /// <summary>
    /// For callers that do not need to know whether the update succeeded.
    /// </summary>
    public void UpdateConfigsSynchronously() => TryUpdateConfigsSynchronously();

    public void UpdateConfigs()
    {
        lock (factoryLock)
        {
            manager.UpdateConfigs();
            context = null;
        }
    }

    public IMobileConfigContext GetContext()
    {
        lock (factoryLock)
        {
            // One context is shared until a sign-in, sign-out or update clears it. A caller that
            // keeps its context goes on reading the old buffer.
            return context ??= new MobileConfigContext(manager, manager.GetLatestBuffer());
        }
    }

    public static bool GetBoolean(ulong specifier) => Instance.GetContext().GetBoolean(specifier);

    public static long GetLong(ulong specifier) => Instance.GetContext().GetLong(specifier);

    public static string? GetString(ulong specifier) => Instance.GetContext().GetString(specifier);

    public static double GetDouble(ulong specifier) => Instance.GetContext().GetDouble(specifier);

    private static MobileConfigParamsMap LoadParamsMap()
    {
        // A missing resource is parsed as empty text, and line endings are made uniform so that a
        // CRLF copy of the map parses as the same text as an LF one.
        string text = (Resources.LoadText(PARAMS_MAP_RESOURCE) ?? "").Replace("\r\n", "\n", StringComparison.Ordinal);
        MobileConfigParamsMap map = ZelqMobileConfig.mobileconfig_parse_params_map(text);
        if (!map.Valid)
        {
            Lumberjack.E(TAG, "params map content invalid");
        }
        return map;
    }
}
