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

    private static readonly Dictionary<string, List<(Action<OwnerModel, AvatarDescription?>? OnSuccess, Action? OnFailure)>> waiting =
        new(StringComparer.Ordinal);

    /// <summary>
    /// Fetches the avatar and, once it is read, the profile; dispatches <see cref="FetchSuccess"/> and calls back with
    /// both. A user already being fetched is fetched once: every caller hears the one answer.
    /// </summary>
    public static void Fetch(string? userId, Action<OwnerModel, AvatarDescription?>? onSuccess, Action? onFailure)
    {
        if (string.IsNullOrEmpty(userId))
        {
            onFailure?.Invoke();
            return;
        }
        lock (waiting)
        {
            if (waiting.TryGetValue(userId, out var callers))
            {
                callers.Add((onSuccess, onFailure));
                return;
            }
            waiting[userId] = [(onSuccess, onFailure)];
        }
        FetchAvatar(userId, (hasAvatar, description) =>
        {
            var profileQuery = new LoginPublicProfileQuery { UserId = userId };
            RequestHelper.Fetch(new GraphQLQueryRequest(profileQuery), "room_profile_" + userId, result =>
            {
                OwnerModel? profile = ReadModel<OwnerModel>(result);
                if (profile == null || string.IsNullOrEmpty(profile.Id))
                {
                    Finish(userId, null, null);
                    return;
                }
                FetcherDispatch.Dispatch(new FetchSuccess(profile, description));
                Finish(userId, profile, description);
            }, () => Finish(userId, null, null), shouldShowToast: false);
        }, () => Finish(userId, null, null));
    }

    private static void Finish(string userId, OwnerModel? profile, AvatarDescription? description)
    {
        List<(Action<OwnerModel, AvatarDescription?>? OnSuccess, Action? OnFailure)>? callers;
        lock (waiting)
        {
            waiting.Remove(userId, out callers);
        }
        foreach ((Action<OwnerModel, AvatarDescription?>? success, Action? failure) in callers ?? [])
        {
            if (profile != null)
            {
                success?.Invoke(profile, description);
            }
            else
            {
                failure?.Invoke();
            }
        }
    }

    /// <summary>Forgets the users being fetched (their answers, if they come, reach nobody).</summary>
    public static void Reset()
    {
        lock (waiting)
        {
            waiting.Clear();
        }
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
