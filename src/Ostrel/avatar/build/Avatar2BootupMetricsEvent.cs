namespace Ostrel.Avatar;

/// <summary>Times (seconds since start-up) and used heap sizes (bytes) at the avatar scene's first callbacks.</summary>
public struct Avatar2BootupMetricsEvent
{
    public float AwakeTimeSec;
    public long AwakeHeapSize;
    public float StartTimeSec;
    public long StartHeapSize;
    public float UpdateTimeSec;
    public long UpdateHeapSize;
    public long AssetBundleHeapSize;
}
