/*
 * Describes a piece of work that takes nothing and returns nothing.
 */
namespace Ostrel.Foundation;

public delegate void Runnable();
