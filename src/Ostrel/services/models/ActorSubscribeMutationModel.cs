namespace Ostrel.Services;

/// <summary>Answer of the actor subscribe and unsubscribe mutations.</summary>
public sealed class ActorSubscribeMutationModel : GraphQLModel<ActorSubscribeMutationModel>
{
    public OwnerModel? Subscribee { get; set; }
}
