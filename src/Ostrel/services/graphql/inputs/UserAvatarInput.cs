/*
 * Carries an avatar description as a free-form map, which GraphQLVariables writes as a nested JSON
 * object.
 */
namespace Ostrel.Services;

public sealed class UserAvatarInput : GraphQLInputObject
{
    public IReadOnlyDictionary<string, object?>? AvatarDescription
    {
        get => Field<IReadOnlyDictionary<string, object?>>("avatar_description");
        set => _fields["avatar_description"] = value;
    }
}
