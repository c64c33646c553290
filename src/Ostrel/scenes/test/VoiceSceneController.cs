using Ostrel.Engine;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>
/// The voice scene's level meter: while enabled, every frame colours the button's background by the input volume
/// and shows the latest transcription's text.
/// </summary>
public sealed class VoiceSceneController : Component
{
    public SceneNode? text;
    public TextMeshRenderer? tmp;
    public SceneNode? background;
    public ImageMesh? bgImageMesh;

    private volatile VoiceInteractionTranscription? transcription;
    private KlintUIElement? root;

    /// <summary>The latest transcription received; set from any thread.</summary>
    public VoiceInteractionTranscription? Transcription
    {
        get => transcription;
        set => transcription = value;
    }

    /// <summary>The meter's colour at volume v (0 to 1): grey and faint at silence, bright orange at full volume.</summary>
    public static Color MeterColor(float volume)
    {
        float v = Math.Clamp(volume, 0f, 1f);
        return new Color(0.5f + 0.5f * v, 0.5f, 0.5f - 0.5f * MathF.Sqrt(v), 0.2f + 0.8f * v * v);
    }

    /// <summary>Binds the child "Text" and the background at "Button" / "Container" / "Background" of the root.</summary>
    public void Bind(KlintUIElement? rootElement)
    {
        root = rootElement;
        ResolveNodes();
    }

    protected override void Update()
    {
        if (!ResolveNodes())
        {
            return;
        }
        bgImageMesh!.SetColor(MeterColor(VoiceInteractionClient.Instance.Volume));
        if (Transcription?.transcription is { Length: > 0 } latest && tmp!.Text != latest)
        {
            tmp.Text = latest;
        }
    }

    // The children mount after the root: the nodes are looked up until they are there.
    private bool ResolveNodes()
    {
        if (EngineObject.IsAlive(tmp) && EngineObject.IsAlive(bgImageMesh))
        {
            return true;
        }
        text = root?.GetChild(VoiceSceneInitialization.TEXT_ELEM_NAME)?.GetComponent()?.GetSceneNode();
        tmp = text?.GetComponentInChildren<TextMeshRenderer>();
        background = root?.GetChild(VoiceSceneInitialization.BUTTON_ELEM_NAME)?.GetChild(ButtonComponent.CONTAINER_ELEM_NAME)
            ?.GetChild(ButtonComponent.BACKGROUND_ELEM_NAME)?.GetComponent()?.GetSceneNode();
        bgImageMesh = background?.GetComponent<ImageMesh>();
        return EngineObject.IsAlive(tmp) && EngineObject.IsAlive(bgImageMesh);
    }
}
