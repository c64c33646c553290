/*
 * Drives the event batch queue through its exported functions, against a loopback HTTP service and
 * a fresh temporary folder. A logged event goes into the open batch, a flush or a user switch
 * closes that batch, and a kick-off posts the closed ones. The tests look at both ends: what the
 * service received and which batch files remain. The service address and HTTP state are static, so
 * the constructor sets them and Dispose resets them.
 */
using Ostrel.Platform;
using Ostrel.Platform.Http;
using Ostrel.Platform.Native;
using Ostrel.Tests.Foundation;

namespace Ostrel.Tests.Services;

public sealed class QuillmarkUploadTests : IDisposable
{
    private readonly LoopbackAnalyticsService service = new();
    private readonly string folder = Directory.CreateTempSubdirectory("ostrel-batches-").FullName;
    private readonly nint handle = ZelqQuillmark.create_quillmark();
    private readonly QuillmarkBatchStore store;

    public QuillmarkUploadTests()
    {
        ServiceSettings.ServiceUri = service.BaseUri;
        ServiceHttp.Reset();
        // The store behind the handle, taken so that tests can list closed batches, which they
        // cannot do through the exported functions used here.
        store = ZelqQuillmark.StoreOf(handle)!;
        // The store gets its folder and the properties are set before a test logs anything,
        // because batches are written there and carry those properties.
        store.Resume(folder);
        ZelqQuillmark.quillmark_update_properties_provider(handle, "9.9.9", "4242", "device-a");
    }

    public void Dispose()
    {
        service.Dispose();
        ZelqQuillmark.delete_quillmark(handle);
        ServiceSettings.Reset();
        ServiceHttp.Reset();
    }

    private void Log(string name) => ZelqQuillmark.quillmark_log_event(handle, name, "{\"n\":\"" + name + "\"}", "");

    private string[] UploadedNames() => service.Events.Select(e => e.GetProperty("name").GetString()!).ToArray();

