/*
 * Outcome of a download; Success is zero and so the default value.
 */
namespace Ostrel.Services;

public enum DownloadStatus
{
    Success = 0,
    Failed = 1,
}
