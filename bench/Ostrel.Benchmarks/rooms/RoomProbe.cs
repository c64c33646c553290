/*
 * Measures room traffic, voice delay and pose delay with many clients and the service in one
 * process. RunAsync starts the service, fetches two tokens and runs the probes one after another,
 * each creating its own clients through the same factory. A probe first brings its clients into
 * one room with Enter, then drives them with Pump while counters or latency lists fill up, and
 * prints the result. Clients make progress only while Service is called on them, which is the task
 * of Until during joining and of Pump during measuring.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrel.ContentService;
using Ostrel.Engine;
using Ostrel.Platform.Http;
using Ostrel.Platform.Rooms;
using Ostrel.ServiceContract;

namespace Ostrel.Benchmarks.Rooms;

/// <summary>
/// Rooms on loopback TLS against the real service in process:
/// <c>dotnet run -c Release --project bench/Ostrel.Benchmarks -- --rooms</c>. Prints pose bytes a second per player at
/// 10 and 20 Hz, voice mouth-to-ear, pose latency, and how many players one room holds at 20 Hz with four talking.
/// </summary>
static class RoomProbe
{
    const string Version = "1.OstrelMainScene";

    public static async Task RunAsync(int maxPlayers)
    {
        EngineRuntime.Reset(new ManualClock());
        string dataDir = Directory.CreateTempSubdirectory("ostrel-bench-rooms-").FullName;
        await using var service = await InProcessService.StartAsync(dataDir);
        // The service has to be up before this, since the tokens come from account files in its
        // data folder and from a request to it.
        string[] tokens = [await TokenAsync(service, SeedIds.EmployeePhoneAccountFile), await TokenAsync(service, SeedIds.ViewerPhoneAccountFile)];
        RoomClient NewClient(int i)
        {
            var client = new RoomClient { CertificateAuthorityFile = service.CertificateAuthorityFile };
            // Even indexes use the first account and odd ones the second, so in larger rooms many
            // players share an account.
            client.Connect(service.BaseUri, tokens[i % 2], Version);
            return client;
        }

        PoseBytes(NewClient, 10);
        PoseBytes(NewClient, 20);
        MouthToEar(NewClient);
        Capacity(NewClient, maxPlayers);
        try
        {
            // The service is disposed only when the method returns, so files may still be in use
            // here. An IOException just leaves the temporary folder behind and does not spoil a
            // finished run.
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Client a owns the only pose in the room, so a's sent bytes and b's received bytes are what
    /// one moving player costs. Rates are counter differences over the time measured, not the
    /// nominal five seconds.
    /// </summary>
    static void PoseBytes(Func<int, RoomClient> newClient, int rate)
    {
        using RoomClient a = newClient(0), b = newClient(1);
        Enter([a, b]);
        a.SerializationRate = rate;
        var node = new SceneNode("pose");
        node.AddComponent<BenchPose>();
        // The pose differs at each write, so a view that sends on change keeps having something to
        // send.
        node.AddComponent<RoomNetworkView>().Setup(a, a.AllocateViewId(), RoomSynchronization.UnreliableOnChange);
        // Lets joining and the first updates pass before the counters are read.
        Pump(TimeSpan.FromSeconds(1), a, b);
        long sent = a.BytesSent, received = b.BytesReceived;
        var watch = Stopwatch.StartNew();
        Pump(TimeSpan.FromSeconds(5), a, b);
        double seconds = watch.Elapsed.TotalSeconds;
        Console.WriteLine($"pose at {rate} Hz: {(a.BytesSent - sent) / seconds:F0} B/s sent per player, {(b.BytesReceived - received) / seconds:F0} B/s received per remote player (frame bytes; +6 B WebSocket and ~22 B TLS per frame on the wire)");
        // Removes the pose and runs one frame, so the next probe does not begin with this node
        // still in the shared engine.
        EngineRuntime.Destroy(node);
        EngineRuntime.Step();
    }

    /// <summary>
    /// One client sends short bursts and the other plays them through the audio mixer, while a
    /// thread acting as sound device notes when the output turns loud. Each burst's start is then
    /// paired with the moment it was heard.
    /// </summary>
    static void MouthToEar(Func<int, RoomClient> newClient)
    {
        using RoomClient a = newClient(0), b = newClient(1);
        Enter([a, b]);
        // The talker reads from this object and the device thread uses its clock, so spoken and
        // heard times share one time base.
        var capture = new ClickCapture();
        using var talker = new RoomVoice(a, () => capture);
        using var listener = new RoomVoice(b);
        var node = new SceneNode("talker at the listener");
        listener.AttachSpeaker(a.LocalPlayerId, node);
        var heard = new List<double>();
        bool running = true;
        // The listener's sound device: 10 ms blocks rendered as real time passes.
        var device = new Thread(() =>
        {
            const int Block = 480;
            var output = new float[Block * 2];
            long rendered = 0;
            bool loud = false;
            while (Volatile.Read(ref running))
            {
                // A block is due once its last sample's time has come: the first after 480
                // samples, which is 10 ms. When the thread runs late it does not wait, and so
                // catches up.
                double due = (double)(rendered + Block) / AudioMixCore.DefaultSampleRate;
                double wait = due - capture.Clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                AudioRuntime.Core.Render(output);
                double blockStart = capture.Clock.Elapsed.TotalSeconds;
                for (int i = 0; i < Block; i++)
                {
                    // The output holds left and right samples in turn; both count towards the
                    // level.
                    float level = Math.Abs(output[2 * i]) + Math.Abs(output[2 * i + 1]);
                    if (!loud && level > 0.15f)
                    {
                        // Only the step from quiet to loud is noted. The sample's place in the
                        // block refines the time: i = 240 adds 5 ms to the block's start.
                        lock (heard) heard.Add(blockStart + (double)i / AudioMixCore.DefaultSampleRate);
                        loud = true;
                    }
                }
                // Listening for a new onset resumes only after a whole block below 0.01. A single
                // quiet sample is not enough, because a sine passes through zero many times within
                // one burst.
                if (loud && output.All(s => Math.Abs(s) < 0.01f)) loud = false;
                rendered += Block;
            }
        }) { IsBackground = true };
        device.Start();
        talker.RecorderEnabled = true;
        Pump(TimeSpan.FromSeconds(11), a, b);
        Volatile.Write(ref running, false);
        // Waits for the thread to end, so no onset is added while the times are being paired.
        device.Join();
        talker.RecorderEnabled = false;
        var latencies = new List<double>();
        lock (heard)
        lock (capture.Spoken)
        {
            foreach (double spoken in capture.Spoken)
            {
                // Takes the first onset within 400 ms. Bursts are 25 frames of 20 ms apart, so the
                // window closes before the next one at 500 ms. A burst spoken at 2.10 s and heard
                // at 2.21 s counts as 110 ms; one without an onset gives NaN and lowers only the
                // heard count.
                double ear = heard.FirstOrDefault(h => h >= spoken && h < spoken + 0.4, double.NaN);
                if (!double.IsNaN(ear)) latencies.Add((ear - spoken) * 1000);
            }
        }
        Console.WriteLine("voice bursts (ms): " + string.Join(" ", latencies.Select(l => l.ToString("F0", CultureInfo.InvariantCulture))));
        Console.WriteLine($"voice mouth-to-ear: {latencies.Count} of {capture.Spoken.Count} bursts heard; "
            + $"p50 {Percentile(latencies, 0.5):F0} ms, p99 {Percentile(latencies, 0.99):F0} ms, max {(latencies.Count > 0 ? latencies.Max() : 0):F0} ms "
            + "(20 ms framing, loopback, 60 ms jitter buffer, 10 ms device blocks; a real device's own buffer comes on top)");
        EngineRuntime.Destroy(node);
        EngineRuntime.Step();
    }

    /// <summary>
    /// Grows one room step by step and reports pose delay and delivery at each size. Clients, nodes
    /// and voices live in lists outside the loop, so a larger step adds to the smaller one instead
    /// of starting over.
    /// </summary>
    static void Capacity(Func<int, RoomClient> newClient, int maxPlayers)
    {
        var clients = new List<RoomClient>();
        var nodes = new List<SceneNode>();
        var voices = new List<RoomVoice>();
        const int Observers = 4;
        const int Talkers = 4;
        var gate = new object();
        var latencies = new List<long>();
        try
        {
            // Sizes above maxPlayers are left out; a limit below 8 leaves no step to run.
            foreach (int players in new[] { 8, 16, 24, 32, 40, 48, 64, 96, 128 }.Where(n => n <= maxPlayers))
            {
                while (clients.Count < players) clients.Add(newClient(clients.Count));
                Enter(clients);
                // Every player streams a stamped pose at 20 Hz; the first four observe every other player's pose.
                foreach (RoomClient client in clients.Where(c => !nodes.Any(n => n.GetComponent<RoomNetworkView>()!.Client == c && n.GetComponent<RoomNetworkView>()!.IsMine)))
                {
                    var node = new SceneNode("pose of " + client.LocalPlayerId);
                    node.AddComponent<BenchPose>().Stamped = true;
                    node.AddComponent<RoomNetworkView>().Setup(client, client.AllocateViewId(), RoomSynchronization.UnreliableOnChange);
                    nodes.Add(node);
                }
                // Listed after the new players' poses are added, so it holds one owned view per
                // client. Copies fail the IsMine test and stay out.
                var owned = nodes.Select(n => n.GetComponent<RoomNetworkView>()!).Where(v => v.IsMine).ToList();
                foreach (RoomClient observer in clients.Take(Observers))
                {
                    foreach (RoomNetworkView view in owned.Where(v => v.Client != observer))
                    {
                        // Copies from earlier steps are still there, so only views this observer
                        // does not follow yet get a new one.
                        if (nodes.Any(n => n.GetComponent<RoomNetworkView>() is { } copy && copy.Client == observer && copy.ViewId == view.ViewId)) continue;
                        var node = new SceneNode("copy");
                        var pose = node.AddComponent<BenchPose>();
                        pose.Stamped = true;
                        pose.Latencies = latencies;
                        pose.Gate = gate;
                        // The copy takes the owner's view id, which is what links it to that
                        // player's pose.
                        node.AddComponent<RoomNetworkView>().Setup(observer, view.ViewId, RoomSynchronization.UnreliableOnChange);
                        nodes.Add(node);
                    }
                }
                while (voices.Count < Talkers)
                {
                    RoomClient talker = clients[Observers + voices.Count];
                    var voice = new RoomVoice(talker, () => new RoomVoiceWavCapture(Tone(), loop: true));
                    voice.RecorderEnabled = true;
                    voices.Add(voice);
                    // Each observer decodes every talker.
                    foreach (RoomClient observer in clients.Take(Observers))
                    {
                        var listener = new RoomVoice(observer);
                        listener.AttachSpeaker(talker.LocalPlayerId, new SceneNode("voice"));
                        voices.Add(listener);
                    }
                }

                // The second before the clear absorbs joins and new views, so their delays do not
                // count towards this size.
                Pump(TimeSpan.FromSeconds(1), clients.ToArray());
                lock (gate) latencies.Clear();
                var watch = Stopwatch.StartNew();
                Pump(TimeSpan.FromSeconds(5), clients.ToArray());
                double seconds = watch.Elapsed.TotalSeconds;
                List<double> ms;
                lock (gate) ms = latencies.Select(t => t * 1000.0 / Stopwatch.Frequency).ToList();
                // Each observer should receive one pose per tick from each other player: with 8
                // players over 5 s that is 4 * 7 * 20 * 5 = 2,800.
                double expected = Observers * (players - 1) * 20 * seconds;
                // At 20 Hz a tick lasts 50 ms. The share is taken of the poses that arrived, and
                // the Max avoids dividing by zero when none did.
                double late = ms.Count(v => v > 50) / (double)Math.Max(1, ms.Count);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{players} players at 20 Hz, {Talkers} talking: pose latency p50 {Percentile(ms, 0.5):F1} ms, p99 {Percentile(ms, 0.99):F1} ms; "
                    + $"{ms.Count / expected:P1} of ticks delivered, {late:P1} later than one tick"));
            }
        }
        finally
        {
            // Voices are built on clients, so they go first; the finally block does this even when
            // a step times out.
            foreach (RoomVoice voice in voices) voice.Dispose();
            foreach (RoomClient client in clients) client.Dispose();
        }
    }

    static float[] Tone()
    {
        var samples = new float[RoomVoice.SampleRate];
        // A 220 Hz tone that sounds for 9,000 samples and rests for 3,000, so the voice signal has
        // pauses.
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.2f * MathF.Sin(2f * MathF.PI * 220f * i / RoomVoice.SampleRate) * (i % 12000 < 9000 ? 1 : 0);
        return samples;
    }

    /// <summary>Gets every client into the lobby, then into one room the first one creates.</summary>
    static void Enter(IReadOnlyList<RoomClient> clients)
    {
        Until(() => clients.All(c => c.IsConnected), clients);
        RoomClient host = clients[0];
        // Capacity calls this again for each size. The host is then already in its room, and only
        // newcomers waiting in the lobby join it.
        if (!host.InRoom)
        {
            host.CreateRoom(new RoomOptions { MaxPlayers = 255 });
            Until(() => host.InRoom, clients);
        }
        foreach (RoomClient client in clients.Where(c => c.InLobby)) client.JoinRoom(host.RoomName);
        // Also waits for the host's own player list to reach the full count, not just for each
        // client to report that it is in.
        Until(() => clients.All(c => c.InRoom) && host.Players.Count == clients.Count, clients);
    }

    /// <summary>
    /// Services the clients on the calling thread until the condition holds, since no other thread
    /// drives them at this point. The condition is tested before the time limit, and after 30
    /// seconds without success a TimeoutException ends the probe.
    /// </summary>
    static void Until(Func<bool> condition, IReadOnlyList<RoomClient> clients)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("rooms did not settle");
            foreach (RoomClient client in clients) client.Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>Four "main threads", each servicing its share of the clients every 2 ms, for a while.</summary>
    static void Pump(TimeSpan duration, params RoomClient[] clients)
    {
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < duration)
            {
                // Thread t takes clients t, t + 4, t + 8 and so on, so no client is serviced by
                // two threads at once. With two clients, threads 2 and 3 only sleep.
                for (int i = t; i < clients.Length; i += 4) clients[i].Service();
                Thread.Sleep(2);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Returns only after the four threads have ended, so callers can read counters while
        // nothing here is servicing the clients.
        threads.ForEach(t => t.Join());
    }

    /// <summary>
    /// Picks the nearest rank from a sorted copy, without interpolation. Of 10 values, p = 0.5
    /// gives index 4, the fifth smallest, and p = 0.99 gives index 9, the largest. An empty list
    /// gives NaN.
    /// </summary>
    static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    /// <summary>
    /// Reads a seeded phone account from the service's data folder and exchanges its access token
    /// for a session token over HTTPS. The client is given the service's own certificate authority
    /// file for that connection.
    /// </summary>
    static async Task<string> TokenAsync(InProcessService service, string accountFile)
    {
        var account = JsonSerializer.Deserialize<PhoneAccount>(File.ReadAllText(Path.Combine(service.DataDir, ServicePaths.PhoneAccountsFolder, accountFile)))!;
        using var http = new HttpClient(ServiceHttp.CreateSocketHandler(service.CertificateAuthorityFile)) { BaseAddress = service.BaseUri };
        string body = await http.GetStringAsync(ServicePaths.SessionExchange + "?new_app_id=" + ServiceApp.AppId
            + "&access_token=" + Uri.EscapeDataString(account.AccessToken) + "&format=json");
        return JsonNode.Parse(body)!["access_token"]!.GetValue<string>();
    }
}
