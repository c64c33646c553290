namespace Ostrel.Services;

/// <summary>The process-wide speech transcription client.</summary>
public abstract class VoiceInteractionClient
{
    private static VoiceInteractionClient? instance;

    /// <summary>The client, made on first use; called on the main thread.</summary>
    public static VoiceInteractionClient Instance => instance ??= new VoiceInteractionClientAndroid();

    public abstract bool IsActive { get; }

    /// <summary>The input volume, 0 to 1; 0 while inactive.</summary>
    public abstract float Volume { get; }

    public abstract void StartTranscription(ClientInfo clientInfo, VoiceInteractionListener listener);

    public abstract void StopTranscription();
}
