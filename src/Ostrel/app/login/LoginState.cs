namespace Ostrel.App;

/// <summary>The sign-in scene's states; the name of each is what its account event reports.</summary>
public enum LoginState
{
    CvnNotInstalled = 0,
    CvnIncompatibleVersion = 1,
    CheckIfSSOInitialized = 2,
    WaitingForSSOInitialization = 3,
    CheckIfSSOHasLoggedInToken = 4,
    CvnNotLoggedIn = 5,
    ContinueAs = 6,
    RetryClicked = 7,
    ContinueAsClicked = 8,
    LoginError = 9,
    LoadMainScene = 10,
}
