/*
 * Runs one transcription at a time over the native voice side. StartTranscription stores the
 * listener, hands over the client info and callbacks, then starts listening; the native side later
 * calls the static On... methods with the handle it was given. From turns that handle back into
 * the client, whose current listener gets the event. The isActive flag ties both directions
 * together: a start sets it, and a successful stop, a result or a cancel clears it.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrel.Foundation;
using Ostrel.Platform.Voice;

namespace Ostrel.Services;

/// <summary>
/// The client over the native voice side: passes the client info on, starts and stops listening, and turns the native
/// callbacks (on the native side's threads) into calls on the current listener.
/// </summary>
public sealed class VoiceInteractionClientAndroid : VoiceInteractionClient
{
    public const string Tag = "VoiceInteractionClientAndroid";
    /// <summary>
    /// Static, so starts and stops of different instances also wait for each other; the callbacks
    /// do not take it.
    /// </summary>
    private static readonly object lockObj = new();
    /// <summary>
    /// Held in a static field so the garbage collector cannot collect the delegates while native
    /// code may still call them.
    /// </summary>
    private static readonly VoiceCallbacks Callbacks = new(OnError, OnPartialTranscription, OnFinalTranscription, OnResult, OnCancel, OnKeywordFound, OnKeywordNotFound);

    private readonly IVoiceInteractionNative native;
    private readonly nint managedPtr;
    /// <summary>
    /// Volatile because native threads clear it in OnResult and OnCancel while other threads read
    /// it without the lock.
    /// </summary>
    private volatile bool isActive;
    private VoiceInteractionListener? listener;

    public VoiceInteractionClientAndroid()
        : this(VoiceInteractionNative.Shared)
    {
    }

    public VoiceInteractionClientAndroid(IVoiceInteractionNative native)
    {
        this.native = native;
        // The native side gets this number in place of an object reference. The handle is weak, so
        // it does not keep the client alive; From reports a client that has been collected.
        managedPtr = GCHandle.ToIntPtr(GCHandle.Alloc(this, GCHandleType.Weak));
    }

    public nint ManagedPtr => managedPtr;

    public override bool IsActive => isActive;

    public override float Volume => isActive ? (float)native.VoiceInteractionClient_GetVolume() : 0f;

    public override void StartTranscription(ClientInfo clientInfo, VoiceInteractionListener listener)
    {
        // A second start during a running transcription is ignored before its arguments are
        // checked, and the first listener stays in place.
        if (isActive)
        {
            return;
        }
        ArgumentNullException.ThrowIfNull(clientInfo);
        ArgumentNullException.ThrowIfNull(listener);
        lock (lockObj)
        {
            // Set before the native start, since a callback can arrive before that call returns
            // and must find the new listener.
            this.listener = listener;
            native.VoiceInteractionClient_SetClientInfo(clientInfo.accessToken, clientInfo.cvnTraceId, clientInfo.appId,
                clientInfo.session?.ToJsonString(), clientInfo.domain, clientInfo.deviceName, clientInfo.keyword,
                clientInfo.keywordStartTimeMs, clientInfo.keywordEndTimeMs, clientInfo.clientRequestId);
            native.VoiceInteractionClient_SetCallback(managedPtr, Callbacks);
            // Active before the start: a short input can end, and clear the flag, before the start returns.
            isActive = true;
            // A refused start brings no exception, so a caller learns of it from IsActive being
            // false.
            if (!native.VoiceInteractionClient_Start())
            {
                isActive = false;
            }
        }
    }

    public override void StopTranscription()
    {
        if (!isActive)
        {
            return;
        }
        lock (lockObj)
        {
            // The flag falls only if the native stop succeeds; after a failed one the client stays
            // active and the stop can be tried again.
            isActive = !native.VoiceInteractionClient_Stop();
        }
    }

    /// <summary>Null for an empty text; null and a warning for text that is not JSON.</summary>
    public static JsonObject? ParseOrNull(string? text, string part)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        try
        {
            // The JSON literal null parses to a null node, so it gives null without a warning.
            return JsonNode.Parse(text)?.AsObject();
        }
        catch (JsonException)
        {
            Lumberjack.W(Tag, string.Format(System.Globalization.CultureInfo.InvariantCulture, "Error parsing {0} JSON: {1}", part, text));
            return null;
        }
    }

    private static VoiceInteractionClientAndroid From(nint handle)
    {
        if (handle == 0)
        {
            throw new InvalidOperationException("Cannot find reference to VoiceInteractionClientAndroid");
        }
        // Target is null once the client has been collected, which ends in the exception below.
        return GCHandle.FromIntPtr(handle).Target as VoiceInteractionClientAndroid
            ?? throw new InvalidOperationException("VoiceInteractionClientAndroid is already deallocated");
    }

    private static void OnError(nint handle, string message) => From(handle).listener?.OnError?.Invoke(message);

    private static void OnPartialTranscription(nint handle, string text, int durationMs)
        => From(handle).listener?.OnPartialTranscription?.Invoke(new VoiceInteractionTranscription { isFinal = false, transcription = text, audioDurationMs = durationMs });

    private static void OnFinalTranscription(nint handle, string text, int durationMs)
        => From(handle).listener?.OnFinalTranscription?.Invoke(new VoiceInteractionTranscription { isFinal = true, transcription = text, audioDurationMs = durationMs });

    private static void OnResult(nint handle, string? session, string? traceId, string? action, string? shortwaveId, string? debug)
    {
        VoiceInteractionClientAndroid client = From(handle);
        // Read once into a local, so the null check and the later call use the same delegate.
        Action<VoiceInteractionResult>? onResult = client.listener?.OnResult;
        try
        {
            // Without a result callback the three JSON texts are not parsed at all, yet the flag
            // is still cleared.
            if (onResult != null)
            {
                var result = new VoiceInteractionResult
                {
                    session = ParseOrNull(session, "session"),
                    cvnTraceId = traceId,
                    action = ParseOrNull(action, "action"),
                    shortwaveId = shortwaveId,
                    debug = ParseOrNull(debug, "debug"),
                };
                onResult(result);
            }
        }
        finally
        {
            // Cleared after the callback, even if it throws. The listener therefore still sees
            // IsActive as true, and a StartTranscription called from inside it is ignored.
            client.isActive = false;
        }
    }

    private static void OnCancel(nint handle)
    {
        VoiceInteractionClientAndroid client = From(handle);
        try
        {
            client.listener?.OnCancel?.Invoke();
        }
        finally
        {
            // As with a result, the client counts as active until the listener's callback has
            // returned.
            client.isActive = false;
        }
    }

    private static void OnKeywordFound(nint handle) => From(handle).listener?.OnKeywordFound?.Invoke();

    private static void OnKeywordNotFound(nint handle) => From(handle).listener?.OnKeywordNotFound?.Invoke();
}
