/*
 * Checks how a guest's player is steered by the host's serialized state and remote calls, and how
 * the host's own actions are sent out. The scripted network and playback record calls as strings,
 * which the tests compare in order. The constructor enters the room as player 2 with player 1 as
 * master, so sender 1 speaks for the host. HostSays delivers a state, and Follow then acts on it
 * for the time it is given.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Screens;

namespace Ostrel.Tests.Screens.Rooms;

public sealed class MediaSynchronizerTests : IDisposable
{
    private readonly ScriptedRoomNetwork network = new();
    private readonly ScriptedPlayback playback = new();
    private readonly MediaSynchronizer synchronizer;
    /// <summary>
    /// Answers the IsHost hook only; the network's master id is set separately, and the tests
    /// change one or the other.
    /// </summary>
    private bool isHost;
    private int skipVotesCleared;

    public MediaSynchronizerTests()
    {
        EngineRuntime.Reset(new ManualClock());
        MediaSynchronizer.Playback = playback;
        synchronizer = new SceneNode("sync").AddComponent<MediaSynchronizer>();
        synchronizer.Initialize(network);
        synchronizer.IsHost = () => isHost;
        synchronizer.ClearSkipVote = () => skipVotesCleared++;
        network.EnterRoom("A", self: 2, master: 1);
    }

    public void Dispose()
    {
        MediaSynchronizer.Playback = null;
        EngineRuntime.Reset(new ManualClock());
    }

    /// <summary>
    /// The payload order is position in milliseconds, progress as a fraction, then the state as an
    /// int.
    /// </summary>
    private void HostSays(long positionMs, float progress, VideoPlayerObject.PlayerState state) =>
        synchronizer.OnSerializeRead([positionMs, progress, (int)state], senderId: 1);

    [Fact]
    public void ADriftOfMoreThanTwoSecondsSeeksOnceEveryTwoSecondsWhileItLasts()
    {
        // The drift is 9000 - 1000 = 8000 ms, well over two seconds. The seek goes to the host's
        // progress, 0.3, and not to its position.
        playback.PositionMs = 1000;
        HostSays(9000, 0.3f, VideoPlayerObject.PlayerState.PLAY);
        // Two seconds of frames at 50 Hz, the local player never catching up.
        for (int frame = 0; frame < 100; frame++)
        {
            // The times run from 0 to 1.98, so the seek at 0 holds back the next one through the
            // whole loop.
            synchronizer.Follow(frame * 0.02f);
        }
        Assert.Equal(["seek 0.3 resume none"], playback.Calls);

        // Exactly two seconds after the first seek is already enough for another.
        synchronizer.Follow(2.0f);
        Assert.Equal(["seek 0.3 resume none", "seek 0.3 resume none"], playback.Calls);

        playback.Calls.Clear();
        // The drift is now 9000 - 8200 = 800 ms. At time 10 the two second wait is long over, so
        // only the small drift explains the empty list.
        playback.PositionMs = 8200;
        synchronizer.Follow(10f);
        Assert.Empty(playback.Calls);
    }

    [Theory]
    [InlineData(VideoPlayerObject.PlayerState.PAUSE, false, "pause none")]
    [InlineData(VideoPlayerObject.PlayerState.PLAY, true, "resume none")]
    [InlineData(VideoPlayerObject.PlayerState.PLAY, false, null)]
    public void TheLocalPlayerFollowsTheHostsPauseAndPlay(VideoPlayerObject.PlayerState hostState, bool localPaused, string? expected)
    {
        playback.IsPaused = localPaused;
        // A drift of 400 ms stays under the limit, so no seek mixes with the pause or resume.
        playback.PositionMs = 5400;
        HostSays(5000, 0.5f, hostState);
        synchronizer.Follow(0f);
        // A null expectation stands for no call, as when host and guest are both playing.
        Assert.Equal(expected is null ? [] : [expected], playback.Calls);
    }

    [Fact]
    public void TheHostNeverFollowsItselfAndNothingFollowsWithSyncOffOrWithoutAVideo()
    {
        // The state and a 60000 ms drift both call for action, so a Follow that got through would
        // leave a call. Each of the three below is stopped by one condition: sync off, no video,
        // then being the master.
        HostSays(60000, 0.9f, VideoPlayerObject.PlayerState.PAUSE);
        synchronizer.SetShouldSync(false);
        synchronizer.Follow(0f);
        synchronizer.SetShouldSync(true);
        playback.IsVideoPlaying = false;
        synchronizer.Follow(0f);
        playback.IsVideoPlaying = true;
        network.MasterClientId = 2;
        synchronizer.Follow(0f);
        Assert.Empty(playback.Calls);
    }

    [Fact]
    public void PlaybackCallsRunOnlyFromTheHostAndOnlyWithReadableArguments()
    {
        // Each of these four has one thing wrong: sender 3 is not the master, "half" is not a
        // number, 99 is not a state, and the last state again comes from sender 3. Had that last
        // one been taken, its 5000 ms drift would have caused a seek.
        synchronizer.OnRpc(MediaSynchronizer.PLAY_RPC, ["500000000000001"], senderId: 3);
        synchronizer.OnRpc(MediaSynchronizer.SEEK_RPC, ["half"], senderId: 1);
        synchronizer.OnSerializeRead([5000L, 0.5f, 99], senderId: 1);
        synchronizer.OnSerializeRead([5000L, 0.5f, (int)VideoPlayerObject.PlayerState.PLAY], senderId: 3);
        synchronizer.Follow(0f);
        Assert.Empty(playback.Calls);
        Assert.Equal(0, skipVotesCleared);

        synchronizer.OnRpc(MediaSynchronizer.PLAY_RPC, ["500000000000001"], senderId: 1);
        synchronizer.OnRpc(MediaSynchronizer.PAUSE_RPC, [], senderId: 1);
        synchronizer.OnRpc(MediaSynchronizer.RESUME_RPC, [], senderId: 1);
        // The fraction arrives as a double here. A seek by remote call leaves the play state alone
        // ("stay"), unlike a drift seek, which resumes.
        synchronizer.OnRpc(MediaSynchronizer.SEEK_RPC, [0.25], senderId: 1);
        Assert.Equal(["play 500000000000001 room", "pause none", "resume none", "seek 0.25 stay none"], playback.Calls);
        Assert.Equal(1, skipVotesCleared);
    }

    [Fact]
    public void OnlyTheHostSendsItsPlaysPausesResumesAndSeeks()
    {
        synchronizer.Play("m1");
        synchronizer.Pause();
        Assert.DoesNotContain(network.Calls, c => c.StartsWith("rpc", StringComparison.Ordinal));

        isHost = true;
        synchronizer.Play("m1");
        synchronizer.Pause();
        synchronizer.Resume();
        synchronizer.Seek(0.5f);
        // The prefix filter leaves out whatever else the network recorded, such as entries from
        // entering the room.
        Assert.Equal(["rpc 1 PlayOnNetwork Others m1", "rpc 1 PauseOnNetwork Others ", "rpc 1 ResumeOnNetwork Others ", "rpc 1 SeekOnNetwork Others 0.5"],
            network.Calls.Where(c => c.StartsWith("rpc", StringComparison.Ordinal)));
        // The count also covers the two guest calls above, so one clear came from six calls.
        Assert.Equal(1, skipVotesCleared);
    }

    /// <summary>
    /// Records calls without changing its own state. A seek therefore never moves PositionMs, which
    /// is what keeps the drift alive in the repeated seek test.
    /// </summary>
    private sealed class ScriptedPlayback : IRoomPlayback
    {
        public readonly List<string> Calls = new();

        public bool IsVideoPlaying { get; set; } = true;

        public long PositionMs { get; set; }

        public float Progress { get; set; }

        public VideoPlayerObject.PlayerState State { get; set; } = VideoPlayerObject.PlayerState.PLAY;

        public bool IsPaused { get; set; }

        public void PlayFromRoom(string mediaId, string playbackOrigin) => Calls.Add($"play {mediaId} {playbackOrigin}");

        public void Pause(string playbackOrigin) => Calls.Add("pause " + playbackOrigin);

        public void Resume(string playbackOrigin) => Calls.Add("resume " + playbackOrigin);

        /// <summary>
        /// The invariant culture keeps the decimal point, so "0.3" compares equal under any locale.
        /// </summary>
        public void Seek(float fraction, bool resume, string playbackOrigin) =>
            Calls.Add($"seek {fraction.ToString(System.Globalization.CultureInfo.InvariantCulture)} {(resume ? "resume" : "stay")} {playbackOrigin}");
    }
}
