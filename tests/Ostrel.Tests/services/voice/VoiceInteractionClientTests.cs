/*
 * Checks the voice client's state rules and callback routing without any audio, by giving it a
 * scripted native side. Starting the client hands its info and callbacks to ScriptedVoiceSide; the
 * test then raises those callbacks itself, passing client.ManagedPtr as the handle, and they run
 * on the test thread. What the listener receives is written to one list as text, so order and
 * content are compared together. xUnit builds a new instance per test, so counters and list start
 * empty.
 */
using Ostrel.Platform.Voice;
using Ostrel.Services;

namespace Ostrel.Tests.Services.Voice;

public sealed class VoiceInteractionClientTests
{
    private readonly ScriptedVoiceSide native = new();
    private readonly List<string> heard = new();
    private readonly VoiceInteractionClientAndroid client;
    private readonly VoiceInteractionListener listener;

    public VoiceInteractionClientTests()
    {
        client = new VoiceInteractionClientAndroid(native);
        // OnResult and OnKeywordNotFound are left unset, so these two callbacks must pass without
        // an entry in the list and without an exception.
        listener = new VoiceInteractionListener
        {
            OnError = m => heard.Add("error " + m),
            OnPartialTranscription = t => heard.Add($"partial {t.isFinal} {t.transcription} {t.audioDurationMs}"),
            OnFinalTranscription = t => heard.Add($"final {t.isFinal} {t.transcription} {t.audioDurationMs}"),
            OnCancel = () => heard.Add("cancel"),
            OnKeywordFound = () => heard.Add("keyword"),
        };
    }

    [Fact]
    public void Callbacks_reach_the_listener_and_only_a_result_or_cancel_ends_the_transcription()
    {
        var info = new ClientInfo { accessToken = "tok-secret-1", cvnTraceId = "trace-9", session = new() { ["room"] = 4 }, keywordEndTimeMs = 7 };
        client.StartTranscription(info, listener);
        Assert.True(client.IsActive);
        // The ten values stand in the order of SetClientInfo's parameters. Join writes null as
        // nothing, so the empty places may be null or empty strings; "transcribe" and "default"
        // are filled in by the client, as the test sets neither.
        Assert.Equal("tok-secret-1|trace-9|transcribe|{\"room\":4}|default|||0|7|", string.Join("|", native.ClientInfo));

        native.Callbacks!.OnPartialTranscription(client.ManagedPtr, "hello", 300);
        native.Callbacks.OnFinalTranscription(client.ManagedPtr, "hello there", 900);
        native.Callbacks.OnError(client.ManagedPtr, "network");
        native.Callbacks.OnKeywordFound(client.ManagedPtr);
        native.Callbacks.OnKeywordNotFound(client.ManagedPtr);
        // Neither the final text nor the error ended the transcription.
        Assert.True(client.IsActive);

        native.Callbacks.OnResult(client.ManagedPtr, null, "trace-9", "{\"a\":1}", "sw", null);
        Assert.False(client.IsActive);
        Assert.Equal(["partial False hello 300", "final True hello there 900", "error network", "keyword"], heard);

        // The same client can be started again once a result has ended the previous run.
        client.StartTranscription(info, listener);
        native.Callbacks.OnCancel(client.ManagedPtr);
        Assert.False(client.IsActive);
        Assert.Equal("cancel", heard[^1]);
    }

    [Fact]
    public void A_start_while_active_changes_nothing_and_a_failed_stop_keeps_the_client_active()
    {
        client.StartTranscription(new ClientInfo { cvnTraceId = "first" }, listener);
        var other = new VoiceInteractionListener { OnError = _ => heard.Add("other") };
        client.StartTranscription(new ClientInfo { cvnTraceId = "second" }, other);

        Assert.Equal(1, native.Starts);
        // Index 1 is the trace id. It still says "first", so the second call was turned away
        // before it could overwrite the native info, and the error below goes to the first
        // listener.
        Assert.Equal("first", native.ClientInfo[1]);
        native.Callbacks!.OnError(client.ManagedPtr, "x");
        Assert.Equal(["error x"], heard);

        // The client leaves the active state only when the native stop reports success, so a
        // failed stop can be tried again.
        native.StopWorks = false;
        client.StopTranscription();
        Assert.True(client.IsActive);
        native.StopWorks = true;
        client.StopTranscription();
        Assert.False(client.IsActive);
        client.StopTranscription();
        // Three calls were made, but the last found the client inactive and did not reach the
        // native side.
        Assert.Equal(2, native.Stops);
    }

