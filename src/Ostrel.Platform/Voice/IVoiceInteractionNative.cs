namespace Ostrel.Platform.Voice;

/// <summary>The voice family of the app's native library: client info, callbacks, start, stop and input volume.</summary>
public interface IVoiceInteractionNative
{
    void VoiceInteractionClient_SetClientInfo(string? accessToken, string? cvnTraceId, string? appId, string? sessionJson, string? domain,
        string? deviceName, string? keyword, int keywordStartTimeMs, int keywordEndTimeMs, string? clientRequestId);

    void VoiceInteractionClient_SetCallback(nint managedPtr, VoiceCallbacks callbacks);

    /// <summary>Whether listening started; when not, the error callback has said why.</summary>
    bool VoiceInteractionClient_Start();

    bool VoiceInteractionClient_Stop();

    double VoiceInteractionClient_GetVolume();
}
