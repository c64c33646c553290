namespace Ostrel.Platform.Logging;

/// <summary>
/// Appends entries to one rolling file under a lock. A file that cannot be written is told on standard error once,
/// and again only after a write has succeeded in between, so a broken disk does not flood the console.
/// </summary>
internal sealed class RollingFileWriter
{
    private readonly string fileDescription;
    private readonly object writeLock = new();
    private bool reportedFailure;

    /// <param name="fileDescription">What the file is, for the failure line ("log file").</param>
    public RollingFileWriter(string fileDescription)
    {
        this.fileDescription = fileDescription;
    }

    /// <param name="path">Resolved under the lock, on every write.</param>
    public void Append(Func<string> path, string entry, long limitBytes)
    {
        lock (writeLock)
        {
            try
            {
                RollingFile.Append(path(), entry, limitBytes);
                reportedFailure = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!reportedFailure)
                {
                    reportedFailure = true;
                    Console.Error.WriteLine(fileDescription + " not writable: " + e.Message);
                }
            }
        }
    }
}
