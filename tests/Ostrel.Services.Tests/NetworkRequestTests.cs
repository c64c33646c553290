/*
 * Tests how NetworkRequestManager builds requests and turns answers into a string or null, and how
 * SandboxManager checks, stores and applies a tier prefix. The constructor routes ServiceHttp to a
 * Recorder, which adds each request to sent and replies with whatever the answer delegate returns,
 * so a test sets answer before it calls Query. One test removes that handler to run a real TLS
 * handshake on loopback. The settings involved are static, so the constructor and Dispose both
 * reset them.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Ostrel.Platform;
using Ostrel.Platform.Http;
using Ostrel.Platform.Native;

namespace Ostrel.Services.Tests;

public sealed class NetworkRequestTests : IDisposable
{
    private readonly List<HttpRequestMessage> sent = new();
    /// <summary>
    /// A delegate and not a stored response, so every request gets fresh, unread content, and a
    /// test can throw from it to act out a failed connection.
    /// </summary>
    private Func<HttpResponseMessage> answer = () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{}") };

    public NetworkRequestTests()
    {
        ServiceSettings.Reset();
        ServiceSettings.ServiceUri = new Uri("https://api.ostrel.test");
        // The factory is assigned before Reset, here and below, so that the next request goes
        // through the new handler and not one built earlier.
        ServiceHttp.HandlerFactory = () => new Recorder(this);
        ServiceHttp.Reset();
        PlayerPrefs.Reload();
        SandboxManager.Reset();
    }

    public void Dispose()
    {
        SandboxManager.Reset();
        ServiceHttp.HandlerFactory = null;
        ServiceHttp.Reset();
        ServiceSettings.Reset();
    }

    [Fact]
    public void GraphQL_host_requests_are_form_posts_and_others_are_gets_carrying_the_parameters()
    {
        // The first address is on the host set as ServiceUri, so its parameters become the form
        // body. The second is on another host, so they are appended after a question mark.
        NetworkRequestManager.Instance.Query("https://api.ostrel.test/graphql", "doc_id=1&variables=%7B%7D");
        NetworkRequestManager.Instance.Query("https://auth.other.test/method/x", "a=1&b=2");

        Assert.Equal(HttpMethod.Post, sent[0].Method);
        Assert.Equal("application/x-www-form-urlencoded", sent[0].Content!.Headers.ContentType!.MediaType);
        Assert.Equal(HttpMethod.Get, sent[1].Method);
        Assert.Equal("https://auth.other.test/method/x?a=1&b=2", sent[1].RequestUri!.AbsoluteUri);
        Assert.All(sent, r => Assert.Equal("application/json", r.Headers.Accept.Single().MediaType));
        // A count of 0 shows that Query gave back the native responses it took.
        Assert.Equal(0, OstrelAppLib.OutstandingWebResponses);
    }

    [Fact]
    public void A_sandbox_tier_prefixes_the_domain_and_typed_text_that_is_not_one_label_is_refused()
    {
        Assert.Equal("https://api.ostrel.test/graphql", SandboxManager.MaybeUseSandbox("https://api.ostrel.test/graphql"));

        // Surrounding spaces and the service's own domain are cut off, so this text is stored as
        // plain beta. Applying it to the host api.ostrel.test gives beta.api.ostrel.test.
        SandboxManager.SandboxPlayerPreference = "  beta.api.ostrel.test ";
        Assert.Equal("beta", SandboxManager.SandboxPlayerPreference);
        Assert.Equal("https://beta.api.ostrel.test/graphql", SandboxManager.MaybeUseSandbox("https://api.ostrel.test/graphql"));
        Assert.Equal("beta", PlayerPrefs.GetString(SandboxManager.PLAYER_PREFS_KEY));

        // Each entry fails as a single host label: a slash, an at sign, a space, a port, a leading
        // hyphen, a path or a non-ASCII letter. Put in front of the domain, the first would make
        // evil.example the host. A refused value leaves the earlier beta in place.
        foreach (string hostile in new[] { "evil.example/", "x@evil.example", "a b", "intern:8443", "-bad", "tier/..", "év" })
        {
            SandboxManager.SandboxPlayerPreference = hostile;
            Assert.Equal("beta", SandboxManager.SandboxPlayerPreference);
        }

        // Blank text is not refused like the entries above: it clears the tier and removes the
        // stored key.
        SandboxManager.SandboxPlayerPreference = "   ";
        Assert.False(SandboxManager.IsSet());
        Assert.False(PlayerPrefs.HasKey(SandboxManager.PLAYER_PREFS_KEY));
        Assert.Equal(["intern", "latest", "beta", "prod"], SandboxManager.GetAll());
    }

    [Fact]
    public void A_stored_tier_survives_a_restart_and_a_tampered_one_is_dropped()
    {
        SandboxManager.SandboxPlayerPreference = "latest";
        // Reload and Init together act as a restart, so the tier has to come back from the
        // preferences.
        PlayerPrefs.Reload();
        SandboxManager.Init();
        Assert.Equal("latest", SandboxManager.SandboxPlayerPreference);

        // Written straight to the preferences, past the property's check, so Init must validate
        // what it loads.
        PlayerPrefs.SetString(SandboxManager.PLAYER_PREFS_KEY, "evil.example/#");
        SandboxManager.Init();
        Assert.False(SandboxManager.IsSet());
    }

    [Fact]
    public void Empty_oversized_and_failed_answers_are_null_while_error_statuses_keep_their_body()
    {
        answer = () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("") };
        Assert.Null(NetworkRequestManager.Instance.Query("https://api.ostrel.test/graphql", ""));

        // One byte over the limit. The stream cannot seek, so StreamContent sends no length header
        // and the excess shows up only while the body is read.
        answer = () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new ZeroStream(OstrelAppLib.WebRequestMaxBytes + 1)) };
        Assert.Null(NetworkRequestManager.Instance.Query("https://api.ostrel.test/graphql", ""));

        answer = () => throw new HttpRequestException("refused");
        Assert.Null(NetworkRequestManager.Instance.Query("https://api.ostrel.test/graphql", ""));

        // An error status is still an answer: the body is returned so that the caller can read the
        // error code in it.
        answer = () => new HttpResponseMessage(HttpStatusCode.Unauthorized) { Content = new StringContent("{\"error\":{\"code\":190}}") };
        Assert.Equal("{\"error\":{\"code\":190}}", NetworkRequestManager.Instance.Query("https://api.ostrel.test/graphql", ""));
        // Checked after the null results as well, because an early exit is where a response could
        // stay unreleased.
        Assert.Equal(0, OstrelAppLib.OutstandingWebResponses);
    }

    [Fact]
    public async Task An_untrusted_certificate_gives_null_and_a_log_line_without_the_address_or_body()
    {
        using RSA key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using X509Certificate2 generated = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        using X509Certificate2 certificate = X509CertificateLoader.LoadPkcs12(generated.Export(X509ContentType.Pfx), null);
        // Port 0 lets the system pick a free one, which is read back after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Task server = Task.Run(async () =>
        {
            using TcpClient client = await listener.AcceptTcpClientAsync();
            using var tls = new SslStream(client.GetStream());
            try
            {
                // The client is expected to break off the handshake, which can surface here as
                // either exception type. Both are swallowed so that awaiting the server task does
                // not fail the test.
                await tls.AuthenticateAsServerAsync(certificate);
            }
            catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException)
            {
            }
        });
        // With no factory set, the request uses the real handler and its certificate check. The
        // trust file is also set before Reset, so the new handler works with it.
        ServiceHttp.HandlerFactory = null;
        ServiceSettings.CertificateAuthorityFile = WriteOtherAuthority();
        ServiceHttp.Reset();
        using var log = new LogCapture();

        // The marker in the parameters stands out in a log, which lets the last assertion prove
        // that the body was not written there.
        string? result = NetworkRequestManager.Instance.Query("https://127.0.0.1:" + port + "/graphql", "access_token=SECRET-TOKEN");

        Assert.Null(result);
        await server.WaitAsync(TimeSpan.FromSeconds(20));
        listener.Stop();
        Assert.Contains(log.Texts, t => t.Contains("certificate is not trusted", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Texts, t => t.Contains("SECRET-TOKEN", StringComparison.Ordinal) || t.Contains("127.0.0.1:" + port, StringComparison.Ordinal));
    }

    /// <summary>
    /// Makes an authority that did not sign the server's certificate, so the trust file is valid
    /// and readable but the handshake must still be rejected. The basic constraints extension marks
    /// the certificate as an authority.
    /// </summary>
    private static string WriteOtherAuthority()
    {
        using RSA key = RSA.Create(2048);
        var request = new CertificateRequest("CN=Some Other Authority", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        using X509Certificate2 authority = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        string file = Path.Combine(TestEnvironment.StorePath, "other-authority.pem");
        File.WriteAllText(file, authority.ExportCertificatePem());
        return file;
    }

    /// <summary>
    /// Answers synchronously with a completed task, so the request is already in sent when Query
    /// returns. An exception from answer passes straight to the caller.
    /// </summary>
    private sealed class Recorder(NetworkRequestTests owner) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            owner.sent.Add(request);
            return Task.FromResult(owner.answer());
        }
    }

    /// <summary>A body of zeros of a given length, without holding it in memory.</summary>
    private sealed class ZeroStream(long length) : Stream
    {
        private long position;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => position; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // The last read is cut to what is left, and at the end this gives 0, which tells the
            // reader to stop. With length 10 and count 4 the reads return 4, 4, 2 and 0.
            int n = (int)Math.Min(count, length - position);
            Array.Clear(buffer, offset, n);
            position += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
