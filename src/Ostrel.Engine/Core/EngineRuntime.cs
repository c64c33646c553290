namespace Ostrel.Engine;

/// <summary>
/// The engine's state and frame loop. All scene work happens on the thread that calls <see cref="Step"/>
/// (the main thread); one call runs one whole frame.
/// </summary>
public static partial class EngineRuntime
{
    private static int mainThreadId = Environment.CurrentManagedThreadId;
    private static bool stepping;
    private static double fixedAccumulator;

    /// <summary>Run at the start of every frame, in order (device input first).</summary>
    public static List<Action> EarlyFrameHooks { get; } = new();

    /// <summary>Run after routines and before LateUpdate: animators evaluate here.</summary>
    public static List<Action> AnimationHooks { get; } = new();

    /// <summary>Run at the very end of every frame, after rendering.</summary>
    public static List<Action> EndFrameHooks { get; } = new();

    /// <summary>Draws the frame after destroys; null draws nothing (headless without a recorder).</summary>
    public static IFrameRenderer? Renderer { get; set; }

    /// <summary>True on the thread that steps the engine.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref mainThreadId);

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public static bool IsStepping => stepping;

    /// <summary>Set by <see cref="Quit"/>; the host stops stepping and exits.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Raised once by <see cref="Quit"/>, after the application-quit callbacks.</summary>
    public static event Action? Quitting;

    /// <summary>Destroys everything and starts from a fresh state: frame 0, no nodes, no hooks, no scenes.</summary>
    public static void Reset(IClock? clock = null)
    {
        if (stepping)
        {
            Log(LogKind.Error, "EngineRuntime.Reset cannot be called during a frame.");
            return;
        }

        Volatile.Write(ref mainThreadId, Environment.CurrentManagedThreadId);
        DestroyAllNow();
        DestroyTemplatesNow();
        RootTransforms.Clear();
        FrameList.Clear();
        PendingFrameAdds.Clear();
        StartQueue.Clear();
        DestroyQueue.Clear();
        Routines.Clear();
        QueuedMessages.Clear();
        EarlyFrameHooks.Clear();
        AnimationHooks.Clear();
        EndFrameHooks.Clear();
        Renderer = null;
        RenderThreadEvents.Clear();
        QuitRequested = false;
        Quitting = null;
        LogMessageReceivedThreaded = null;
        fixedAccumulator = 0;
        ResetLayers();
        SceneManager.ResetState();
        QualitySettings.ResetToDefaults();
        RenderSettings.ResetToDefaults();
        DebugLines.Clear();
        AudioRuntime.Reset();
        Time.Reset(clock ?? new SystemClock());
    }

    /// <summary>Runs one whole frame on the calling thread, which becomes the main thread.</summary>
    public static void Step()
    {
        if (stepping)
        {
            Log(LogKind.Error, "EngineRuntime.Step was called from inside a frame; ignored.");
            return;
        }

        Volatile.Write(ref mainThreadId, Environment.CurrentManagedThreadId);
        stepping = true;
        try
        {
            AdvanceTime();
            RunHooks(EarlyFrameHooks);
            DeliverQueuedMessages();
            MergePendingFrameAdds();
            RunFixedSteps();
            RunStarts();
            MergePendingFrameAdds();
            RunFrameCallback(FrameCallbacks.Update, ComponentCallback.Update);
            ResumeRoutines();
            RunHooks(AnimationHooks);
            RunFrameCallback(FrameCallbacks.LateUpdate, ComponentCallback.LateUpdate);
            ProcessDestroys();
            SceneManager.ProcessPendingLoads();
            AudioRuntime.PublishFrame();
            RenderFrame();
            RunHooks(EndFrameHooks);
        }
        finally
        {
            stepping = false;
        }
    }

    /// <summary>Calls every component's application-quit callback once and marks the application as quitting.</summary>
    public static void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        ForEachAwakeComponent(static component => Invoke(component, ComponentCallback.OnApplicationQuit));
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception exception)
        {
            LogException(exception);
        }
    }

    /// <summary>Tells every component the application was paused or resumed.</summary>
    public static void SendApplicationPause(bool paused) =>
        SendToAwakeComponents(component => component.OnApplicationPause(paused));

    /// <summary>Tells every component the application gained or lost focus.</summary>
    public static void SendApplicationFocus(bool focused) =>
        SendToAwakeComponents(component => component.OnApplicationFocus(focused));

    /// <summary>Calls every awake component; an exception is logged and the rest still get the call.</summary>
    private static void SendToAwakeComponents(Action<Component> send)
    {
        ForEachAwakeComponent(component =>
        {
            try
            {
                send(component);
            }
            catch (Exception exception)
            {
                LogException(exception);
            }
        });
    }

    private static void AdvanceTime()
    {
        var now = Time.Clock.Now - Time.StartTime;
        var delta = Math.Max(0, now - Time.FrameTime);
        Time.FrameCount++;
        Time.FrameTime = now;
        Time.UnscaledDeltaTime = (float)delta;
        Time.DeltaTime = (float)delta;
        fixedAccumulator += Math.Min(delta, Time.MaximumDeltaTime);
    }

    private static void RunFixedSteps()
    {
        var step = (double)Time.FixedDeltaTime;
        if (step <= 0)
        {
            return;
        }

        // A tiny tolerance keeps 0.02 + 0.02 from falling short of two steps by rounding.
        if (fixedAccumulator + 1e-9 >= step)
        {
            // Components start before their first fixed step as well as before their first update.
            RunStarts();
            MergePendingFrameAdds();
        }

        while (fixedAccumulator + 1e-9 >= step)
        {
            fixedAccumulator -= step;
            Time.FixedStepCount++;
            RunFrameCallback(FrameCallbacks.FixedUpdate, ComponentCallback.FixedUpdate);
        }

        if (fixedAccumulator < 0)
        {
            fixedAccumulator = 0;
        }
    }

    private static void RunHooks(List<Action> hooks)
    {
        for (var i = 0; i < hooks.Count; i++)
        {
            try
            {
                hooks[i]();
            }
            catch (Exception exception)
            {
                LogException(exception);
            }
        }
    }

    private static void RenderFrame()
    {
        RenderThreadEvents.RunPending();
        var renderer = Renderer;
        if (renderer is null)
        {
            return;
        }

        try
        {
            renderer.RenderFrame();
        }
        catch (Exception exception)
        {
            LogException(exception);
        }
    }
}
