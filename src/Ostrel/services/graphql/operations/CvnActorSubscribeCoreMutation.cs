/*
 * Subscribes to an actor; the actor's id travels inside the input variable, not as a variable of
 * its own.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class CvnActorSubscribeCoreMutation : GraphQLOperationBase
{
    public ActorSubscribeInput? Input
    {
        get => Param<ActorSubscribeInput>("input");
        set => Set("input", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.CvnActorSubscribeCoreMutation;
}
