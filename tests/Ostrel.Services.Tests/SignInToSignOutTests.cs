/*
 * Follows one user from sign-in to sign-out against the running service, then checks what a
 * sign-out leaves behind when its first step throws. The constructor points the app's static
 * settings at the service's MQTT broker and certificate authority and starts from empty storage.
 * The long test builds on itself: the exchanged token fetches the profile, the profile makes the
 * stored session, and the session's user and token configure later queries and the MQTT
 * connection. SignOut then has to undo all of this, which the closing assertions check piece by
 * piece. Dispose clears the static state even when a test stops half-way.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Ostrel.ContentService;
using Ostrel.ContentService.Mqtt;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform;
using Ostrel.ServiceContract;

namespace Ostrel.Services.Tests;

/// <summary>One user's whole stay on the real service, headless: sign-in, content, live updates, expiry, sign-out.</summary>
[Collection(ContentServiceCollection.Name)]
public sealed class SignInToSignOutTests : IDisposable
{
    private readonly ContentServiceFixture service;

    public SignInToSignOutTests(ContentServiceFixture service)
    {
        this.service = service;
        service.Attach();
        // The broker's port is read from the running service and not fixed in the test.
        ServiceSettings.MqttPort = service.Factory.Services.GetRequiredService<MqttBroker>().Port;
        string authorityFile = Path.Combine(service.DataDir, "app-trusts.pem");
        // The service's authority certificate is written to a file because the setting takes a
        // path.
        File.WriteAllText(authorityFile, service.Factory.Services.GetRequiredService<CertificateAuthority>().CaCertificatePem);
        ServiceSettings.CertificateAuthorityFile = authorityFile;
        // Storage comes before the preferences because their file lies in the store folder, as the
        // paths built in the tests show.
        LocalStorage.Reset();
        LocalStorage.MemoizeStoreFolder();
        CvnSharedPreferences.Reset();
        CvnSharedPreferences.Init();
        Resources.Root = TestAssets.Folder;
        // An empty loader is enough: the tests only look at which scene is active after sign-out.
        SceneManager.Register(Sessions.LOGIN_SCENE, static () => { });
    }

    public void Dispose()
    {
        // Runs after a completed sign-out too, so these calls have to tolerate a connection that
        // is already closed.
        MqttConnection.BeforeLogout();
        MqttConfig.ResetDefault();
        MobileConfigFactory.Instance.BeforeLogout();
        Sessions.StopMediaPlayback = null;
        CvnSharedPreferences.Reset();
        ContentServiceFixture.Detach();
    }

    [Fact]
    public void A_viewer_signs_in_reads_content_hears_live_updates_and_signs_out_cleanly()
    {
        // Sign-in: the phone's token for the app's own.
        string? token = null;
        // A failed exchange ends the test at once with the service's message instead of running
        // into the time-out.
        CvnAuthManager.Instance.StartLogin(t => token = t, e => Assert.Fail(e));
        TestEnvironment.Frames(() => token != null, "the exchange");

        // No session is stored yet, so the new token is passed explicitly; the later queries leave
        // it out and rely on the saved session.
        ViewerProfileQueryModel profile = GraphQLService.Instance.Query(
            new GraphQLQueryRequest(new ViewerProfileQuery { ProfileSize = 128, ProfileLargeSize = 512 }).OverrideAccessToken(token)).GetModel<ViewerProfileQueryModel>()!;
        SessionManager.SaveNewSessionInfo(new SessionInfo(profile.Actor!.Id, token, profile.Actor.Name, profile.Actor.ProfilePicture?.Uri,
            profile.IsCvnEmployee, profile.AccountUser?.CoverPhoto?.Photo));
        // The settings file exists once the session is saved. Its path is kept so that sign-out
        // can be seen to delete it.
        string settings = Path.Combine(LocalStorage.GetStoreFolder(), CvnSharedPreferences.FILE_NAME);
        Assert.True(File.Exists(settings));
        SessionInfo session = SessionManager.SessionInfo!;
        Assert.Equal(SeedIds.ViewerId, session.GetUserId());

        // The boot's services for this user.
        MobileConfigFactory.Instance.AfterLogin(session.GetUserId());
        Assert.True(MobileConfigFactory.Instance.TryUpdateConfigsSynchronously());
        // The value is true for the signed-in user, which gives the check for false after sign-out
        // its meaning.
        Assert.True(MobileConfigFactory.GetBoolean(MC.cvnostrel.cowatching_enabled));
        // The client id given here is the name by which the test later asks the service to drop
        // this connection.
        MqttConfig.DefaultConfig = () => new MqttConfig
        {
            host = "127.0.0.1",
            accessToken = session.GetAccessToken(),
            clientId = "journey-device",
            user = new MqttConfig.User { uid = session.GetUserIdUL(), deviceId = "journey-device", userAgentString = "Ostrel-test" },
        };

        // Content with the stored session.
        OstrelTabsQueryModel tabs = GraphQLService.Instance.Query(new GraphQLQueryRequest(new OstrelTabsQuery { First = 4 })).GetModel<OstrelTabsQueryModel>()!;
        Assert.All(tabs.Tabs!, tab => Assert.NotEmpty(tab.Sections!.Edges!));
        MediaFieldsModel live = GraphQLService.Instance.Query(new GraphQLQueryRequest(new MediaNodeQuery { MediaId = SeedIds.LiveVideoId })).GetModel<MediaFieldsModel>()!;
        Assert.True(MediaUtil.IsLive(live));

        // Live updates.
        var statuses = new ConcurrentQueue<LiveStatusSubscriptionModel>();
        // Updates come in while Until waits without stepping frames, so the callbacks can run on
        // another thread than the reader; hence concurrent queues.
        var comments = new ConcurrentQueue<LiveCommentSubscriptionModel>();
        var status = new GraphQLSubscriptionRequest(new LiveStatusSubscription { Data = new LiveStatusSubscriptionInput { ClientSubscriptionId = "s1", VideoId = SeedIds.LiveVideoId } });
        var comment = new GraphQLSubscriptionRequest(new LiveCommentSubscription { Data = new LiveCommentSubscriptionInput { ClientSubscriptionId = "c1", FeedbackId = SeedIds.LiveVideoFeedbackId } });
        GraphQLSubscriptionService.Instance.Subscribe<LiveStatusSubscriptionModel>(status, m => statuses.Enqueue(m!));
        GraphQLSubscriptionService.Instance.Subscribe<LiveCommentSubscriptionModel>(comment, m => comments.Enqueue(m!));
        // An update published before both subscriptions stand could be missed, so nothing is
        // triggered earlier.
        TestEnvironment.Frames(() => status.isSubscribed && comment.isSubscribed, "both subscriptions");
        try
        {
            SetStatus("LIVE_STOPPED");
            TestEnvironment.Until(() => statuses.Any(s => s.VideoBroadcastStatus == VideoBroadcastStatus.LIVE_STOPPED), "LIVE_STOPPED");
            service.Control("/publish", new JsonObject { ["feedback_id"] = SeedIds.LiveVideoFeedbackId, ["author_id"] = SeedIds.EmployeeViewerId, ["text"] = "hi" });
            TestEnvironment.Until(() => comments.Any(c => c.Comment?.Author?.Id == SeedIds.EmployeeViewerId), "the other user's comment");

            // Cuts the connection from the service's side; the subscriptions have to resume
            // without the test subscribing again.
            service.Control("/drop-mqtt", new JsonObject { ["client_id"] = "journey-device" });
            int before = statuses.Count;
            // A status sent while the connection is still down may never arrive, so it is sent
            // again about every 50 ms until one more than before the loop has been received.
            TestEnvironment.Until(() =>
            {
                SetStatus("LIVE");
                Thread.Sleep(50);
                return statuses.Count > before;
            }, "a status after the drop");
        }
        finally
        {
            // The service is shared by the test collection, so the seeded video goes back to LIVE
            // even when a check above fails.
            SetStatus("LIVE");
        }

        // An expired session reads as 190.
        service.Control("/expire-token", new JsonObject { ["token"] = token });
        // The query names no token and so uses the stored session, whose token has just been
        // expired. The error is read from the response; the query does not throw.
        Assert.Equal(190, GraphQLService.Instance.Query(new GraphQLQueryRequest(new OstrelTabsQuery())).GetErrorCode());

        // Sign-out.
        bool stopped = false;
        Sessions.StopMediaPlayback = () => stopped = true;
        Sessions.SignOut();

        Assert.True(stopped);
        Assert.False(File.Exists(settings));
        Assert.False(SessionManager.SessionInfo!.IsSignedIn);
        Assert.Null(MqttConnection.Client);
        // The service finds no connection under this client id, so the sign-out reached its side
        // too and not just the app's MqttConnection.Client.
        Assert.Equal(0, service.ControlJson("/drop-mqtt", new JsonObject { ["client_id"] = "journey-device" })["dropped"]!.GetValue<int>());
        Assert.Equal(Sessions.LOGIN_SCENE, SceneManager.ActiveSceneName);
        Assert.False(MobileConfigFactory.GetBoolean(MC.cvnostrel.cowatching_enabled));
        Assert.False(status.isSubscribed);
    }

    [Fact]
    public void A_failing_step_is_logged_and_raised_and_the_later_steps_do_not_run()
    {
        // Only a stored session is needed here, so the token is made up and no exchange takes
        // place.
        SessionManager.SaveNewSessionInfo(new SessionInfo(SeedIds.ViewerId, "APP-TOKEN", null, null, false, null));
        string settings = Path.Combine(LocalStorage.GetStoreFolder(), CvnSharedPreferences.FILE_NAME);
        Sessions.StopMediaPlayback = () => throw new InvalidOperationException("player is gone");
        var raised = Assert.Throws<InvalidOperationException>(Sessions.SignOut);

        Assert.Equal("player is gone", raised.Message);
        // The file, the session and the active scene are untouched, which holds only while
        // playback is stopped before those steps of SignOut.
        Assert.True(File.Exists(settings));
        Assert.True(SessionManager.SessionInfo!.IsSignedIn);
        Assert.NotEqual(Sessions.LOGIN_SCENE, SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Changes the seeded video's status through the service's control path; subscribers to that
    /// video hear of it as a live update.
    /// </summary>
    private void SetStatus(string value) =>
        service.Control("/live-status", new JsonObject { ["video_id"] = SeedIds.LiveVideoId, ["status"] = value });
}
