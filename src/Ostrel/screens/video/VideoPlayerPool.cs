namespace Ostrel.Screens;

/// <summary>Recycles video players under one lock; players are made on demand and never destroyed.</summary>
public static class VideoPlayerPool
{
    private static readonly object locker = new();
    private static readonly Queue<VideoPlayerObject> queue = new();
    private static readonly HashSet<VideoPlayerObject> activeVideoPlayerObjects = new();
    private static int sequenceNo;

    /// <summary>The oldest idle player, or a new one; activated and counted as in use.</summary>
    public static VideoPlayerObject Allocate()
    {
        VideoPlayerObject player;
        lock (locker)
        {
            player = queue.Count > 0 ? queue.Dequeue() : new VideoPlayerObject(sequenceNo++);
            activeVideoPlayerObjects.Add(player);
        }
        player.Activate();
        return player;
    }

    /// <summary>Returns a player in use to the pool; a player not in use (freed twice, or never allocated) is ignored.</summary>
    public static void Free(VideoPlayerObject? player)
    {
        if (player == null) return;
        lock (locker)
        {
            if (!activeVideoPlayerObjects.Contains(player)) return;
        }
        player.Deactivate();
        lock (locker)
        {
            if (activeVideoPlayerObjects.Remove(player)) queue.Enqueue(player);
        }
    }

    public static HashSet<VideoPlayerObject> GetActiveVideoPlayers()
    {
        lock (locker) return new HashSet<VideoPlayerObject>(activeVideoPlayerObjects);
    }

    public static int GetPooledCount()
    {
        lock (locker) return queue.Count;
    }

    /// <summary>Forgets every player (tests that swap the native backend).</summary>
    public static void ResetForTests()
    {
        lock (locker)
        {
            queue.Clear();
            activeVideoPlayerObjects.Clear();
            sequenceNo = 0;
        }
        VideoPlayerObject.ResetExperimentForTests();
    }
}
