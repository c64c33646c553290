/*
 * Tells the caller of StartLogin why no token was obtained.
 */
namespace Ostrel.Services;

public delegate void LoginFailedDelegate(string errorMsg);
