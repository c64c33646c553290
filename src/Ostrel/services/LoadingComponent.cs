namespace Ostrel.Services;

/// <summary>The placeholder at the end of a section whose next page is still to be fetched.</summary>
public sealed class LoadingComponent
{
    public static readonly LoadingComponent Instance = new();
}
