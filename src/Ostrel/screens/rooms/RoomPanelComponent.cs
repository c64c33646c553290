/*
 * Builds one column of text and buttons from two stores and turns presses into room, playback or
 * dispatcher calls. Mount sets up the render tree; Render then checks whether the user is in a
 * room, moves pending reactions into the State block, and calls one helper per section. A running
 * y goes down the column: sections of fixed height just receive it, while Players and Chat also
 * hand back where they ended, because their row count varies. Playlist varies too, but comes last,
 * so nothing needs its end.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// The in-room panel, to the viewer's left while in a room: the players with the host's mark and their mute switches
/// (and, for the host, "Make host"), leave, the skip vote and its count, reactions, the latest chat lines with the chat
/// field, and the room's playlist.
/// </summary>
public sealed class RoomPanelComponent : KlintUICompositeComponent
{
    public const string NODE_NAME = "RoomPanel";
    public const float WIDTH = 900f;
    public const float HEIGHT = 1180f;
    /// <summary>Where the panel's middle sits round the viewer, left of the screens ahead.</summary>
    public const float YAW_DEGREES = -55f;
    public const int SHOWN_CHAT_LINES = 6;
    public const int SHOWN_PLAYLIST_ITEMS = 4;
    public const string SKIP_ORIGIN = "swipe_right";

    /// <summary>
    /// The order here is the order of the buttons, and the length sets their width in Reactions.
    /// Label also reads this table to name a reaction beside a player.
    /// </summary>
    public static readonly (FeedbackReactionType Type, string Label)[] REACTIONS =
    [
        (FeedbackReactionType.LIKE, "Like"), (FeedbackReactionType.LOVE, "Love"), (FeedbackReactionType.HAHA, "Haha"),
        (FeedbackReactionType.WOW, "Wow"), (FeedbackReactionType.SORRY, "Sad"), (FeedbackReactionType.ANGER, "Angry"),
    ];

    /// <summary>
    /// Polling a reaction consumes it, so what was polled has to be kept here between renders or it
    /// would vanish at the next one.
    /// </summary>
    public new sealed class State : KlintUIBaseComponent.State
    {
        public readonly Dictionary<int, FeedbackReactionType> lastReactions = new();
        public FeedbackReactionType? lastSelfReaction;
    }

    private static RoomStore RoomStore => StoreFactory.Instance.Get<RoomStore>()!;

    private static RoomPanelStore PanelStore => StoreFactory.Instance.Get<RoomPanelStore>()!;

    public override List<IKlintStore> RequiredStores => [RoomStore, PanelStore];

    public override KlintUIBaseComponent.State? OnCreateStateBlock() => new State();

    /// <summary>
    /// What is drawn comes from the stores and the State block, not from props, so comparing props
    /// could not tell whether the panel is out of date.
    /// </summary>
    public override bool ShouldComponentRerender(KlintUIBaseComponent.Props? nextProps) => true;

    /// <summary>
    /// Puts the panel in a render tree of its own on the screens' cylinder, to the viewer's left (main thread): laid out
    /// flat at the curving radius and bent round like the grid, so the pointer finds it the way it finds the grid.
    /// </summary>
    public static SceneNode Mount(KlintUISystem system)
    {
        var node = new SceneNode(NODE_NAME);
        node.AddComponent<RoomChatInput>();
        // The radius serves twice: as the depth, and to turn the yaw into an arc length along the
        // flat layout. -55 degrees is about -0.96 radians, so x is about -0.96 times the radius,
        // which the curving bends back to 55 degrees left.
        float radius = CurvingShaderHelper.CURVING_RADIUS;
        KlintUISystem.KlintUISystemRenderTree tree = system.CreateRenderTree(node);
        system.RenderTree(tree, KlintUISystem.CreateElement<RoomPanelComponent>(NODE_NAME, new KlintUIBaseComponent.Props
        {
            localScale = StylesOstrel.UIGridScale,
            anchoredPosition3D = new Vector3(radius * YAW_DEGREES * MathF.PI / 180f, 0f, radius),
            sizeDelta = Vector2.Zero,
            enableCurvingShader = true,
        }));
        return node;
    }

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props)
    {
        RoomStore room = RoomStore;
        var state = (State)GetState()!;
        // Outside a room the kept reactions are dropped, so they cannot show up beside players of
        // the next room, and a tiny empty container stands in for the panel.
        if (!room.IsInRoom)
        {
            state.lastReactions.Clear();
            state.lastSelfReaction = null;
            return [GridLayout.Container("Empty", GridLayout.Centre(new KlintUIContainerComponent.Props(), 1f, 1f))];
        }
        // Has to come before Players, which reads the reactions this stores; the other way round a
        // new reaction would miss this pass.
        TakeReactions(room, state);
        var children = new List<KlintUIElement?> { GridLayout.Panel("Background", 0f, 0f, WIDTH, HEIGHT, GridLayout.PANEL_COLOR) };
        float y = 20f;
        children.Add(GridLayout.Text("Title", "Watching together", 40f, 30f, y, WIDTH - 60f, 50f, bold: true));
        y += 70f;
        children.AddRange(Controls(room, y));
        y += 100f;
        // With two other players the section starts at 190, the rows at 236, 302 and 368 follow,
        // and after is 434, so the reactions start at 444.
        children.AddRange(Players(room, state, y, out float after));
        y = after + 10f;
        children.AddRange(Reactions(y));
        y += 100f;
        children.AddRange(Chat(room, y, out after));
        y = after + 10f;
        children.AddRange(Playlist(room, y));
        return [GridLayout.Container("Room", GridLayout.Centre(new KlintUIContainerComponent.Props(), WIDTH, HEIGHT), children.ToArray())];
    }

    // One-shot events: each pending reaction is taken once and shown until the next; the user's own animates its avatar.
    private static void TakeReactions(RoomStore room, State state)
    {
        foreach (int id in room.OtherPlayerIds)
        {
            if (room.PollPlayerReaction(id) is { } reaction) state.lastReactions[id] = reaction;
        }
        if (room.PollSelfReaction() is { } self) state.lastSelfReaction = self;
    }

    private static IEnumerable<KlintUIElement> Controls(RoomStore room, float y)
    {
        // The handler captures the value that was drawn, so a press asks for the opposite of what
        // the label showed.
        bool selfMuted = room.IsPlayerMuted(RoomManager.GetSelfId());
        yield return GridLayout.Button("Leave", "Leave", 30f, y, 180f, 80f, RoomManager.LeaveRoom);
        yield return GridLayout.Button("MuteSelf", selfMuted ? "Unmute me" : "Mute me", 230f, y, 240f, 80f,
            () => RoomManager.SetSelfMuted(!selfMuted), highlighted: selfMuted);
        int votes = room.NumSkipVotes;
        // The host's button skips at once through PlaybackHelper and lights up as soon as one vote
        // is in; for others the same spot casts a vote and lights up once their own is counted.
        if (room.IsHost)
        {
            yield return GridLayout.Button("Skip", $"Skip ({votes} votes)", 490f, y, 380f, 80f,
                () => PlaybackHelper.PlayNext(false, true, SKIP_ORIGIN), highlighted: votes > 0);
        }
        else
        {
            bool voted = room.HasSelfSkipped;
            yield return GridLayout.Button("Skip", voted ? $"Voted to skip ({votes})" : $"Vote to skip ({votes})", 490f, y, 380f, 80f,
                () =>
                {
                    // After voting the button stays in place but a press does nothing, so one user
                    // does not send a second vote from it.
                    if (!voted) RoomManager.SendSkipVote();
                }, highlighted: voted);
        }
    }

    /// <summary>
    /// Returns a filled list instead of yielding, because a C# iterator cannot have an out
    /// parameter; Chat does the same.
    /// </summary>
    private static IEnumerable<KlintUIElement> Players(RoomStore room, State state, float y, out float after)
    {
        var rows = new List<KlintUIElement>();
        int self = RoomManager.GetSelfId();
        int host = room.HostPlayerId;
        rows.Add(GridLayout.Text("PlayersTitle", "In this room", 30f, 30f, y, WIDTH - 60f, 40f, GridLayout.SUBTLE_TEXT));
        y += 46f;
        rows.Add(PlayerName("PlayerSelf", "You", self == host, state.lastSelfReaction, y));
        y += 66f;
        foreach (int id in room.OtherPlayerIds)
        {
            // The name is found in two steps, from player id to the id profiles are keyed by, then
            // to the profile; a missing profile or name gives "NoName".
            string name = room.GetProfile(RoomManager.GetCvnid(id))?.Name ?? "NoName";
            bool muted = room.IsPlayerMuted(id);
            rows.Add(PlayerName("Player" + id, name, id == host, state.lastReactions.TryGetValue(id, out var r) ? r : null, y));
            int player = id;
            rows.Add(GridLayout.Button("Mute" + id, muted ? "Unmute" : "Mute", 480f, y, 170f, 58f,
                () => RoomManager.SetPlayerMuted(player, !muted), highlighted: muted, fontSize: 26f));
            // Handing over the host role is offered only while the local user holds it, and not on
            // the user's own row, which is added before this loop.
            if (room.IsHost)
            {
                rows.Add(GridLayout.Button("MakeHost" + id, "Make host", 665f, y, 205f, 58f, () => RoomManager.SetRoomHost(player), fontSize: 26f));
            }
            y += 66f;
        }
        after = y;
        return rows;
    }

    private static KlintUIElement PlayerName(string name, string who, bool isHost, FeedbackReactionType? reaction, float y)
    {
        // A host called Ana who last sent LIKE reads "★ Ana (host)  Like"; a guest without a
        // reaction is just the name.
        string text = (isHost ? "\u2605 " : "") + who + (isHost ? " (host)" : "");
        if (reaction is { } shown) text += "  " + Label(shown);
        return GridLayout.Text(name, text, 30f, 30f, y + 8f, 440f, 44f);
    }

    /// <summary>
    /// When no entry matches, FirstOrDefault gives a default tuple whose Label is null, so the
    /// enum's own name is shown instead.
    /// </summary>
    private static string Label(FeedbackReactionType type) => REACTIONS.FirstOrDefault(r => r.Type == type).Label ?? type.ToString();

    private static IEnumerable<KlintUIElement> Reactions(float y)
    {
        // Six buttons share 900 less two margins of 30 and five gaps of 10, about 131.7 each, so
        // the last one ends at 870. The 5 is the gap count for six entries and must change with
        // the table.
        float w = (WIDTH - 60f - 5 * 10f) / REACTIONS.Length;
        for (int i = 0; i < REACTIONS.Length; i++)
        {
            (FeedbackReactionType type, string label) = REACTIONS[i];
            // A type without a sprite leaves icon null, and the button then falls back to its text
            // label.
            Textures.REACTION_SPRITES.TryGetValue(type, out Texture2D? icon);
            yield return GridLayout.Button("React" + type, icon == null ? label : null, 30f + i * (w + 10f), y, w, 80f,
                () => RoomManager.SendReaction(type), icon, fontSize: 26f);
        }
    }

    private static IEnumerable<KlintUIElement> Chat(RoomStore room, float y, out float after)
    {
        var items = new List<KlintUIElement> { GridLayout.Text("ChatTitle", "Chat", 30f, 30f, y, WIDTH - 60f, 40f, GridLayout.SUBTLE_TEXT) };
        y += 44f;
        int self = RoomManager.GetSelfId();
        List<RoomChatLine> lines = room.ChatLines;
        int index = 0;
        // Keeps the newest lines, oldest of them first: with 9 lines the first 3 are skipped and 6
        // are shown.
        foreach (RoomChatLine line in lines.Skip(Math.Max(0, lines.Count - SHOWN_CHAT_LINES)))
        {
            string who = line.PlayerId == self ? "You" : room.GetProfile(RoomManager.GetCvnid(line.PlayerId))?.Name ?? "NoName";
            items.Add(GridLayout.Text("ChatLine" + index++, who + ": " + line.Text, 26f, 30f, y, WIDTH - 60f, 36f));
            y += 38f;
        }
        RoomPanelStore panel = PanelStore;
        string draft = panel.ChatText;
        // With focus a bar marks the typing position, even on an empty draft; the prompt appears
        // only when the draft is empty and unfocused.
        string shown = panel.ChatFocused ? draft + "|" : draft.Length == 0 ? "Say something…" : draft;
        // Shows the tail, where typing happens: a focused draft of 50 characters is 51 with the
        // bar, cut to the ellipsis plus the last 39, 40 in all.
        if (shown.Length > 40) shown = "…" + shown[^39..];
        items.Add(GridLayout.Button("ChatField", shown, 30f, y + 6f, WIDTH - 250f, 70f,
            () => KlintDispatch.Instance.Dispatch(new RoomPanelStore.SetChatFocused(!panel.ChatFocused)), highlighted: panel.ChatFocused, fontSize: 26f));
        items.Add(GridLayout.Button("ChatSend", "Send", WIDTH - 200f, y + 6f, 170f, 70f, () =>
        {
            // Reads the store at the press, not the draft drawn earlier, and must do so before the
            // next dispatch empties it.
            string text = panel.ChatText.Trim();
            KlintDispatch.Instance.Dispatch(new RoomPanelStore.SetChatText(""));
            RoomManager.SendChat(text);
        }, fontSize: 26f));
        after = y + 86f;
        return items;
    }

    private static IEnumerable<KlintUIElement> Playlist(RoomStore room, float y)
    {
        yield return GridLayout.Text("PlaylistTitle", "Playlist", 30f, 30f, y, 300f, 40f, GridLayout.SUBTLE_TEXT);
        string? playing = RoomManager.CurrentMediaId();
        // Without a current media id there is nothing to add, so the button is left out; otherwise
        // the handler adds the id seen at this render.
        if (!string.IsNullOrEmpty(playing))
        {
            yield return GridLayout.Button("AddToPlaylist", "Add what plays", WIDTH - 330f, y - 6f, 300f, 56f,
                () => RoomManager.AddMediaToPlaylist(playing), fontSize: 24f);
        }
        y += 54f;
        // MediaIds is a copy made under the section's lock, so a playlist replaced meanwhile does
        // not disturb this loop.
        List<string> ids = room.Playlist.MediaIds;
        if (ids.Count == 0)
        {
            yield return GridLayout.Text("PlaylistEmpty", "Nothing yet", 26f, 30f, y, WIDTH - 60f, 36f, GridLayout.SUBTLE_TEXT);
            yield break;
        }
        int index = 0;
        foreach (string id in ids.Take(SHOWN_PLAYLIST_ITEMS))
        {
            // Media that is not in the store, or is of another model type, is listed by its id.
            string title = (MediaUtil.GetMedia(id) as MediaFieldsModel)?.Title ?? id;
            yield return GridLayout.Text("PlaylistItem" + index, (index + 1) + ". " + title + (id == playing ? "  (playing)" : ""), 26f, 30f, y, WIDTH - 60f, 36f);
            y += 38f;
            index++;
        }
    }
}
