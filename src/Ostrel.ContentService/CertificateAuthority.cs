/*
 * Supplies the certificates for TLS on the loopback address and the check that a certificate
 * belongs to this authority. LoadOrCreate reuses the stored set when it is complete, readable and
 * not about to expire; otherwise it makes a new authority and server certificate, writes them and
 * loads them back. Validate builds a chain with the authority as the only accepted root.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Ostrel.ContentService;

/// <summary>
/// The service's own certificate authority and the loopback certificate it signs. Both are made on the
/// first start and kept in the data folder (keys owner-only); clients trust only this authority.
/// </summary>
public sealed class CertificateAuthority
{
    const string CaCertName = "ca.crt";
    const string CaKeyName = "ca-key.pem";
    const string ServerName = "server.pfx";

    /// <summary>
    /// Loaded together with its private key; use CaCertificatePem to hand out the certificate
    /// alone.
    /// </summary>
    public X509Certificate2 CaCertificate { get; }
    public X509Certificate2 ServerCertificate { get; }
    public string CaCertificatePath { get; }
    public string CaCertificatePem => CaCertificate.ExportCertificatePem();

    CertificateAuthority(X509Certificate2 ca, X509Certificate2 server, string caPath)
    {
        CaCertificate = ca;
        ServerCertificate = server;
        CaCertificatePath = caPath;
    }

    public static CertificateAuthority LoadOrCreate(string dataDir)
    {
        var folder = Path.Combine(dataDir, "tls");
        FileSafety.CreateOwnerFolder(folder);
        var caPath = Path.Combine(folder, CaCertName);
        var keyPath = Path.Combine(folder, CaKeyName);
        var serverPath = Path.Combine(folder, ServerName);

        // All three files are needed. If one is missing the whole set is made again, since a
        // server certificate is of use only with the authority that signed it.
        if (File.Exists(caPath) && File.Exists(keyPath) && File.Exists(serverPath))
        {
            try
            {
                var ca = X509Certificate2.CreateFromPemFile(caPath, keyPath);
                var server = X509CertificateLoader.LoadPkcs12FromFile(serverPath, null);
                // A day of remaining life is required, so the service doesn't start on a
                // certificate about to expire. NotAfter is in local time, hence Now.
                if (server.NotAfter > DateTime.Now.AddDays(1) && server.Issuer == ca.Subject)
                    return new CertificateAuthority(ca, server, caPath);
            }
            catch (CryptographicException)
            {
                // A damaged store is made again below.
            }
        }

        using var caKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var caRequest = new CertificateRequest("CN=Ostrel Content Service Local CA", caKey, HashAlgorithmName.SHA256);
        // A path length of zero lets this authority sign server certificates but no further
        // authorities.
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        caRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(caRequest.PublicKey, false));
        // Starting five minutes back tolerates a client whose clock is slightly slow.
        var now = DateTimeOffset.UtcNow.AddMinutes(-5);
        using var caCert = caRequest.CreateSelfSigned(now, now.AddYears(5));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var serverRequest = new CertificateRequest("CN=127.0.0.1", serverKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // Clients match the address against these names, so both ways of writing loopback are
        // listed.
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        names.AddDnsName("localhost");
        serverRequest.CertificateExtensions.Add(names.Build());
        serverRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        serverRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        // This identifier is the standard one for TLS server authentication.
        serverRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Takes the subject key identifier given to the authority above, which links the two
        // certificates.
        serverRequest.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(caCert, true, false));
        var serial = RandomNumberGenerator.GetBytes(16);
        // Clears the top bit so the serial is a positive number: 0xF3 becomes 0x73.
        serial[0] &= 0x7F;
        // The two years must lie within the authority's five, or Create throws.
        using var signed = serverRequest.Create(caCert, now, now.AddYears(2), serial);
        // Create returns a certificate without a private key, and the server needs one.
        using var withKey = signed.CopyWithPrivateKey(serverKey);

        FileSafety.WriteAtomic(keyPath, caKey.ExportPkcs8PrivateKeyPem(), ownerOnly: true);
        FileSafety.WriteAtomic(serverPath, withKey.Export(X509ContentType.Pkcs12), ownerOnly: true);
        // Written last, so a first start cut short leaves the set incomplete and the next start
        // makes it again.
        FileSafety.WriteAtomic(caPath, caCert.ExportCertificatePem(), ownerOnly: false);

        // Read back from disk, so a first start returns the same kind of objects as later ones;
        // those built above are disposed on return.
        var caPublic = X509Certificate2.CreateFromPemFile(caPath, keyPath);
        var server2 = X509CertificateLoader.LoadPkcs12FromFile(serverPath, null);
        return new CertificateAuthority(caPublic, server2, caPath);
    }

    /// <summary>True when the chain of <paramref name="certificate"/> ends in this authority, and in nothing else.</summary>
    public bool Validates(X509Certificate2 certificate) => Validate(CaCertificate, certificate);

    public static bool Validate(X509Certificate2 ca, X509Certificate2 certificate)
    {
        using var chain = new X509Chain();
        // System roots are left out, so only a chain to the given authority passes. Revocation
        // isn't looked up, as the certificates made here name no place to ask.
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(ca);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(certificate);
    }
}
