/*
 * Numbers the broadcast states; zero is the default, so an unset field reads __UnknownValue.
 */
namespace Ostrel.Services;

public enum VideoBroadcastStatus
{
    /// <summary>
    /// Member names are the JSON text that VideoBroadcastStatusConverter matches, so renaming one
    /// changes what it can read.
    /// </summary>
    __UnknownValue = 0,
    PREVIEW = 1,
    LIVE = 2,
    LIVE_STOPPED = 3,
    VOD_READY = 4,
    SEAL_STARTED = 5,
    SCHEDULED_PREVIEW = 6,
    SCHEDULED_LIVE = 7,
    SCHEDULED_EXPIRED = 8,
    SCHEDULED_CANCELED = 9,
    PRE_LIVE = 10,
}
