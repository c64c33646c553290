/*
 * Hands the exchanged token to the caller of StartLogin.
 */
namespace Ostrel.Services;

public delegate void LoginFinishedDelegate(string accessToken);
