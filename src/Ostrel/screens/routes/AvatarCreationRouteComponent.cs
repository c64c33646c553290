namespace Ostrel.Screens;

/// <summary>The handler of the avatar-creation route.</summary>
public sealed class AvatarCreationRouteComponent : MediaRouteComponent
{
}
