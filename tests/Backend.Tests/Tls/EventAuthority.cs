using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Cloud.Tests;

namespace Backend.Tests.Tls;

/// <summary>
/// An event's own certificate authority made for a test, as the README's openssl steps make one: the
/// authority's certificate (ca.pem, what the players' machines get), and a server certificate for
/// 127.0.0.1 that it signed with its key (server.pem and server.key, what the backend gets).
/// </summary>
public sealed class EventAuthority : IDisposable
{
    readonly TempFolder _folder = new();

    public string AuthorityFile => Path.Combine(_folder.Path, "ca.pem");
    public string CertificateFile => Path.Combine(_folder.Path, "server.pem");
    public string KeyFile => Path.Combine(_folder.Path, "server.key");

    /// <summary>The backend's settings for HTTPS on a free port of 127.0.0.1 with this certificate.</summary>
    public string[] BackendArgs =>
        ["--urls", "https://127.0.0.1:0", $"--Backend:Tls:CertificateFile={CertificateFile}", $"--Backend:Tls:KeyFile={KeyFile}"];

    public EventAuthority()
    {
        var now = DateTimeOffset.UtcNow;
        using var caKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var caRequest = new CertificateRequest("CN=Test Event CA", caKey, HashAlgorithmName.SHA256);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        caRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(caRequest.PublicKey, false));
        using var ca = caRequest.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(2));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", serverKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false)); // server authentication
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(ca, true, false));
        using var server = request.Create(ca, now.AddMinutes(-5), now.AddDays(1), RandomNumberGenerator.GetBytes(12));

        File.WriteAllText(AuthorityFile, ca.ExportCertificatePem());
        File.WriteAllText(CertificateFile, server.ExportCertificatePem());
        File.WriteAllText(KeyFile, serverKey.ExportPkcs8PrivateKeyPem());
    }

    public void Dispose() => _folder.Dispose();
}
