using System.Net.Http;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Client.Net;

/// <summary>
/// The certificate check of every HTTPS request the client makes: a server certificate is accepted only when
/// standard validation succeeds (a chain to a trusted root, within its validity period, issued for the
/// requested host name). A rejected certificate fails the request like any network error.
/// </summary>
public static class HttpsCertificateHandler
{
    /// <summary>Validates a DER-encoded server certificate for <paramref name="hostName"/> against the system's roots.</summary>
    public static bool ValidateCertificate(byte[] certificateData, string hostName)
        => ValidateCertificate(certificateData, hostName, null, DateTime.Now);

    /// <summary>The same against <paramref name="trustedRoots"/> instead of the system's roots (null: the system's).</summary>
    internal static bool ValidateCertificate(byte[] certificateData, string hostName,
        X509Certificate2Collection? trustedRoots, DateTime verificationTime)
    {
        if (certificateData == null || certificateData.Length == 0 || string.IsNullOrEmpty(hostName))
            return false;
        try
        {
            using var certificate = X509CertificateLoader.LoadCertificate(certificateData);
            if (!certificate.MatchesHostname(hostName))
                return false;

            using var chain = new X509Chain();
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            chain.ChainPolicy.VerificationTime = verificationTime;
            chain.ChainPolicy.ApplicationPolicy.Add(new System.Security.Cryptography.Oid("1.3.6.1.5.5.7.3.1"));
            if (trustedRoots != null)
            {
                chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                chain.ChainPolicy.CustomTrustStore.AddRange(trustedRoots);
            }
            return chain.Build(certificate);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// The hook put on the HTTP handler: the platform has already built the chain against the trusted roots,
    /// checked the validity period and matched the host name; any error it found rejects the certificate.
    /// </summary>
    public static bool ValidateCertificate(object sender, X509Certificate? certificate, X509Chain? chain,
        SslPolicyErrors sslPolicyErrors)
        => certificate != null && sslPolicyErrors == SslPolicyErrors.None;

    /// <summary>An HTTP handler whose server certificates go through <see cref="ValidateCertificate(object, X509Certificate?, X509Chain?, SslPolicyErrors)"/>.</summary>
    public static HttpMessageHandler CreateHandler() => new SocketsHttpHandler
    {
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = ValidateCertificate,
        },
    };
}
