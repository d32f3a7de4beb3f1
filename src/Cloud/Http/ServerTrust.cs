using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Cloud;

/// <summary>
/// Trust for an event backend's HTTPS certificate: the system's authorities, or only the event's own
/// certificate authority (a PEM file), as a chain built to that root with the host name checked.
/// </summary>
public static class ServerTrust
{
    /// <summary>Reads the authority's certificates from a PEM file.</summary>
    /// <exception cref="CloudException">the file cannot be read or holds no certificate.</exception>
    public static X509Certificate2Collection LoadAuthority(string pemFile)
    {
        var roots = new X509Certificate2Collection();
        try { roots.ImportFromPemFile(pemFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            throw new CloudException($"The certificate authority file {pemFile} cannot be read: {e.Message}");
        }
        if (roots.Count == 0) throw new CloudException($"The certificate authority file {pemFile} holds no certificate.");
        return roots;
    }

    /// <summary>A check that accepts a server certificate only when it chains to one of <paramref name="roots"/> and names the host.</summary>
    public static RemoteCertificateValidationCallback Only(X509Certificate2Collection roots) => (_, certificate, _, errors) =>
    {
        if (certificate == null || errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch) || errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable))
            return false;
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.AddRange(roots);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(new X509Certificate2(certificate));
    };
}
