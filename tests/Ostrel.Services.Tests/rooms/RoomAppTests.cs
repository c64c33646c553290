/*
 * Runs the app's room code against the room server together with two scripted clients, B and C.
 * The constructor swaps the app's static hooks for a private store, recording lists and a manual
 * clock, and Dispose points them back at the shared instances. ScriptedJoin brings a client into
 * the room with an avatar view of its own. Step is the motor of everything: it services the
 * scripted clients, moves the clock and runs one app frame until a condition holds. The single
 * test is one long sequence in which later stages need the room state left by earlier ones.
 */
using System.Diagnostics;
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Avatar.Motion;
using Ostrel.Engine;
using Ostrel.Platform;
using Ostrel.Platform.Http;
using Ostrel.Platform.Rooms;
using Ostrel.Screens;
using Ostrel.ServiceContract;
using Ostrel.ServiceContract.Rooms;
using Ostrel.UI.Core;

namespace Ostrel.Services.Tests.Rooms;

/// <summary>
/// The app's room half against the real room server: the app joins a room two scripted clients are in, shows them as
/// pooled avatars moved by their poses and mouths moved by their voices, follows the host's play, and becomes host.
/// </summary>
[Collection(RoomServiceCollection.Name)]
public sealed class RoomAppTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Distinct from zero on all three axes, so a lost or swapped component shows up in the
    /// avatar's position.
    /// </summary>
    private static readonly Vector3 BHead = new(0.2f, 0.1f, 0.3f);

    private readonly RoomServiceFixture service;
    private readonly ManualClock clock = new();
    /// <summary>
    /// The store gets a dispatcher of its own, so actions from the shared one do not reach it; the
    /// static hooks below pass it the room's actions.
    /// </summary>
    private readonly RoomStore store = new(new KlintDispatch());
    private readonly List<string> toasts = new();
    private readonly List<string> played = new();
    private readonly RoomClientNetwork app;
    private readonly SilentAudioOutput audio;
    /// <summary>
    /// The process id keeps parallel test processes apart, while tests in one process reuse the
    /// file once it is written.
    /// </summary>
    private readonly string bundle = Path.Combine(Path.GetTempPath(), $"ostrel-room-avatars-{Environment.ProcessId}");
    private readonly List<RoomClient> scripted = new();

    public RoomAppTests(RoomServiceFixture service)
    {
        this.service = service;
        // The engine is reset before any node or scene is made, so that they belong to the fresh
        // run and its manual clock.
        EngineRuntime.Reset(clock);
        SceneManager.Register(OstrelSceneName, static () => { });
        SceneManager.LoadScene(OstrelSceneName);
        audio = new SilentAudioOutput(AudioRuntime.Core, clock);
        // The audio output shares the manual clock and catches up at the end of each frame, so
        // sound advances with the frames that Step runs.
        EngineRuntime.EndFrameHooks.Add(audio.CatchUp);
        var head = new SceneNode("Head") { Tag = Camera.MainCameraTag };
        head.AddComponent<AudioListener>();

        ServiceSettings.Reset();
        ServiceSettings.ServiceUri = service.Service.BaseUri;
        ServiceSettings.CertificateAuthorityFile = service.Service.CertificateAuthorityFile;
        ServiceHttp.Reset();
        RequestHelper.Reset();
        RoomUserFetcher.Reset();
        // The app signs in as the employee and the scripted clients use the viewer's account, so
        // the host's user id in the room properties tells them apart.
        SessionManager.SessionInfo = new SessionInfo(SeedIds.EmployeeViewerId, service.EmployeeToken, "Employee", null, true, null);

        if (!File.Exists(bundle))
        {
            File.WriteAllBytes(bundle, AvatarBundleContent.Full().ToZip());
        }
        // An already loaded bundle is dropped before the path changes, and Instance is touched
        // only after the path and the rig builder are in place.
        AvatarBuilder.UnloadBundleForTests();
        AvatarBuilder.AssetBundlePathOverride = bundle;
        AvatarBuilder.RigBuilder = new AvatarRigBuilder();
        _ = AvatarBuilder.Instance;

        var client = new RoomClient { CertificateAuthorityFile = service.Service.CertificateAuthorityFile };
        // The capture factory returns null, so the app sends no voice and the lips tested below
        // can only follow B.
        app = new RoomClientNetwork(client, new RoomVoice(client, static () => null));
        RoomManager.Network = app;
        RoomManager.Store = () => store;
        // Actions go straight into this test's store, wrapped in the event arguments its handler
        // takes, without passing through the shared dispatcher.
        RoomManager.Dispatch = d => store.HandleDispatch(new KlintDispatch.KlintDispatchEventArgs(d));
        FetcherDispatch.Dispatch = d => store.HandleDispatch(new KlintDispatch.KlintDispatchEventArgs(d));
        RoomManager.SocialEnabled = static () => true;
        RoomManager.ShowToast = toasts.Add;
        // Answers at once that the user has an avatar, so joining does not wait for a request.
        RoomManager.CheckUserHasAvatar = static answer => answer(true);
        MediaSynchronizer.Playback = new RecordingPlayback(played);
        RoomStore.RoomsSection.components.Clear();
    }

    private const string OstrelSceneName = "OstrelMainScene";

    public void Dispose()
    {
        // The network clients go first, while the store and hooks their callbacks may use are
        // still in place.
        foreach (RoomClient client in scripted)
        {
            client.Dispose();
        }
        app.Dispose();
        EngineRuntime.EndFrameHooks.Remove(audio.CatchUp);
        RoomManager.Network = null;
        // The hooks are static and outlive the test, so they must stop referring to its store and
        // lists.
        RoomManager.Store = static () => StoreFactory.Instance.Get<RoomStore>();
        RoomManager.Dispatch = static d => KlintDispatch.Instance.Dispatch(d);
        FetcherDispatch.Dispatch = static d => KlintDispatch.Instance.Dispatch(d);
        RoomManager.SocialEnabled = static () => MobileConfigFactory.GetBoolean(MC.cvnostrel.cowatching_enabled);
        RoomManager.ShowToast = static text => Toasts.Show(text);
        RoomManager.CheckUserHasAvatar = static answer =>
            RoomUserFetcher.FetchAvatar(SessionManager.SessionInfo?.GetUserId(), (has, _) => answer(has), () => answer(null));
        MediaSynchronizer.Playback = null;
        AvatarBuilder.AssetBundlePathOverride = null;
        AvatarBuilder.UnloadBundleForTests();
        RoomStore.RoomsSection.components.Clear();
        store.DetachFromDispatch();
        SessionManager.SessionInfo = SessionInfo.Empty;
        RequestHelper.Reset();
        RoomUserFetcher.Reset();
        ServiceSettings.Reset();
        ServiceHttp.Reset();
        EngineRuntime.Reset(new ManualClock());
    }

    [Fact]
    public void The_app_joins_a_room_shows_its_players_follows_the_host_and_becomes_host()
    {
        var manager = new SceneNode("RoomManager").AddComponent<RoomManager>();
        // The avatar pool has to be full before anyone joins, since the remote players take their
        // avatars from it.
        Step(() => AvatarReferences.Instance.Avatars.Count == AvatarReferences.NUM_AVATARS);

        // Two scripted players: B creates the room and hosts it, C joins.
        (RoomClient b, ScriptedPlayer bPlayer) = ScriptedJoin(roomName: null);
        (RoomClient c, ScriptedPlayer cPlayer) = ScriptedJoin(b.RoomName);
        // Only B's head is moved. C keeps its default pose, so poses applied to the wrong avatar
        // would be noticed.
        bPlayer.Head = BHead;
        bPlayer.HeadRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);

        RoomManager.Connect();
        Step(() => store.IsConnected);
        RoomManager.JoinRoom(b.RoomName);
        // The player count is needed as well, because All is also true while there are no remote
        // players.
        Step(() => store.OtherPlayerIds.Count == 2 && Remotes(manager).All(r => r.IsAvatarAvailable));

        // The players, by id, are sorted once and read again as they are until somebody changes.
        IReadOnlyList<Ostrel.Screens.RoomPlayer> players = app.Players;
        Assert.Equal(new[] { app.LocalPlayerId, b.LocalPlayerId, c.LocalPlayerId }.Order(), players.Select(p => p.Id));
        // The same list object must come back while nobody joins, leaves or changes; a new list on
        // each read would fail here.
        Assert.Same(players, app.Players);

        // Both avatars came from the pool, each its own.
        RemotePlayerController bRemote = Remote(manager, b.LocalPlayerId), cRemote = Remote(manager, c.LocalPlayerId);
        // Two players with the same index would share one pooled avatar.
        Assert.NotEqual(bRemote.AvatarIndex, cRemote.AvatarIndex);
        Assert.All(Remotes(manager), r => Assert.True(AvatarReferences.Instance.Avatars[r.AvatarIndex].isInUse));
        Assert.Equal(b.LocalPlayerId, store.HostPlayerId);

        // B's head pose moves the head target of B's avatar; C's stays where C holds it.
        Step(() => bRemote.HeadIk is { } bHead && Vector3.Distance(bHead.LocalPosition, BHead + RemotePlayerController.EYE_OFFSET) < 0.01f);
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // result of 0.999 corresponds to about 5 degrees between the two.
        Assert.True(Math.Abs(Quaternion.Dot(bPlayer.HeadRotation, bRemote.HeadIk!.LocalRotation)) > 0.999f);
        // C never sets a head position, so its target rests at zero plus the eye offset.
        Step(() => cRemote.HeadIk is { } head && Vector3.Distance(head.LocalPosition, RemotePlayerController.EYE_OFFSET) < 0.01f);

        // B talks: B's avatar's lips follow what the app hears.
        var bVoice = new RoomVoice(b, static () => new RoomVoiceWavCapture(Vowel(2f)));
        bVoice.RecorderEnabled = true;
        var lips = bRemote.GetComponent<Ostrel.Platform.LipSync.LipSyncContext>()!;
        // The context that hears B's voice must be the very object the avatar's lip controller
        // reads, or the mouth would stay still.
        Assert.Same(lips, bRemote.AvatarRootController!.lipSyncController!.lipSyncContext);
        // Entry 0 is left out of the maximum, so a frame with weight only there does not pass.
        Step(() => lips.GetCurrentPhonemeFrame() is { } frame && frame.Skip(1).Max() > 0.2f, b, c);
        bVoice.Dispose();

        // The host plays: the app plays the same media.
        var hostView = new SceneNode("B room view").AddComponent<RoomNetworkView>();
        // The view is made on B's client with the id the app's media synchronizer uses, which is
        // how the call finds its receiver. Others leaves out the sender.
        hostView.Setup(b, MediaSynchronizer.VIEW_ID, RoomSynchronization.Off);
        hostView.Rpc(MediaSynchronizer.PLAY_RPC, RoomRpcTarget.Others, "500000000000001");
        Step(() => played.Count > 0, b, c);
        // The last word is the playback origin handed to PlayFromRoom, so this also checks that
        // the play is marked as coming from the room.
        Assert.Equal(["play 500000000000001 room"], played);

        // C leaves, then the host B: the app is the new host and says so.
        c.LeaveRoom();
        // C leaves first so that the app is the only player left when B goes and has to become
        // host.
        Step(() => store.OtherPlayerIds.Count == 1, b, c);
        Assert.True(cRemote.IsDestroyed);
        Assert.Equal(new[] { app.LocalPlayerId, b.LocalPlayerId }.Order(), app.Players.Select(p => p.Id));
        b.LeaveRoom();
        Step(() => store.IsHost, b);
        Assert.Contains("<b>You</b> are now the new host.", toasts);
        // The new host claims the room in the lobby's listing.
        Step(() => SeedIds.EmployeeViewerId.Equals(app.RoomProperties.GetValueOrDefault(RoomManager.ROOM_HOST_CVNID)));
    }

    /// <summary>
    /// Without a room name the client creates the room and so becomes its host; with one it joins.
    /// Both clients use the viewer's token, so they are told apart by player id and not by user.
    /// Returns once the client's avatar properties are set.
    /// </summary>
    private (RoomClient Client, ScriptedPlayer Player) ScriptedJoin(string? roomName)
    {
        var (client, _) = service.Connected(service.ViewerToken);
        // Registered before the first wait, so that Dispose also frees a client whose join fails.
        scripted.Add(client);
        if (roomName is null)
        {
            client.CreateRoom(new RoomOptions
            {
                MaxPlayers = 4,
                Props = new Dictionary<string, object?> { [RoomProtocol.HostUserIdKey] = SeedIds.ViewerId },
                LobbyKeys = [RoomProtocol.HostUserIdKey, RoomProtocol.MediaIdKey],
            });
        }
        else
        {
            client.JoinRoom(roomName);
        }
        Step(() => client.InRoom, client);
        // The wait above comes first because the view id and the player id in the node's name are
        // taken from the joined room.
        int viewId = client.AllocateViewId();
        var node = new SceneNode("scripted player " + client.LocalPlayerId);
        ScriptedPlayer player = node.AddComponent<ScriptedPlayer>();
        node.AddComponent<RoomNetworkView>().Setup(client, viewId, RoomSynchronization.UnreliableOnChange);
        // Published after the view is set up: these properties name the user and the view id that
        // carries the avatar's pose, so the view should already be there when others read them.
        client.SetLocalPlayerProperties(new Dictionary<string, object?> { [RoomProtocol.AvatarUserIdKey] = SeedIds.ViewerId, [RoomProtocol.AvatarViewIdKey] = viewId });
        Step(() => client.LocalPlayer?.Props.ContainsKey(RoomProtocol.AvatarViewIdKey) == true, client);
        return (client, player);
    }

    /// <summary>
    /// Evaluated anew at each enumeration, so a condition polled by Step sees players who came or
    /// left since the last frame.
    /// </summary>
    private static IEnumerable<RemotePlayerController> Remotes(RoomManager manager) =>
        manager.RemotePlayerSceneNodes.Values.Select(n => n.GetComponent<RemotePlayerController>()!);

    private static RemotePlayerController Remote(RoomManager manager, int playerId) =>
        manager.RemotePlayerSceneNodes[playerId].GetComponent<RemotePlayerController>()!;

    /// <summary>Steps the app a frame at a time, servicing the scripted clients too, until the condition holds.</summary>
    private void Step(Func<bool> condition, params RoomClient[] others)
    {
        var watch = Stopwatch.StartNew();
        // With no clients named, every scripted one is serviced. The array is a copy, taken when
        // the wait begins.
        RoomClient[] clients = others.Length > 0 ? others : scripted.ToArray();
        while (!condition())
        {
            // The limit is measured in real time, while the engine only sees the manual clock.
            Assert.True(watch.Elapsed < Limit, "the room did not get there in time; toasts: " + string.Join(" | ", toasts));
            // The scripted clients go first, so what they have received or have to send is handled
            // before the app's frame.
            foreach (RoomClient client in clients)
            {
                client.Service();
            }
            // The engine's clock moves by the same amount each frame, however long the frame took:
            // 50 frames add 1.0.
            clock.Advance(0.02);
            EngineRuntime.Step();
            // Gives the network threads and the server real time to work between frames.
            Thread.Sleep(2);
        }
    }

    /// <summary>An "aa"-like vowel at 48 kHz: harmonics of 120 Hz shaped by formants at 750 and 1200 Hz.</summary>
    private static float[] Vowel(float seconds)
    {
        const int rate = RoomVoice.SampleRate;
        var samples = new float[(int)(seconds * rate)];
        // Runs up to the 33rd harmonic at 3960 Hz; the next, at 4080 Hz, is past the bound.
        for (int h = 1; h * 120f < 4000f; h++)
        {
            float f = h * 120f;
            // Two bell curves, the second at 0.6 of the first, over a small floor that keeps every
            // harmonic present. At 720 Hz the first curve gives about 0.895; at 1200 Hz the second
            // gives 0.6, so with the floor the amplitude is 0.605.
            float amplitude = MathF.Exp(-MathF.Pow((f - 750f) / 90f, 2)) + 0.6f * MathF.Exp(-MathF.Pow((f - 1200f) / 130f, 2)) + 0.005f;
            for (int i = 0; i < samples.Length; i++)
            {
                // Adding h shifts each harmonic's phase, so they do not all start from zero
                // together.
                samples[i] += amplitude * MathF.Sin(2f * MathF.PI * f * i / rate + h);
            }
        }
        // The loudest sample is scaled to 0.3, whatever the harmonics add up to. Max throws on an
        // empty array, so the length must give at least one sample.
        float peak = samples.Max(MathF.Abs);
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= 0.3f / peak;
        }
        return samples;
    }

    /// <summary>A scripted player's avatar object: it sends its head and hands as the app's local player does.</summary>
    public sealed class ScriptedPlayer : Component, IRoomSerializable
    {
        public Vector3 Head { get; set; }

        public Quaternion HeadRotation { get; set; } = Quaternion.Identity;

        /// <summary>
        /// Only the sending side is played; incoming values are ignored. The receiver takes values
        /// by position, so the order must stay head, right hand, left hand, each as position then
        /// rotation.
        /// </summary>
        public void OnRoomSerialize(RoomStream stream, RoomMessageInfo info)
        {
            if (!stream.IsWriting)
            {
                return;
            }
            stream.SendNext(Head);
            stream.SendNext(HeadRotation);
            // The hands stay at their default pose but are still sent, since the reader expects
            // all six values.
            stream.SendNext(AvatarReferences.DEFAULT_RIGHT_HAND_POSITION);
            stream.SendNext(AvatarReferences.DEFAULT_RIGHT_HAND_ROTATION);
            stream.SendNext(AvatarReferences.DEFAULT_LEFT_HAND_POSITION);
            stream.SendNext(AvatarReferences.DEFAULT_LEFT_HAND_ROTATION);
        }
    }

    /// <summary>
    /// Reports an idle player and writes each command as text into the list it shares with the
    /// test, so the test can compare what the room asked for without playing media.
    /// </summary>
    private sealed class RecordingPlayback(List<string> played) : IRoomPlayback
    {
        public bool IsVideoPlaying => false;

        public long PositionMs => 0;

        public float Progress => 0f;

        public VideoPlayerObject.PlayerState State => VideoPlayerObject.PlayerState.IDLE;

        public bool IsPaused => false;

        public void PlayFromRoom(string mediaId, string playbackOrigin) => played.Add($"play {mediaId} {playbackOrigin}");

        public void Pause(string playbackOrigin) => played.Add("pause");

        public void Resume(string playbackOrigin) => played.Add("resume");

        public void Seek(float fraction, bool resume, string playbackOrigin) => played.Add("seek");
    }
}
