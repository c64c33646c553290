/*
 * Names the actor to subscribe to, as the input of CvnActorSubscribeCoreMutation.
 */
namespace Ostrel.Services;

public sealed class ActorSubscribeInput : GraphQLInputObject
{
    public string? SubscribeeId
    {
        get => Field<string>("subscribee_id");
        set => _fields["subscribee_id"] = value;
    }
}
