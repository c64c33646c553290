/*
 * Shapes a cancellation handler, which is told neither reason nor result.
 */
namespace Ostrel.Foundation;

public delegate void OnCancellationCallback();
