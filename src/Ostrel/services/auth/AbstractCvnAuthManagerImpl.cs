/*
 * Separates CvnAuthManager from the platform code that performs the exchange.
 */
namespace Ostrel.Services;

public abstract class AbstractCvnAuthManagerImpl
{
    public abstract void StartLogin(LoginFinishedDelegate onLoginFinished, LoginFailedDelegate onLoginFailed);
}
