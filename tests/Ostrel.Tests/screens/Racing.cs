namespace Ostrel.Tests.Screens;

/// <summary>
/// Reads of the element tree from the test (main) thread while the UI thread may be rendering: a read that met a
/// render half-way is simply taken again.
/// </summary>
internal static class Racing
{
    public static T Read<T>(Func<T> read)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return read();
            }
            catch (Exception e) when (attempt < 50 && e is InvalidOperationException or NullReferenceException or ArgumentException)
            {
                Thread.Yield();
            }
        }
    }
}
