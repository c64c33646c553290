using Ostrel.Avatar;
using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>A room user's profile and avatar description, fetched together; the room store caches both.</summary>
public static class RoomUserFetcher
{
    private const string TAG = "RoomUserFetcher";

    /// <summary>A user's profile and avatar arrived; the description is null when the user has no avatar.</summary>
    public sealed class FetchSuccess(OwnerModel? profile, AvatarDescription? avatarDescription) : IKlintDispatchable
    {
        public readonly OwnerModel? profile = profile;
        public readonly AvatarDescription? avatarDescription = avatarDescription;
    }

    /// <summary>Fetches the avatar and, once it is read, the profile; dispatches <see cref="FetchSuccess"/> and calls back with both.</summary>
    public static void Fetch(string? userId, Action<OwnerModel, AvatarDescription?>? onSuccess, Action? onFailure)
    {
        if (string.IsNullOrEmpty(userId))
        {
            onFailure?.Invoke();
            return;
        }
        FetchAvatar(userId, (hasAvatar, description) =>
        {
            var profileQuery = new LoginPublicProfileQuery { UserId = userId };
            RequestHelper.Fetch(new GraphQLQueryRequest(profileQuery), "room_profile_" + userId, result =>
            {
                OwnerModel? profile = ReadModel<OwnerModel>(result);
                if (profile == null || string.IsNullOrEmpty(profile.Id))
                {
                    onFailure?.Invoke();
                    return;
                }
                FetcherDispatch.Dispatch(new FetchSuccess(profile, description));
                onSuccess?.Invoke(profile, description);
            }, onFailure, shouldShowToast: false);
        }, onFailure);
    }

    /// <summary>Whether the user has an avatar, and its description when it has one that can be read.</summary>
    public static void FetchAvatar(string? userId, Action<bool, AvatarDescription?> onSuccess, Action? onFailure)
    {
        if (string.IsNullOrEmpty(userId))
        {
            onFailure?.Invoke();
            return;
        }
        var query = new UserAvatarQuery { UserId = userId };
        RequestHelper.Fetch(new GraphQLQueryRequest(query), "room_avatar_" + userId, result =>
        {
            UserAvatarModel? model = ReadModel<UserAvatarModel>(result);
            if (model == null)
            {
                onFailure?.Invoke();
                return;
            }
            AvatarDescription? description = null;
            if (model.HasAvatar && model.AvatarDescription is { } json)
            {
                description = AvatarDescription.FromJson(json.GetRawText());
            }
            onSuccess(model.HasAvatar && description != null, description);
        }, onFailure, shouldShowToast: false);
    }

    private static T? ReadModel<T>(GraphQLResult? result) where T : class
    {
        if (result == null || result.HasError())
        {
            Lumberjack.E(TAG, "the answer has an error: ", result?.GetError());
            return null;
        }
        T? model = result.GetModel<T>();
        if (model == null)
        {
            Lumberjack.E(TAG, "the answer cannot be read as ", typeof(T).Name);
        }
        return model;
    }
}
