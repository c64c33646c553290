using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Ostrel.Platform.Logging;

namespace Ostrel.Platform.Http;

/// <summary>
/// The one HTTP set-up every request of the app goes through: TLS trusts the configured certificate
/// authority alone (or, without one, the system roots; never everything), plain HTTP reaches loopback only.
/// Tests replace the innermost handler with <see cref="HandlerFactory"/>.
/// </summary>
public static class ServiceHttp
{
    private static readonly object Gate = new();
    private static HttpClient? shared;

    /// <summary>Makes the innermost handler; null uses the socket handler with the trust rules above.</summary>
    public static Func<HttpMessageHandler>? HandlerFactory { get; set; }

    /// <summary>How long one request may take before it is given up.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The shared client, made on first use from the current settings.</summary>
    public static HttpClient Client
    {
        get
        {
            lock (Gate)
            {
                return shared ??= CreateClient();
            }
        }
    }

    /// <summary>Forgets the shared client so that the next use picks up new settings.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            shared?.Dispose();
            shared = null;
        }
    }

    public static HttpClient CreateClient()
    {
        HttpMessageHandler inner = HandlerFactory?.Invoke() ?? CreateSocketHandler(ServiceSettings.CertificateAuthorityFile);
        return new HttpClient(new LoopbackOnlyPlainHttpHandler(inner)) { Timeout = Timeout };
    }

    public static SocketsHttpHandler CreateSocketHandler(string? certificateAuthorityFile)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        if (certificateAuthorityFile != null)
        {
            // An authority that cannot be read trusts nothing: falling back to the system roots would trust more than asked.
            X509Certificate2? authority = LoadAuthority(certificateAuthorityFile);
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                authority != null && IsIssuedBy(authority, certificate, errors);
        }
        return handler;
    }

    private static X509Certificate2? LoadAuthority(string file)
    {
        try
        {
            return X509CertificateLoader.LoadCertificateFromFile(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            AndroidLog.__android_log_write(6, "Ostrel", "[Http] cannot read the service's certificate authority " + file + ": " + e.Message);
            return null;
        }
    }

    /// <summary>True when the server's chain ends in exactly this authority; name mismatches still fail.</summary>
    internal static bool IsIssuedBy(X509Certificate2 authority, X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (certificate == null || (errors & (SslPolicyErrors.RemoteCertificateNotAvailable | SslPolicyErrors.RemoteCertificateNameMismatch)) != 0)
        {
            return false;
        }
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(authority);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        X509Certificate2 leaf = certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return chain.Build(leaf);
    }

    /// <summary>Refuses plain HTTP to anything but a loopback address.</summary>
    private sealed class LoopbackOnlyPlainHttpHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Check(request.RequestUri);
            return base.SendAsync(request, cancellationToken);
        }

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Check(request.RequestUri);
            return base.Send(request, cancellationToken);
        }

        private static void Check(Uri? uri)
        {
            if (uri == null || !IsAllowed(uri))
            {
                throw new HttpRequestException("plain HTTP is allowed to loopback only: " + uri?.GetLeftPart(UriPartial.Authority));
            }
        }
    }

    /// <summary>HTTPS anywhere; HTTP only to localhost or a loopback address.</summary>
    public static bool IsAllowed(Uri uri)
    {
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return true;
        }
        if (uri.Scheme != Uri.UriSchemeHttp)
        {
            return false;
        }
        return uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out IPAddress? address) && IPAddress.IsLoopback(address));
    }
}
