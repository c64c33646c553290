using System.Collections.Concurrent;
using Ostrel.Engine;

namespace Ostrel.Platform.VrPlatform;

/// <summary>
/// The VR platform's services: initialisation and the signed-in platform user. On the desktop the user's id comes
/// from the command line; answers arrive on the main thread at the start of a later frame.
/// </summary>
public static class VeyraPlatform
{
    private static readonly ConcurrentQueue<Action> pendingAnswers = new();
    private static readonly Action deliverAnswers = DeliverAnswers;

    /// <summary>The signed-in platform user's id; none answers without a user.</summary>
    public static ulong? UserId { get; set; }

    /// <summary>When set, the user request is answered with this error message.</summary>
    public static string? AnswerError { get; set; }

    /// <summary>When set, initialisation and the user request raise an engine failure with this text (tests).</summary>
    public static string? RaiseOnCall { get; set; }

    public static bool IsInitialized { get; private set; }

    /// <summary>The application id the platform was initialised with; none uses the platform's own settings.</summary>
    public static string? ApplicationId { get; private set; }

    /// <summary>Starts initialisation; without an application id the platform's own settings give it.</summary>
    public static void InitializeAsync(string? applicationId = null)
    {
        ThrowIfFailing();
        ApplicationId = applicationId;
        IsInitialized = true;
    }

    /// <summary>Asks for the signed-in user; <paramref name="onAnswer"/> runs on the main thread.</summary>
    public static void GetLoggedInUser(Action<VeyraUserAnswer> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        ThrowIfFailing();
        VeyraUserAnswer answer = AnswerError is { } error ? VeyraUserAnswer.Failed(error.Length == 0 ? null : error) : VeyraUserAnswer.Of(UserId);
        pendingAnswers.Enqueue(() => onAnswer(answer));
        if (!EngineRuntime.EarlyFrameHooks.Contains(deliverAnswers))
        {
            EngineRuntime.EarlyFrameHooks.Add(deliverAnswers);
        }
    }

    /// <summary>Back to an uninitialised platform without a user (tests).</summary>
    public static void Reset()
    {
        UserId = null;
        AnswerError = null;
        RaiseOnCall = null;
        IsInitialized = false;
        ApplicationId = null;
        pendingAnswers.Clear();
    }

    private static void ThrowIfFailing()
    {
        if (RaiseOnCall is { } failure)
        {
            throw new EngineException(failure);
        }
    }

    private static void DeliverAnswers()
    {
        while (pendingAnswers.TryDequeue(out Action? answer))
        {
            try
            {
                answer();
            }
            catch (Exception e)
            {
                EngineRuntime.LogException(e);
            }
        }
    }
}