    [Fact]
    public void Volume_is_read_only_while_active_and_a_refused_start_stays_inactive()
    {
        // 0.25 has an exact float value, so the conversion from the native double can be compared
        // without a tolerance.
        native.Volume = 0.25;
        Assert.Equal(0f, client.Volume);
        Assert.Equal(0, native.VolumeReads);

        native.StartWorks = false;
        client.StartTranscription(new ClientInfo(), listener);
        Assert.False(client.IsActive);
        Assert.Equal(0f, client.Volume);

        native.StartWorks = true;
        client.StartTranscription(new ClientInfo(), listener);
        Assert.Equal(0.25f, client.Volume);
        // Of the three reads of Volume, just the one made while active was passed on; the others
        // gave 0 without asking.
        Assert.Equal(1, native.VolumeReads);
    }

    [Fact]
    public void Result_json_parts_are_parsed_and_empty_or_broken_ones_give_null_also_without_a_result_callback()
    {
        VoiceInteractionResult? result = null;
        listener.OnResult = r => result = r;
        client.StartTranscription(new ClientInfo(), listener);

        // The arguments are session JSON, trace id, action JSON, shortwave id and debug JSON. One
        // is valid, one broken and one empty, and a bad part must not spoil the others.
        native.Callbacks!.OnResult(client.ManagedPtr, "{\"s\":true}", "t", "{not json", "sw", "");

        Assert.True((bool)result!.session!["s"]!);
        Assert.Null(result.action);
        Assert.Null(result.debug);
        Assert.Equal(("t", "sw"), (result.cvnTraceId, result.shortwaveId));

        listener.OnResult = null;
        client.StartTranscription(new ClientInfo(), listener);
        // Broken debug JSON with no result handler must still end the transcription.
        native.Callbacks.OnResult(client.ManagedPtr, null, null, null, null, "[");
        Assert.False(client.IsActive);
    }

    [Fact]
    public void Bad_arguments_and_handles_are_refused_and_the_token_stays_out_of_text()
    {
        Assert.Throws<ArgumentNullException>(() => client.StartTranscription(null!, listener));
        Assert.Throws<ArgumentNullException>(() => client.StartTranscription(new ClientInfo(), null!));
        client.StartTranscription(new ClientInfo(), listener);

        // No client is registered under handle 0, and the exception reaches whoever raised the
        // callback.
        var empty = Assert.Throws<InvalidOperationException>(() => native.Callbacks!.OnError(0, "x"));
        Assert.Equal("Cannot find reference to VoiceInteractionClientAndroid", empty.Message);

        var info = new ClientInfo { accessToken = "tok-secret-1", cvnTraceId = "trace" };
        Assert.DoesNotContain("tok-secret-1", info.ToString(), StringComparison.Ordinal);
        Assert.Contains("trace", info.ToString(), StringComparison.Ordinal);
    }

    private sealed class ScriptedVoiceSide : IVoiceInteractionNative
    {
        public string?[] ClientInfo = [];
        public VoiceCallbacks? Callbacks;
        public bool StartWorks = true;
        public bool StopWorks = true;
        public double Volume;
        public int Starts;
        public int Stops;
        public int VolumeReads;

        /// <summary>
        /// Keeps the latest call as strings by parameter position, since the tests compare and
        /// index this array. A new parameter in the middle would shift those indexes.
        /// </summary>
        public void VoiceInteractionClient_SetClientInfo(string? accessToken, string? cvnTraceId, string? appId, string? sessionJson, string? domain,
            string? deviceName, string? keyword, int keywordStartTimeMs, int keywordEndTimeMs, string? clientRequestId)
            => ClientInfo = [accessToken, cvnTraceId, appId, sessionJson, domain, deviceName, keyword, keywordStartTimeMs.ToString(), keywordEndTimeMs.ToString(), clientRequestId];

        /// <summary>
        /// Stays null until the client registers, so a test must start the client before it raises
        /// a callback.
        /// </summary>
        public void VoiceInteractionClient_SetCallback(nint managedPtr, VoiceCallbacks callbacks) => Callbacks = callbacks;

        public bool VoiceInteractionClient_Start()
        {
            // Counted before the scripted answer is returned, so refused starts count as well.
            Starts++;
            return StartWorks;
        }

        public bool VoiceInteractionClient_Stop()
        {
            Stops++;
            return StopWorks;
        }

        public double VoiceInteractionClient_GetVolume()
        {
            VolumeReads++;
            return Volume;
        }
    }
}
