/*
 * Tells whether a clip's sample data is held in memory.
 */
namespace Ostrel.Engine;

public enum AudioDataLoadState
{
    Unloaded,
    Loaded,
}
