/*
 * Carries bytes to and from a broker over TLS and reports the expected network failures as return
 * values instead of exceptions. Connect must succeed first; until then Send returns false and
 * Receive returns -1. Close takes neither lock, so it can end a read that is still waiting, and
 * the closed flag tells Receive that the interruption was local.
 */
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Ostrel.Platform.Http;
using Ostrel.Platform.Logging;

namespace Ostrel.Platform.Native;

/// <summary>
/// One TLS connection to the MQTT broker. One sender and one receiver may use it at the same time: each
/// direction has its own lock, and the TLS stream allows one concurrent read beside one concurrent write.
/// </summary>
internal sealed class MqttNativeChannel(string host, int port) : IDisposable
{
    private readonly object sendLock = new();
    private readonly object receiveLock = new();
    private TcpClient? client;
    private SslStream? stream;
    /// <summary>
    /// Volatile because Close sets it on one thread while a sender and a receiver read it on others
    /// without a shared lock.
    /// </summary>
    private volatile bool closed;

    public static TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public bool Connect()
    {
        try
        {
            // NoDelay turns off Nagle's algorithm, so small packets are sent at once instead of
            // being held back to be joined.
            var tcp = new TcpClient { NoDelay = true };
            // Wait gives false only on a time-out; a refused connection throws an
            // AggregateException, handled below.
            if (!tcp.ConnectAsync(host, port).Wait(ConnectTimeout))
            {
                tcp.Dispose();
                Log("connect timed out");
                return false;
            }
            X509Certificate2? authority = LoadAuthority();
            // With an authority configured, ServiceHttp.IsIssuedBy decides on the certificate.
            // Without one, the platform's validation must find no error, which includes matching
            // the certificate to the host passed to AuthenticateAsClient.
            var tls = new SslStream(tcp.GetStream(), leaveInnerStreamOpen: false, (_, certificate, _, errors) =>
                authority != null ? ServiceHttp.IsIssuedBy(authority, certificate, errors) : errors == SslPolicyErrors.None);
            tls.AuthenticateAsClient(host);
            // Published only after the handshake, so Send and Receive never see a stream that is
            // not yet authenticated.
            client = tcp;
            stream = tls;
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or AggregateException or System.Security.Authentication.AuthenticationException or InvalidOperationException)
        {
            // No address: the channel's caller knows where it connects.
            Log("connect failed: " + e.GetType().Name);
            return false;
        }
    }

    /// <summary>
    /// The size must lie between 0 and the array's length; the stream's argument exceptions are not
    /// caught here.
    /// </summary>
    public bool Send(byte[] bytes, int size)
    {
        SslStream? tls = stream;
        if (tls == null || closed)
        {
            return false;
        }
        lock (sendLock)
        {
            try
            {
                tls.Write(bytes, 0, size);
                tls.Flush();
                return true;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                return false;
            }
        }
    }

    /// <summary>At most <paramref name="limit"/> bytes; 0 bytes when the peer closed the connection.</summary>
    public int Receive(byte[] into, int limit)
    {
        SslStream? tls = stream;
        if (tls == null || closed)
        {
            return -1;
        }
        lock (receiveLock)
        {
            try
            {
                // The smaller bound wins: a limit of 4096 with a 1024-byte array reads at most
                // 1024. Fewer bytes may arrive, so callers must use the returned count.
                return tls.Read(into, 0, Math.Min(limit, into.Length));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                // A read broken off by Close looks like an orderly end (0), and any other failure
                // gives -1.
                return closed ? 0 : -1;
            }
        }
    }

    public bool Close()
    {
        // Set before the streams are disposed, so a read that fails because of the disposal
        // already finds the flag set.
        closed = true;
        try
        {
            stream?.Dispose();
            client?.Dispose();
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            return false;
        }
    }

    public void Dispose() => Close();

    /// <summary>
    /// Null means that no authority file is configured and makes Connect rely on the platform's own
    /// validation.
    /// </summary>
    private static X509Certificate2? LoadAuthority()
    {
        string? file = ServiceSettings.CertificateAuthorityFile;
        if (file == null)
        {
            return null;
        }
        try
        {
            return X509CertificateLoader.LoadCertificateFromFile(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            Log("cannot read the certificate authority: " + e.Message);
            // An unreadable authority trusts nothing.
            return X509CertificateLoader.LoadCertificate([]);
        }
    }

    private static void Log(string text) => AndroidLog.__android_log_write(5, "Ostrel", "[mqtt] " + text);
}
