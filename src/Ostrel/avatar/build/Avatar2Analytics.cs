/*
 * Samples the clock and managed heap in Awake, Start and the first Update, then logs the
 * differences once. Later updates return at once, and BootupMetrics gives callers a copy of the
 * struct, whose update values are zero until that first Update.
 */
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>Logs the time and heap growth from the scene's creation to its first frame, and the avatar bundle's heap.</summary>
public sealed class Avatar2Analytics : Component
{
    private bool isFirstUpdate = true;
    private Avatar2BootupMetricsEvent bootupMetrics;

    public Avatar2BootupMetricsEvent BootupMetrics => bootupMetrics;

    protected override void Awake()
    {
        bootupMetrics.AwakeTimeSec = Time.RealtimeSinceStartup;
        bootupMetrics.AwakeHeapSize = UsedHeap();
    }

    protected override void Start()
    {
        bootupMetrics.StartTimeSec = Time.RealtimeSinceStartup;
        bootupMetrics.StartHeapSize = UsedHeap();
    }

    protected override void Update()
    {
        if (!isFirstUpdate)
        {
            return;
        }

        bootupMetrics.UpdateTimeSec = Time.RealtimeSinceStartup;
        bootupMetrics.UpdateHeapSize = UsedHeap();
        // Read once, so a bundle size set after this frame is not recorded.
        bootupMetrics.AssetBundleHeapSize = AvatarBuilder.bundleHeapSizeInBytes;
        Avatar2BootupMetricsEvent m = bootupMetrics;
        // Awake is logged as a total, the other two as growth since the step before: Awake at 2 s
        // and Start at 2.05 s log 50 ms.
        LW.Log("Bootup awake/start/update: {0:F2}sec/{1:F2}MB, {2:F2}ms/{3:F2}MB, {4:F2}ms/{5:F2}MB",
            m.AwakeTimeSec, AvatarHelper.BytesToMB(m.AwakeHeapSize),
            (m.StartTimeSec - m.AwakeTimeSec) * 1000f, AvatarHelper.BytesToMB(m.StartHeapSize - m.AwakeHeapSize),
            (m.UpdateTimeSec - m.StartTimeSec) * 1000f, AvatarHelper.BytesToMB(m.UpdateHeapSize - m.StartHeapSize));
        LW.Log("Bootup assets: {0:F2}MB", AvatarHelper.BytesToMB(m.AssetBundleHeapSize));
        isFirstUpdate = false;
    }

    /// <summary>
    /// Does not force a collection, so it stays cheap but counts garbage too.
    /// </summary>
    internal static long UsedHeap() => GC.GetTotalMemory(forceFullCollection: false);
}
