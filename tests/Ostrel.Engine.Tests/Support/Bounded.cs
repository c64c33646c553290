namespace Ostrel.Engine.Tests;

/// <summary>Runs a call on a thread of its own and fails the test when it has not returned in a generous time.</summary>
internal static class Bounded
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public static T Run<T>(Func<T> call)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = call();
            }
            catch (Exception exception)
            {
                failure = exception;
            }
        }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(Limit), "the call did not return: it hangs");
        if (failure is not null)
        {
            throw new Xunit.Sdk.XunitException("the call threw " + failure);
        }
        return result;
    }
}
