using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Korvane.RewardServer;

/// <summary>
/// The server's own self-signed certificate, made once in its data folder: the key beside it readable by the owner
/// only, the public certificate beside it for the game to pin. Clients trust exactly this certificate, so a name or
/// chain is not what makes it trusted.
/// </summary>
public static class RewardCertificate
{
    public const string KeyFileName = "reward-server.pfx";
    public const string CertificateFileName = "reward-server.crt";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The certificate with its private key, made on first use.</summary>
    public static X509Certificate2 LoadOrCreate(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        RewardFiles.EnsureFolder(folder);
        string keyPath = Path.Combine(folder, KeyFileName);
        if (!File.Exists(keyPath))
        {
            using var made = Create();
            RewardFiles.WriteOwnerOnly(keyPath, made.Export(X509ContentType.Pkcs12));
        }
        else if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(keyPath) & ~OwnerOnly) != 0)
        {
            File.SetUnixFileMode(keyPath, OwnerOnly);
        }

        var certificate = X509CertificateLoader.LoadPkcs12FromFile(keyPath, null, X509KeyStorageFlags.Exportable);
        string publicPath = Path.Combine(folder, CertificateFileName);
        if (!File.Exists(publicPath) || File.ReadAllText(publicPath) != certificate.ExportCertificatePem())
            RewardFiles.WriteOwnerOnly(publicPath, System.Text.Encoding.ASCII.GetBytes(certificate.ExportCertificatePem()));
        return certificate;
    }

    /// <summary>The public certificate a server keeps in <paramref name="folder"/>, as a client pins it.</summary>
    public static X509Certificate2 LoadPublic(string folder) =>
        X509CertificateLoader.LoadCertificate(X509Certificate2.CreateFromPem(
            File.ReadAllText(Path.Combine(folder, CertificateFileName))).RawData);

    private static X509Certificate2 Create()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Korvane reward server", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddDays(-1), now.AddYears(10));
    }
}
