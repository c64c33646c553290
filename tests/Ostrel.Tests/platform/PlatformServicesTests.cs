/*
 * Tests the services that stand between the app and its platform: unmanaged storage paths,
 * performance markers, calls and messages to the Java side, the phone account file, and the rules
 * for HTTP and certificates. Most of these keep static state or write into the shared test store
 * folder. Tests therefore compare with counts taken beforehand, use file names of their own or
 * restore what they replaced, and the constructor and Dispose reset the engine and the Java side
 * around each test.
 */
using System.Net;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Ostrel.Engine;
using Ostrel.Platform;
using Ostrel.Platform.Http;
using Ostrel.Platform.Java;
using Ostrel.Platform.Native;
using Ostrel.Services;
using Ostrel.Tests.Foundation;

namespace Ostrel.Tests.Platform;

public sealed class PlatformServicesTests : IDisposable
{
    public PlatformServicesTests()
    {
        EngineRuntime.Reset(new ManualClock());
        AndroidSide.Reset();
    }

    public void Dispose()
    {
        AndroidSide.Reset();
        ServiceSettings.Reset();
        EngineRuntime.Reset(new ManualClock());
    }

    [Fact]
    public void A_storage_folder_comes_as_an_unmanaged_path_the_caller_frees()
    {
        // The count is shared by the process, so the test looks for a return to this value instead
        // of zero.
        int outstanding = OstrelAppLib.OutstandingStoragePaths;
        nint pointer = OstrelAppLib.Storage_GetDir("cache-test", 0, out int length, out long cookie);
        string path = Marshal.PtrToStringUTF8(pointer, length);
        OstrelAppLib.Storage_FreeForGetDir(cookie, pointer);
        // Freeing the same cookie twice must have no further effect: the count has to end where it
        // began, not one lower.
        OstrelAppLib.Storage_FreeForGetDir(cookie, pointer);

        Assert.Equal(Path.Combine(TestStoreFolder.Path, "cache-test"), path);
        Assert.True(Directory.Exists(path));
        Assert.Equal(outstanding, OstrelAppLib.OutstandingStoragePaths);
        Assert.Equal(TestStoreFolder.Path + "/cache-test/", LocalStorage.GetSubFolder("cache-test", 0));
        // A name that climbs out of the store folder gives a null pointer, so there is nothing to
        // free. The managed wrapper turns such a refusal into the IOException checked next.
        Assert.Equal(0, OstrelAppLib.Storage_GetDir("../escape", 0, out _, out _));
        Assert.Equal("failed to create a folder", Assert.Throws<IOException>(() => LocalStorage.GetSubFolder("a/b", 0)).Message);
        // Normalize adds the closing slash when it is missing and does not double one that is
        // there.
        Assert.Equal(["/x/", "/x/"], new[] { LocalStorage.Normalize("/x"), LocalStorage.Normalize("/x/") });
    }

    [Fact]
    public void Markers_are_json_lines_in_microseconds_with_the_span_on_stop()
    {
        long now = 5_000_000;
        Func<long> previous = PerfMarkers.Shared.MicrosecondClock;
        // The lambda captures the local variable, so raising now moves the marker clock without
        // any waiting.
        PerfMarkers.Shared.MicrosecondClock = () => now;
        string file = StoreFolder.FileIn(PerfMarkers.FileName);
        // The marker file may already hold lines from other tests, so just those after this count
        // are compared.
        int before = File.Exists(file) ? File.ReadAllLines(file).Length : 0;
        try
        {
            OstrelPerfMarker.MarkStart("Probe");
            now += 1234;
            OstrelPerfMarker.MarkStop("Probe");
            OstrelPerfMarker.MarkValue("ProbeValue", 7);
        }
        finally
        {
            PerfMarkers.Shared.MicrosecondClock = previous;
        }

        string[] lines = File.ReadAllLines(file)[before..];
        // The stop comes at 5,000,000 + 1,234 = 5,001,234 with the span 1,234. A marked value is
        // written in microseconds as well, a thousand times the number passed in, so 7 becomes
        // 7000.
        Assert.Equal(
        [
            "{\"name\":\"Probe\",\"kind\":\"start\",\"t_us\":5000000}",
            "{\"name\":\"Probe\",\"kind\":\"stop\",\"t_us\":5001234,\"duration_us\":1234}",
            "{\"name\":\"ProbeValue\",\"kind\":\"value\",\"t_us\":5001234,\"duration_us\":7000}",
        ], lines);
    }

