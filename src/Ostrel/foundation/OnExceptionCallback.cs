/*
 * Hands a handler the exception itself; SimpleFuture logs through one.
 */
namespace Ostrel.Foundation;

public delegate void OnExceptionCallback(Exception exception);
