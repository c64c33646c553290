namespace Ostrel.Services;

/// <summary>A live video's broadcast status pushed over MQTT.</summary>
public sealed class LiveStatusSubscriptionModel : GraphQLModel<LiveStatusSubscriptionModel>
{
    public string? VideoId { get; set; }
    public VideoBroadcastStatus VideoBroadcastStatus { get; set; }
}
