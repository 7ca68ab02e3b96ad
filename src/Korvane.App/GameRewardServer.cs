using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Korvane.Platform;
using Korvane.RewardServer;
using Korvane.Services;

namespace Korvane.App;

/// <summary>
/// The reward server of the program's engine: the one named on the command line, or one embedded on 127.0.0.1 with
/// its state in the profile's folder. A server that cannot start leaves the game without rewards, not without a game.
/// </summary>
public sealed class GameRewardServer : IDisposable
{
    /// <summary>The embedded server's folder, beside the profile's preferences and account.</summary>
    public const string FolderName = "reward-server";

    private readonly RewardServerHost? _host;

    private GameRewardServer(RewardServerHost? host) => _host = host;

    /// <summary>Sets the engine's reward server; answers a sentence for a named server that cannot be used.</summary>
    public static GameRewardServer Start(Engine engine, string? url, string? certificateFile, out string? problem)
    {
        problem = null;
        if (url is not null)
        {
            try
            {
                var pinned = X509CertificateLoader.LoadCertificate(
                    X509Certificate2.CreateFromPem(File.ReadAllText(certificateFile!)).RawData);
                RewardServerEndpoint.Use(engine, new RewardServerEndpoint(url, pinned));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
            {
                problem = $"The reward server's certificate '{certificateFile}' cannot be used: {e.Message}";
            }

            return new GameRewardServer(null);
        }

        string folder = Path.Combine(Path.GetDirectoryName(engine.Prefs.FilePath)!, FolderName);
        try
        {
            var host = RewardServerHost.StartEmbedded(folder, new RewardServerOptions
            {
                DataDirectory = folder,
                Log = line => Log.Warning(line),
            });
            RewardServerEndpoint.Use(engine, new RewardServerEndpoint(host.Endpoint.ToString(), host.Certificate));
            return new GameRewardServer(host);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException
            or Microsoft.Data.Sqlite.SqliteException)
        {
            Log.Error(e, LogCategory.Network, "The embedded reward server did not start; the game runs without rewards.");
            return new GameRewardServer(null);
        }
    }

    public void Dispose() => _host?.Dispose();
}
