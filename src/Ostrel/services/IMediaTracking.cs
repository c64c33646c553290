namespace Ostrel.Services;

/// <summary>What analytics needs of a media record: its id and its tracking code.</summary>
public interface IMediaTracking
{
    string? Id { get; }

    string? TrackingCode { get; }
}
