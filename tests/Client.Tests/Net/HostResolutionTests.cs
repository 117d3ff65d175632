/*
 * Checks two parts of the client's networking: turning a host string into an address, and deciding
 * whether a server certificate is acceptable. The address tests pass their own resolver function,
 * so apart from the localhost test they need no name service. The certificate tests build a
 * throwaway root and server certificates in memory, then hand the raw bytes to the validator with
 * that root as the trusted one. One captured instant dates the root, the certificates of the table
 * and the moment of validation.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Client.Net;

namespace Client.Tests.Net;

public class HostResolutionTests
{
    /// <summary>
    /// A resolver that must not be reached: if a literal address were looked up, this exception
    /// would either escape or be turned into a failed result, and both fail the test.
    /// </summary>
    private static IPAddress[] NeverResolve(string host) => throw new InvalidOperationException("resolved " + host);

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("10.20.30.40")]
    [InlineData("::1")]
    [InlineData("2001:db8::7")]
    public void Literal_IsTakenAsIs_WithoutNameResolution(string host)
    {
        Assert.True(HostAnalyzer.AnalyzeHost(host, out var address, NeverResolve));
        Assert.Equal(IPAddress.Parse(host), address);
    }

    [Fact]
    public void Name_YieldsTheFirstResolvedAddress()
    {
        // The IPv4 address comes first and an IPv6 one last, so an analyzer that preferred one
        // family or took the last entry would be noticed.
        IPAddress[] answer = [IPAddress.Parse("192.0.2.5"), IPAddress.Parse("192.0.2.6"), IPAddress.IPv6Loopback];
        string? asked = null;
        Assert.True(HostAnalyzer.AnalyzeHost("match.example", out var address, h => { asked = h; return answer; }));
        Assert.Equal("match.example", asked);
        Assert.Equal(answer[0], address);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("no-addresses.example")]
    [InlineData("failing.example")]
    public void Failure_AnswersFalse(string host)
    {
        // Blank hosts get an empty answer as well, so they must fail whether they are turned down
        // before or after the lookup. Only failing.example makes the resolver throw, which has to
        // become false and not an exception.
        Func<string, IPAddress[]> resolve = host == "failing.example"
            ? _ => throw new SocketException((int)SocketError.HostNotFound)
            : _ => [];
        Assert.False(HostAnalyzer.AnalyzeHost(host, out var address, resolve));
        Assert.Null(address);
    }

    [Fact]
    public void Localhost_ResolvesToALoopbackAddress()
    {
        Assert.True(HostAnalyzer.AnalyzeHost("localhost", out var address));
        Assert.True(IPAddress.IsLoopback(address));
    }

    private static readonly DateTime NOW = DateTime.Now;

    private static X509Certificate2 MakeRoot()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Test Root", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, true));
        // An issuer's validity has to enclose that of the certificates it signs, or
        // CertificateRequest.Create throws. Two years either way covers the widest case here,
        // which starts 61 days back.
        return request.CreateSelfSigned(NOW.AddYears(-2), NOW.AddYears(2));
    }

    /// <summary>A server certificate for <paramref name="dnsName"/>, issued by <paramref name="issuer"/> or self-signed.</summary>
    internal static X509Certificate2 MakeServerCertificate(string dnsName, X509Certificate2? issuer,
        DateTimeOffset notBefore, DateTimeOffset notAfter)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + dnsName, key, HashAlgorithmName.SHA256);
        // Host matching reads the subject alternative names in preference to the common name, so
        // the DNS name is put here too.
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(dnsName);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            [new Oid("1.3.6.1.5.5.7.3.1")], false));
        if (issuer == null)
            return request.CreateSelfSigned(notBefore, notAfter);
        // Signing with an issuer yields a certificate without its private key, unlike
        // CreateSelfSigned. The key is attached to a copy, so the intermediate object can be
        // disposed.
        using var issued = request.Create(issuer, notBefore, notAfter, RandomNumberGenerator.GetBytes(8));
        return issued.CopyWithPrivateKey(key);
    }

    /// <summary>
    /// Each rejected row breaks one condition and keeps the others, so a failing row points at the
    /// check that went wrong.
    /// </summary>
    public static TheoryData<string, string, bool, bool, bool> Certificates => new()
    {
        // case, requested host, issued by the trusted root, expired, accepted
        { "valid", "localhost", true, false, true },
        { "expired", "localhost", true, true, false },
        { "other host", "match.example", true, false, false },
        { "self-signed", "localhost", false, false, false },
    };

    [Theory]
    [MemberData(nameof(Certificates))]
    public void Certificate_IsAcceptedOnlyWithTrustedChainValidityAndHostName(string _, string host,
        bool issuedByRoot, bool expired, bool accepted)
    {
        using var root = MakeRoot();
        // The certificate lives 60 days: the expired one runs from 61 days ago to yesterday, the
        // others from 30 days ago to 30 days ahead.
        var notAfter = expired ? NOW.AddDays(-1) : NOW.AddDays(30);
        using var certificate = MakeServerCertificate("localhost", issuedByRoot ? root : null,
            notAfter.AddDays(-60), notAfter);

        Assert.Equal(accepted, HttpsCertificateHandler.ValidateCertificate(
            certificate.RawData, host, [root], NOW));
    }

    [Fact]
    public void Certificate_NotUnderASystemRoot_OrMalformed_IsRejected()
    {
        using var selfSigned = MakeServerCertificate("localhost", null, NOW.AddDays(-1), NOW.AddDays(30));
        // Name and dates are right here, so the refusal can only come from the lack of a trusted
        // root. The byte arrays below are no certificates and must give false, not an exception.
        Assert.False(HttpsCertificateHandler.ValidateCertificate(selfSigned.RawData, "localhost"));
        Assert.False(HttpsCertificateHandler.ValidateCertificate([1, 2, 3], "localhost"));
        Assert.False(HttpsCertificateHandler.ValidateCertificate([], "localhost"));
    }
}
