using System.Text.Json;
using Ostrel.Avatar;
using Ostrel.Foundation;
using Ostrel.Services;

namespace Ostrel.Screens;

/// <summary>Loads the user's avatar for the creation screen and saves it, reporting both to the store.</summary>
public static class AvatarCreationRequests
{
    public const string LOAD_REQUEST_KEY = "AvatarCreation:Load";
    public const string SAVE_REQUEST_KEY = "AvatarCreation:Save";
    private const string TAG = "AvatarCreation";

    /// <summary>
    /// Asks the service for the viewer's avatar. A user without one, or one whose stored avatar cannot be read, gets
    /// <paramref name="fallback"/> (logged in the latter case). The builder repairs what the catalogue lacks.
    /// </summary>
    public static void Load(AvatarBuilder builder, AvatarDescription fallback)
    {
        FetcherDispatch.Dispatch(new AvatarCreationStore.Dispatchables.LoadStarted());
        RequestHelper.Fetch(new GraphQLQueryRequest(new UserAvatarQuery()), LOAD_REQUEST_KEY,
            result =>
            {
                UserAvatarModel? model = FetchResult.Read<UserAvatarModel>(result, TAG);
                if (model is null)
                {
                    FetcherDispatch.Dispatch(new AvatarCreationStore.Dispatchables.LoadFailed());
                    Toasts.ShowRequestErrorToast();
                    return;
                }

                AvatarDescription description = DescriptionOf(model) ?? fallback;
                description.Validate(builder);
                FetcherDispatch.Dispatch(new AvatarCreationStore.Dispatchables.Loaded(description));
            },
            () => FetcherDispatch.Dispatch(new AvatarCreationStore.Dispatchables.LoadFailed()),
            shouldShowToast: true);
    }

    /// <summary>Stores the description as the viewer's avatar; success shows its toast, failure the error toast.</summary>
    public static void Save(AvatarDescription description)
    {
        FetcherDispatch.Dispatch(new AvatarCreationStore.Dispatchables.SaveStarted());
        var mutation = new UserAvatarMutation { Input = new UserAvatarInput { AvatarDescription = ToInput(description) } };
        RequestHelper.Mutate(new GraphQLMutationRequest(mutation), SAVE_REQUEST_KEY,
            result =>
            {
                if (FetchResult.Read<UserAvatarMutationModel>(result, TAG) is not { Avatar.HasAvatar: true })
                {
                    Failed();
                    return;
                }

                FetcherDispatch.Dispatch(new AvatarCreationStore.Dispatchables.SaveSucceeded(description));
                Toasts.ShowAvatarUpdateSuccessfulToast();
            },
            Failed,
            shouldShowToast: false);
    }

    /// <summary>The description's fields as the mutation's input object (the description's own JSON keys).</summary>
    public static IReadOnlyDictionary<string, object?> ToInput(AvatarDescription description)
    {
        using JsonDocument document = JsonDocument.Parse(description.ToJson());
        var fields = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (JsonProperty property in document.RootElement.EnumerateObject())
        {
            fields[property.Name] = property.Value.Clone();
        }

        return fields;
    }

    /// <summary>The stored avatar, or null for none or one that cannot be read (logged).</summary>
    internal static AvatarDescription? DescriptionOf(UserAvatarModel model)
    {
        if (!model.HasAvatar || model.AvatarDescription is not { ValueKind: JsonValueKind.Object } json)
        {
            return null;
        }

        AvatarDescription? description = AvatarDescription.FromJson(json.GetRawText());
        if (description is null)
        {
            Lumberjack.E(TAG, "the stored avatar cannot be read; starting from a new one");
        }

        return description;
    }

    private static void Failed()
    {
        FetcherDispatch.Dispatch(new AvatarCreationStore.Dispatchables.SaveFailed());
        Toasts.ShowRequestErrorToast();
    }
}