    [Fact]
    public void Java_calls_answer_only_the_known_names_and_release_every_handle()
    {
        // Baseline for the check that each using block gives back its handles, including the
        // blocks in which a call throws.
        int handles = JavaBridge.LiveHandles;
        using (var build = new JavaClass(AndroidSide.BuildClass))
        {
            Assert.Equal(DeviceInfo.Model, build.GetStatic<string>("MODEL"));
            Assert.Throws<JavaCallException>(() => build.GetStatic<string>("SERIAL"));
        }
        using (var application = new JavaClass(AndroidSide.ApplicationClass))
        {
            Assert.Equal(application.CallStatic<string>("getDeviceId"), application.CallStatic<string>("getDeviceId"));
            Assert.True(application.CallStatic<long>("getLaunchTime") > 0);
            Assert.Throws<JavaCallException>(() => application.CallStatic<string>("getSecret"));
        }
        // Making the wrapper for an unknown class succeeds; it is the call on it that throws.
        using (var unknown = new JavaClass("com.example.Unknown"))
        {
            Assert.Throws<JavaCallException>(() => unknown.CallStatic("anything"));
        }
        Assert.Equal(handles, JavaBridge.LiveHandles);

        string deviceId = File.ReadAllText(StoreFolder.FileIn(AndroidSide.DeviceIdFileName));
        // Reset drops what is held in memory, so the equal id afterwards must have come from the
        // file.
        AndroidSide.Reset();
        Assert.Equal(deviceId, AndroidSide.DeviceId);
    }

    [Fact]
    public void The_java_side_sends_only_its_five_messages_and_sign_on_rereads_the_phone_account()
    {
        string account = Path.Combine(TestStoreFolder.Path, "phone-account.json");
        File.WriteAllText(account, "{\"access_token\":\"phone-token\",\"user_id\":100077,\"name\":\"Bo Lark\"}");
        ServiceSettings.PhoneAccountFile = account;
        // Messages find their target by node name. A separate probe on each node shows that a
        // message reaches the right one and not the other.
        var receiver = new SceneNode(JavaMessages.LoginNode).AddComponent<SignInProbe>();
        var main = new SceneNode(JavaMessages.MainSceneNode).AddComponent<SignInProbe>();
        int minimised = 0;
        AndroidSide.MoveTaskToBack = () => minimised++;

        using (var sso = new JavaClass(AndroidSide.SsoHelperClass))
        {
            Assert.Equal("phone-token", sso.CallStatic<string>("getAccessToken"));
            // The file changes after the account was first read. The old token must still be
            // returned until startSSOAsyncHelper reads the file again. The user id is now a JSON
            // string, not a number, and must be accepted in that form.
            File.WriteAllText(account, "{\"access_token\":\"fresh-token\",\"user_id\":\"100077\"}");
            Assert.Equal("phone-token", sso.CallStatic<string>("getAccessToken"));
            sso.CallStatic("startSSOAsyncHelper");
            Assert.Equal("fresh-token", sso.CallStatic<string>("getAccessToken"));
            Assert.Equal("100077", sso.CallStatic<string>("getUserId"));
            Assert.True(sso.CallStatic<bool>("hasFinishedSSO"));
        }
        // A name outside the known messages is refused with false instead of being passed on to a
        // node.
        Assert.False(JavaMessages.Send("OnSomethingElse"));
        Assert.True(JavaMessages.Send("MoveAppToBackground"));
        EngineRuntime.Step();

        Assert.Equal(["OnSSOCompleted"], receiver.Calls);
        Assert.Equal(["MoveAppToBackground"], main.Calls);
        using (var player = new JavaClass(AndroidSide.EnginePlayerClass))
        using (JavaObject activity = player.GetStatic<JavaObject>("currentActivity"))
        {
            // The probe merely records its message, so the single count below comes from this call
            // through the activity.
            Assert.True(activity.Call<bool>("moveTaskToBack", true));
        }
        Assert.Equal(1, minimised);
    }

    /// <summary>
    /// The cases are, in order: no file at all, an empty file, blanks, JSON cut short, JSON that is
    /// not an object, and a well-formed object whose padding alone is 1,048,576 characters, which
    /// must be refused for its size.
    /// </summary>
    public static TheoryData<string?> UnusablePhoneAccounts => new()
    {
        null,
        "",
        "   ",
        "{\"access_token\":\"cut",
        "[\"not\",\"an\",\"object\"]",
        "{\"access_token\":\"t\",\"pad\":\"" + new string('x', 1024 * 1024) + "\"}",
    };

    [Theory]
    [MemberData(nameof(UnusablePhoneAccounts))]
    public void An_unusable_phone_account_file_means_no_phone_user(string? text)
    {
        // A new name for each case makes sure that the null case really finds no file.
        string path = Path.Combine(TestStoreFolder.Path, "phone-" + Guid.NewGuid().ToString("N") + ".json");
        if (text != null)
        {
            File.WriteAllText(path, text);
        }
        using var log = new LogCapture();
        // Every failure gives the one shared None object and leaves a log entry instead of
        // throwing.
        Assert.Same(PhoneAccount.None, PhoneAccount.Read(path));
        Assert.Contains(log.Entries, e => e.Priority == 5 && e.Text.StartsWith("[PhoneApp]", StringComparison.Ordinal));
    }

