namespace Ostrel.Services;

/// <summary>Exchanges the phone app's token for one of the app's own (main thread only).</summary>
public sealed class CvnAuthManager
{
    private static CvnAuthManager? instance;
    private static AbstractCvnAuthManagerImpl? authManagerImpl;

    private CvnAuthManager()
    {
    }

    public static CvnAuthManager Instance
    {
        get
        {
            if (instance == null)
            {
                instance = new CvnAuthManager();
                authManagerImpl = new CvnAuthManagerImplAndroid();
            }
            return instance;
        }
    }

    public void StartLogin(LoginFinishedDelegate onLoginFinished, LoginFailedDelegate onLoginFailed)
    {
        ArgumentNullException.ThrowIfNull(onLoginFinished);
        ArgumentNullException.ThrowIfNull(onLoginFailed);
        authManagerImpl!.StartLogin(onLoginFinished, onLoginFailed);
    }

    /// <summary>Forgets the manager; the next <see cref="Instance"/> makes a new one.</summary>
    public static void Reset()
    {
        instance = null;
        authManagerImpl = null;
    }
}
