/*
 * Callers put actions into a blocking queue, and the background thread started by the constructor
 * takes them out one at a time until the queue is marked complete and has run empty.
 */
using System.Collections.Concurrent;
using Ostrel.Platform.Logging;

namespace Ostrel.Platform.Native;

/// <summary>One thread that runs posted work in order. Shutting down lets the queued work finish and ends the thread.</summary>
internal sealed class SerialWorker
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;

    public SerialWorker(string name)
    {
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    public bool IsShutDown => work.IsAddingCompleted;

    public bool Post(Action action)
    {
        try
        {
            // Add throws InvalidOperationException once ShutDown has completed the queue, and that
            // is how a late post comes to return false.
            work.Add(action);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public void ShutDown() => work.CompleteAdding();

    public bool Join(TimeSpan timeout) => thread.Join(timeout);

    private void Run()
    {
        foreach (Action action in work.GetConsumingEnumerable())
        {
            try
            {
                // An exception stops only its own action: it is logged and the loop goes on to the
                // next one.
                action();
            }
            catch (Exception e)
            {
                AndroidLog.__android_log_write(6, "Ostrel", "[" + thread.Name + "] " + e);
            }
        }
    }
}
