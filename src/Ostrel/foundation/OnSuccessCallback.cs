/*
 * Passes on an untyped result, so handlers cast it and accept null.
 */
namespace Ostrel.Foundation;

public delegate void OnSuccessCallback(object? result);
