namespace Ostrel.Tests.Screens.Video;

/// <summary>Tests that swap the process-wide video backend run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VideoBackendCollection
{
    public const string Name = "video backend";
}