    /// <summary>
    /// HTTPS may go to any host, while plain HTTP is allowed for loopback in its IPv4, IPv6 and
    /// localhost forms. A private network address is not loopback, and another scheme is refused
    /// even on loopback.
    /// </summary>
    [Theory]
    [InlineData("https://service.example/graphql", true)]
    [InlineData("http://127.0.0.1:5080/", true)]
    [InlineData("http://localhost:5080/", true)]
    [InlineData("http://[::1]:5080/", true)]
    [InlineData("http://10.0.0.5:5080/", false)]
    [InlineData("http://service.example/", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    public void Plain_http_goes_to_loopback_only(string url, bool allowed)
    {
        Assert.Equal(allowed, ServiceHttp.IsAllowed(new Uri(url)));
    }

    [Fact]
    public void A_request_in_plain_http_off_loopback_never_reaches_the_network()
    {
        int sent = 0;
        // The counting handler takes the place of the network, so sent shows which requests got
        // past the check. It also answers the loopback request itself, so nothing has to listen on
        // port 1.
        ServiceHttp.HandlerFactory = () => new CountingHandler(() => sent++);
        try
        {
            using HttpClient client = ServiceHttp.CreateClient();
            Assert.Throws<HttpRequestException>(() => client.Send(new HttpRequestMessage(HttpMethod.Get, "http://service.example/x")));
            Assert.Equal(HttpStatusCode.OK, client.Send(new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1:1/x")).StatusCode);
            Assert.Equal(1, sent);
        }
        finally
        {
            ServiceHttp.HandlerFactory = null;
        }
    }

    [Fact]
    public void The_configured_authority_is_the_only_one_trusted()
    {
        using X509Certificate2 authority = MakeAuthority("CN=Ostrel Test Authority", out RSA authorityKey);
        using X509Certificate2 stranger = MakeAuthority("CN=Stranger Authority", out RSA strangerKey);
        using X509Certificate2 issued = Issue(authority);
        using X509Certificate2 foreign = Issue(stranger);

        // Being signed by the configured authority is what counts: a chain error alone is
        // forgiven, a certificate from another authority fails even when no errors are reported,
        // and a host name mismatch still fails.
        Assert.True(ServiceHttp.IsIssuedBy(authority, issued, System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.False(ServiceHttp.IsIssuedBy(authority, foreign, System.Net.Security.SslPolicyErrors.None));
        Assert.False(ServiceHttp.IsIssuedBy(authority, issued, System.Net.Security.SslPolicyErrors.RemoteCertificateNameMismatch));
        authorityKey.Dispose();
        strangerKey.Dispose();
    }

    /// <summary>
    /// The key is handed out so that the caller can dispose of it, which must wait until the
    /// certificate has finished signing.
    /// </summary>
    private static X509Certificate2 MakeAuthority(string name, out RSA key)
    {
        key = RSA.Create(2048);
        var request = new CertificateRequest(name, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Both extensions are needed for an issuer: the first marks the certificate as an
        // authority, the second allows its key to sign certificates. The path length 0 has no
        // effect, because the flag before it is false.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, true));
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
    }

    /// <summary>
    /// Makes a server certificate signed by the given authority. Its ten days lie within the
    /// authority's thirty. The result does not carry the private key, so the key can be disposed of
    /// here; the test needs just the signature.
    /// </summary>
    private static X509Certificate2 Issue(X509Certificate2 authority)
    {
        using RSA key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // The self-signed authority carries its key already.
        return request.Create(authority, DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(10), [1, 2, 3, 4]);
    }

    private sealed class CountingHandler(Action onSend) : HttpMessageHandler
    {
        /// <summary>
        /// HttpClient.Send goes through this synchronous override; the base class version throws
        /// NotSupportedException, so overriding SendAsync alone would not do.
        /// </summary>
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            onSend();
            return new HttpResponseMessage(HttpStatusCode.OK);
        }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(Send(request, cancellationToken));
    }
}

/// <summary>
/// Records the messages it receives. Delivery is by method name, so these names must match the
/// messages sent.
/// </summary>
public sealed class SignInProbe : Component
{
    public readonly List<string> Calls = new();

    public void OnSSOCompleted(string? message) => Calls.Add("OnSSOCompleted");

    public void MoveAppToBackground() => Calls.Add("MoveAppToBackground");
}