    [Fact]
    public void A_flushed_batch_is_posted_with_its_properties_and_deleted_once_accepted()
    {
        Log("one");
        Log("two");
        ZelqQuillmark.quillmark_kick_off_upload(handle);
        Assert.Empty(service.Batches); // still open: only a flush closes it

        ZelqQuillmark.quillmark_flush(handle);
        ZelqQuillmark.quillmark_kick_off_upload(handle);

        var batch = Assert.Single(service.Batches);
        Assert.Equal("9.9.9", batch.GetProperty("app_version").GetString());
        Assert.Equal("4242", batch.GetProperty("user_id").GetString());
        Assert.Equal("device-a", batch.GetProperty("device_id").GetString());
        Assert.Equal(["one", "two"], UploadedNames());
        Assert.True(batch.GetProperty("events")[0].GetProperty("time_ms").GetInt64() > 0);
        // Acceptance must remove the file itself; a batch left on disk would be sent again by a
        // later run.
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void Refused_and_unreachable_uploads_keep_every_batch_and_send_each_once_later()
    {
        Log("first");
        ZelqQuillmark.quillmark_flush(handle);
        service.StatusCode = 500;
        ZelqQuillmark.quillmark_kick_off_upload(handle);
        Assert.Single(store.ClosedBatches());

        // The first batch was refused with status 500; from here the service does not answer at
        // all, so both kinds of failure must leave their batch queued.
        service.Stop();
        Log("second");
        ZelqQuillmark.quillmark_flush(handle);
        ZelqQuillmark.quillmark_kick_off_upload(handle);
        Assert.Equal(2, store.ClosedBatches().Count);

        service.StatusCode = 200;
        service.Start();
        ZelqQuillmark.quillmark_kick_off_upload(handle);
        // The second kick-off has nothing left to send. If it resent a batch, or if Events counted
        // the refused post, "first" or "second" would appear twice below.
        ZelqQuillmark.quillmark_kick_off_upload(handle);
        Assert.Equal(["first", "second"], UploadedNames());
        Assert.Empty(store.ClosedBatches());
    }

    [Fact]
    public void A_slow_service_is_given_up_on_and_the_batch_waits_for_the_next_upload()
    {
        ServiceHttp.Timeout = TimeSpan.FromMilliseconds(300);
        // Reset follows the change of Timeout here and again in the finally block, so the HTTP
        // state is renewed under the new limit.
        ServiceHttp.Reset();
        try
        {
            // Holds back the service's answer, so the upload can end only by running into the 300
            // ms limit.
            service.Answering.Reset();
            Log("patient");
            ZelqQuillmark.quillmark_flush(handle);
            ZelqQuillmark.quillmark_kick_off_upload(handle);
            Assert.Single(store.ClosedBatches());
        }
        finally
        {
            ServiceHttp.Timeout = TimeSpan.FromSeconds(15);
            ServiceHttp.Reset();
            service.Answering.Set();
        }
        ZelqQuillmark.quillmark_kick_off_upload(handle);
        // Contains allows for a repeated name, so the test does not settle whether the abandoned
        // request was recorded as well.
        Assert.Contains("patient", UploadedNames());
        Assert.Empty(store.ClosedBatches());
    }

    [Fact]
    public void Switching_user_closes_the_batch_so_none_mixes_two_users()
    {
        using var log = new LogCapture();
        Log("as-a");
        // The switch comes before the new properties: it closes the batch holding "as-a" while the
        // user is still 4242. The later flush closes the second batch, with the empty user id.
        ZelqQuillmark.quillmark_on_switch_user_id(handle);
        ZelqQuillmark.quillmark_update_properties_provider(handle, "9.9.9", "", "device-a");
        Log("signed-out");
        ZelqQuillmark.quillmark_flush(handle);
        ZelqQuillmark.quillmark_kick_off_upload(handle);

        Assert.True(service.Batches.Count == 2, string.Join("\n", log.Texts));
        Assert.Equal(["4242", ""], service.Batches.Select(b => b.GetProperty("user_id").GetString()!).ToArray());
    }

    [Fact]
    public void Resuming_sends_what_an_earlier_run_left_open_and_drops_an_unreadable_batch()
    {
        // A batch file is a header line of properties followed by one JSON line per event. The
        // .open file stands for a batch that was never flushed, the .batch file for a closed one
        // whose header is cut short.
        File.WriteAllText(Path.Combine(folder, "0000000000001-0000001-000001.open"),
            "{\"app_version\":\"1\",\"user_id\":\"7\",\"device_id\":\"device-a\"}\n{\"time_ms\":1,\"name\":\"earlier\",\"extras\":{}}\n");
        File.WriteAllText(Path.Combine(folder, "0000000000002-0000001-000002.batch"), "{\"app_version\":\"1\"\n{cut");
        using var log = new LogCapture();

        // Resuming uploads by itself, with no flush or kick-off. One file is sent and the other
        // dropped, and both must be gone from the folder.
        ZelqQuillmark.quillmark_resume_uploading(handle, folder);

        Assert.Equal(["earlier"], UploadedNames());
        Assert.Contains(log.Texts, text => text.Contains("dropped unreadable batch", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void Stored_batches_are_held_to_five_mebibytes_oldest_dropped_first()
    {
        service.Stop();
        // Each batch is a little over 921,600 bytes. Five come to about 4.6 million and fit in
        // 5,242,880; a sixth would pass it. Of big0 to big6, big2 to big6 therefore remain, listed
        // oldest first.
        string filler = new('x', 900 * 1024);
        for (int i = 0; i < 7; i++)
        {
            ZelqQuillmark.quillmark_log_event(handle, "big" + i, "{\"pad\":\"" + filler + "\"}", "");
            ZelqQuillmark.quillmark_flush(handle);
        }
        IReadOnlyList<string> kept = store.ClosedBatches();
        Assert.True(kept.Sum(f => new FileInfo(f).Length) <= QuillmarkBatchStore.MaxStoredBytes);
        Assert.Equal(5, kept.Count);
        Assert.Contains("big6", File.ReadAllText(kept[^1]));
        Assert.Contains("big2", File.ReadAllText(kept[0]));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_reports_one_error()
    {
        // A plain file in the place of a parent folder makes it impossible to create the store's
        // folder.
        string blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var log = new LogCapture();
        store.Resume(Path.Combine(blocker, "quillmark"));
        Log("lost-1");
        Log("lost-2");
        ZelqQuillmark.quillmark_flush(handle);
        // Two lost events and a flush must produce one entry between them, not one for each failed
        // write.
        Assert.Single(log.Entries, entry => entry.Priority == 6 && entry.Text.Contains("[Quillmark]", StringComparison.Ordinal));
    }
}
