/*
 * Builds the voice scene and ties its button to the transcription client. SceneStartup checks the
 * token and renders AppRootViewComponent, whose Render returns the button and the text as
 * siblings. After mount and after an update, BindController puts a VoiceSceneController on the
 * component's node, points it at the current element and keeps it in State. A button release
 * starts or stops the client, switches that controller on or off on the main thread and renders
 * again. Transcriptions come back through the listener, are logged and then stored in the
 * controller, whose Update writes them to the text node.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>
/// Voice transcription with one button and one text: a press starts or stops a transcription, the button's
/// background is the level meter while it runs, and the text shows the latest transcription.
/// </summary>
public sealed class VoiceSceneInitialization : BaseTestSceneInitialization<VoiceSceneInitialization>
{
    /// <summary>
    /// VoiceSceneController looks the children up by these two names, so Render has to return its
    /// elements under the same ones.
    /// </summary>
    public const string BUTTON_ELEM_NAME = "Button";
    public const string TEXT_ELEM_NAME = "Text";
    public const string EMPTY_TOKEN_MESSAGE =
        "[Voice Scene] <b>TestAccessToken</b> is null/empty! Please go to <b>VoiceSceneInitialization</b> in Editor and fill in a test access token.";
    /// <summary>
    /// Equals VoiceSceneController.MeterColor at volume 0 (0.5, 0.5, 0.5, 0.2), so the idle
    /// background and the silent meter have the same colour.
    /// </summary>
    public static readonly Color ActiveBackground = new(0.5f, 0.5f, 0.5f, 0.2f);

    /// <summary>The access token the transcriptions are asked with; the scene's builder fills it from the session.</summary>
    public string? TestAccessToken;

    protected override void SceneStartup()
    {
        // Checked ahead of the base startup, so without a token the scene stops before a root
        // element is created.
        if (string.IsNullOrEmpty(TestAccessToken))
        {
            throw new NullReferenceException(EMPTY_TOKEN_MESSAGE);
        }
        base.SceneStartup();
        var props = new AppRootViewComponent.Props
        {
            accessToken = TestAccessToken,
            anchoredPosition3D = new Vector3(0f, 0f, 6f),
            localScale = StylesOstrel.UIMiddlegroundScale,
            sizeDelta = Vector2.Zero,
        };
        RenderRoot(KlintUISystem.CreateElement<AppRootViewComponent>(props));
        _ = VoiceInteractionClient.Instance;
    }

    /// <summary>The button's idle background: faint grey while a transcription runs, else green.</summary>
    public static Color ButtonBackground(bool transcribing) => transcribing ? ActiveBackground : Ostrel.UI.Components.Colors.Green.POSITIVE;

    public static string PartialLine(VoiceInteractionTranscription t) => TranscriptionLine("[Partial]", t);

    public static string FinalLine(VoiceInteractionTranscription t) => TranscriptionLine("[FINAL]", t);

    /// <summary>
    /// The kind is joined into the format string itself, so it must hold no braces; the spoken text
    /// is an argument and may. The text hello with 1200 ms gives [Partial], a tab,
    /// transcription:"hello", a tab, durationMs:1200.
    /// </summary>
    private static string TranscriptionLine(string kind, VoiceInteractionTranscription t) =>
        string.Format(CultureInfo.InvariantCulture, kind + "\ttranscription:\"{0}\"\tdurationMs:{1}", t.transcription, t.audioDurationMs);

    public sealed class AppRootViewComponent : KlintUICompositeComponent
    {
        public new sealed class Props : KlintUIBaseComponent.Props
        {
            public string? accessToken;

            public Props()
            {
            }

            /// <summary>
            /// A field added to these props must be copied here too, or the copy loses it; a lost
            /// token would reach StartTranscription as null.
            /// </summary>
            public Props(Props copy) : base(copy)
            {
                accessToken = copy.accessToken;
            }
        }

        public new sealed class State : KlintUIBaseComponent.State
        {
            /// <summary>
            /// Null until BindController has run on a live node, and again after unmount.
            /// </summary>
            public VoiceSceneController? controller;
        }

        public override KlintUIBaseComponent.State? OnCreateStateBlock() => new State();

        public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props)
        {
            // The idle colour is read from the client at render time, so a change of IsActive
            // shows after the next render, which OnButtonReleased asks for.
            var button = new ButtonComponent.Props
            {
                anchoredPosition3D = new Vector3(0f, 0f, 200f),
                sizeDelta = new Vector2(300f, 100f),
                text = "",
                backgroundIdleColor = ButtonBackground(VoiceInteractionClient.Instance.IsActive),
                // No hover overlay: the meter stays visible under the pointer.
                backgroundHoverColor = Color.Clear,
                clickUpEvent = (_, args) => OnButtonReleased(args),
            };
            var text = new KlintUITextMeshComponent.Props
            {
                anchoredPosition3D = new Vector3(0f, 0f, 199f),
                sizeDelta = new Vector2(300f, 100f),
                alignment = TextAlignment.Center,
                overflowMode = TextOverflowMode.Overflow,
                wordWrapEnabled = true,
                // 15 in the first draft: at this distance that is three pixels tall in the window.
                fontSize = 40f,
                // Drawn over the button's background, as the text of a button is.
                renderQueue = 3001,
                localizedText = LocalizedText.CreateUnlocalized(""),
            };
            return
            [
                KlintUISystem.CreateElement<ButtonComponent>(BUTTON_ELEM_NAME, button),
                KlintUISystem.CreateElement<KlintUITextMeshComponent>(TEXT_ELEM_NAME, text),
            ];
        }

        public override void MainThread_DidMount(KlintUIBaseComponent.Props? props)
        {
            base.MainThread_DidMount(props);
            BindController();
        }

        public override void MainThread_OnUpdate(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? nextProps)
        {
            base.MainThread_OnUpdate(prevProps, nextProps);
            BindController();
        }

        public override void MainThread_WillUnmount(KlintUIBaseComponent.Props? props)
        {
            // The state is cleared along with the destroyed controller, so a later release finds
            // null. Actions already queued hold their own reference and are stopped by the IsAlive
            // checks in SetEnabled and Store.
            if (GetState() is State { controller: { } controller } state)
            {
                EngineRuntime.Destroy(controller);
                state.controller = null;
            }
            base.MainThread_WillUnmount(props);
        }

        /// <summary>
        /// Has to be repeatable, as it runs after the mount and after updates: it reuses a
        /// controller already on the node and binds it to the current Element.
        /// </summary>
        private void BindController()
        {
            SceneNode? node = GetSceneNode();
            if (!EngineObject.IsAlive(node) || GetState() is not State state)
            {
                return;
            }
            bool created = false;
            VoiceSceneController? controller = node!.GetComponent<VoiceSceneController>();
            if (controller == null)
            {
                controller = node.AddComponent<VoiceSceneController>();
                created = true;
            }
            controller.Bind(Element);
            // Switched off only when new: the update that follows a button press comes through
            // here too, and disabling then would stop the meter of a running transcription.
            if (created)
            {
                controller.Enabled = false;
            }
            state.controller = controller;
        }

        private void OnButtonReleased(ButtonEventArgs args)
        {
            if (args.Button != VirtualButtons.SELECT)
            {
                return;
            }
            VoiceInteractionClient client = VoiceInteractionClient.Instance;
            VoiceSceneController? controller = (GetState() as State)?.controller;
            if (client.IsActive)
            {
                KlintUISystem.RunOnMainThread(() => SetEnabled(controller, false));
                client.StopTranscription();
            }
            else
            {
                client.StartTranscription(new ClientInfo { accessToken = (GetProps() as Props)?.accessToken }, Listener(controller));
                KlintUISystem.RunOnMainThread(() => SetEnabled(controller, true));
            }
            Element?.ReRender();
        }

        private static void SetEnabled(VoiceSceneController? controller, bool enabled)
        {
            if (EngineObject.IsAlive(controller))
            {
                controller!.Enabled = enabled;
            }
        }

        /// <summary>
        /// Both transcription callbacks log where they are called and hand the store over to the
        /// main thread. A later transcription replaces the earlier one, so a final text overwrites
        /// the partials before it. Errors, cancellation and results go to the log alone.
        /// </summary>
        private static VoiceInteractionListener Listener(VoiceSceneController? controller) => new()
        {
            OnPartialTranscription = t =>
            {
                EngineRuntime.Log(PartialLine(t));
                KlintUISystem.RunOnMainThread(() => Store(controller, t));
            },
            OnFinalTranscription = t =>
            {
                EngineRuntime.Log(FinalLine(t));
                KlintUISystem.RunOnMainThread(() => Store(controller, t));
            },
            OnError = error => EngineRuntime.Log("[ERROR]\t" + error),
            OnCancel = () => EngineRuntime.Log("[CANCEL] Transcriptin cancelled."),
            OnResult = result => EngineRuntime.Log("[RESULT]\t" + JsonSerializer.Serialize(result)),
        };

        private static void Store(VoiceSceneController? controller, VoiceInteractionTranscription transcription)
        {
            if (EngineObject.IsAlive(controller))
            {
                controller!.Transcription = transcription;
            }
        }
    }
}
