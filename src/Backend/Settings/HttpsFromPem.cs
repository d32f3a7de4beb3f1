using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Options;

namespace Backend.Settings;

/// <summary>Serves HTTPS with the certificate and key of the settings (PEM files, e.g. made with openssl for an event's own authority).</summary>
public static class HttpsFromPem
{
    public static void Configure(WebApplicationBuilder builder, TlsSettings tls)
    {
        if (!tls.IsOn || string.IsNullOrEmpty(tls.KeyFile) || !File.Exists(tls.CertificateFile) || !File.Exists(tls.KeyFile)) return; // the validation says what is wrong
        X509Certificate2 certificate;
        try { certificate = X509Certificate2.CreateFromPemFile(tls.CertificateFile!, tls.KeyFile); }
        catch (CryptographicException e)
        {
            throw new OptionsValidationException("Tls", typeof(TlsSettings), [$"The TLS certificate {tls.CertificateFile} with key {tls.KeyFile} cannot be used: {e.Message}"]);
        }
        var chain = new X509Certificate2Collection();
        chain.ImportFromPemFile(tls.CertificateFile!);
        builder.WebHost.ConfigureKestrel(k => k.ConfigureHttpsDefaults(h =>
        {
            h.ServerCertificate = certificate;
            // Intermediate certificates in the file are sent along, so clients can build the chain to the event's authority.
            if (chain.Count > 1) h.ServerCertificateChain = new X509Certificate2Collection(chain.Skip(1).ToArray());
        }));
    }
}
