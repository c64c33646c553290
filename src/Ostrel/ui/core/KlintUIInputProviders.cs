using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>
/// The main thread's side of input: the enabled providers, polled every frame, their raw click events queued for the
/// UI system thread, and the scene nodes the gaze ray hit forwarded to it.
/// </summary>
internal sealed class KlintUIInputProviders
{
    private const int INPUT_PREALLOCATED_SIZE = KlintUISystem.INPUT_PREALLOCATED_SIZE;

    private readonly KlintUIActionQueues queues;

    private List<InputProviderBase> inputProviders = new();
    private GazeInputProvider? gazeInputProvider;

    private readonly List<SceneNode> gazeInputHitSceneNodesForwarder = new(INPUT_PREALLOCATED_SIZE);

    private bool inputEnabled = true;

    public KlintUIInputProviders(KlintUIActionQueues queues)
    {
        this.queues = queues;
    }

    /// <summary>The enabled providers that start-up kept, in polling order.</summary>
    public IReadOnlyList<InputProviderBase> InputProviders => inputProviders;

    public GazeInputProvider? GazeProvider => gazeInputProvider;

    public bool IsInputEnabled => Volatile.Read(ref inputEnabled);

    // ----- start-up and shut-down -----

    public void StartInputProviders()
    {
        StopInputProviders();
        inputProviders = new List<InputProviderBase>();
        foreach (InputProviderBase provider in InputFactory.Instance.GetAllItems<InputProviderBase>())
        {
            if (!provider.IsEnabled)
            {
                continue;
            }
            inputProviders.Add(provider);
            Lumberjack.V(Tags.INPUT, "Start:", provider);
            provider.StartInputUpdates();
            Lumberjack.V(Tags.INPUT, "Subscribe: ", provider);
            provider.ClickEvent += OnClickEvent;
            provider.FocusEvent += OnHoverEvent;
            if (provider is GazeInputProvider gaze)
            {
                gazeInputProvider = gaze;
            }
        }
    }

    // The providers outlive a UI system (they belong to the process-wide factory): a system that ends lets go of them.
    public void StopInputProviders()
    {
        foreach (InputProviderBase provider in inputProviders)
        {
            provider.ClickEvent -= OnClickEvent;
            provider.FocusEvent -= OnHoverEvent;
        }
        inputProviders = new List<InputProviderBase>();
        gazeInputProvider = null;
    }

    // ----- main thread -----

    public void ProcessInputUpdates()
    {
        List<InputProviderBase> providers = inputProviders;
        for (int i = 0; i < providers.Count; i++)
        {
            InputProviderBase provider = providers[i];
            if (provider.IsActive)
            {
                provider.InputUpdate();
            }
        }
        GazeInputProvider? gaze = gazeInputProvider;
        if (gaze == null)
        {
            return;
        }
        RaycastHit[] hits = gaze.raycastHits;
        int count = gaze.raycastHitCount;
        lock (gazeInputHitSceneNodesForwarder)
        {
            gazeInputHitSceneNodesForwarder.Clear();
            for (int i = 0; i < count; i++)
            {
                if (hits[i].Collider is { } collider && EngineObject.IsAlive(collider) && EngineObject.IsAlive(collider.Node))
                {
                    gazeInputHitSceneNodesForwarder.Add(collider.Node);
                }
            }
        }
    }

    public void OnClickEvent(object sender, RawInputClickEventArgs args) => queues.QueueInputEvent(args);

    public void OnHoverEvent(object sender, RawInputHoverEventArgs args) => queues.QueueInputEvent(args);

    public bool HasHitItemsForMainThread()
    {
        lock (gazeInputHitSceneNodesForwarder)
        {
            return gazeInputHitSceneNodesForwarder.Count > 0;
        }
    }

    // ----- switches -----

    /// <summary>Starts or stops polling; providers are started or reset on the main thread.</summary>
    public void SetInputEnabled(bool shouldEnable)
    {
        if (KlintUISystem.IsMainThread)
        {
            SwitchProviders(shouldEnable);
        }
        else
        {
            queues.QueueRunnableOnMainThread(() => SwitchProviders(shouldEnable));
        }
        if (!shouldEnable)
        {
            ClearForwardedHits();
        }
        Volatile.Write(ref inputEnabled, shouldEnable);
    }

    private void SwitchProviders(bool enable)
    {
        foreach (InputProviderBase provider in inputProviders)
        {
            if (enable)
            {
                provider.StartInputUpdates();
            }
            else
            {
                provider.Reset();
            }
        }
        // Switched off from another thread, a poll already under way may have forwarded hits after the switch
        // cleared them; nothing polls again until input is back on, so they would stay hovered.
        if (!enable)
        {
            ClearForwardedHits();
        }
    }

    public void ClearForwardedHits()
    {
        lock (gazeInputHitSceneNodesForwarder)
        {
            gazeInputHitSceneNodesForwarder.Clear();
        }
    }

    /// <summary>UI system thread: the latest forwarded hits, nearest first.</summary>
    public void CopyForwardedHits(List<SceneNode> into)
    {
        into.Clear();
        lock (gazeInputHitSceneNodesForwarder)
        {
            into.AddRange(gazeInputHitSceneNodesForwarder);
        }
    }
}
