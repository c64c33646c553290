/*
 * Places a reaction by time in milliseconds and by yaw and pitch.
 */
namespace Ostrel.Services;

public sealed class SpatialReactionModel : GraphQLModel<SpatialReactionModel>
{
    public long TimeMs { get; set; }
    public double Yaw { get; set; }
    public double Pitch { get; set; }
    public string? ReactionType { get; set; }
}
