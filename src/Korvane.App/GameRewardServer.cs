using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Korvane.Platform;
using Korvane.RewardServer;
using Korvane.Services;

namespace Korvane.App;

/// <summary>
/// The reward server of the program's engine: the one named on the command line, or one embedded on 127.0.0.1 with
/// its state in the profile's folder. A server that cannot start leaves the game without rewards, not without a game.
/// The embedded server starts beside the window and the first scene (a quarter of a second of the first frame
/// otherwise); whoever asks for the endpoint before it is up waits for it.
/// </summary>
public sealed class GameRewardServer : IDisposable
{
    /// <summary>The embedded server's folder, beside the profile's preferences and account.</summary>
    public const string FolderName = "reward-server";

    private readonly Task<RewardServerHost?>? _starting;

    private GameRewardServer(Task<RewardServerHost?>? starting) => _starting = starting;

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
                // Another server hears no view confirmed by this program: its advertisements play but pay nothing.
                LocalRewardedAds.Use(engine, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
            {
                problem = $"The reward server's certificate '{certificateFile}' cannot be used: {e.Message}";
            }

            return new GameRewardServer(null);
        }

        string folder = Path.Combine(Path.GetDirectoryName(engine.Prefs.FilePath)!, FolderName);
        Task<RewardServerHost?> starting = Task.Run(() => StartEmbedded(folder));
        RewardServerEndpoint.Use(engine, starting.ContinueWith(
            static t => t.Result is { } host ? new RewardServerEndpoint(host.Endpoint.ToString(), host.Certificate) : null,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default));
        // The desktop's advertisements are confirmed to the embedded server the way a network confirms a phone's.
        LocalRewardedAds.Use(engine, (userId, customData) =>
            starting.GetAwaiter().GetResult() is { } host && host.ConfirmView(userId, customData));
        return new GameRewardServer(starting);
    }

    private static RewardServerHost? StartEmbedded(string folder)
    {
        try
        {
            return RewardServerHost.StartEmbedded(folder, new RewardServerOptions
            {
                DataDirectory = folder,
                Log = line => Log.Warning(line),
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException
            or Microsoft.Data.Sqlite.SqliteException)
        {
            Log.Error(e, LogCategory.Network, "The embedded reward server did not start; the game runs without rewards.");
            return null;
        }
    }

    /// <summary>Stops the embedded server, once it has finished starting.</summary>
    public void Dispose() => _starting?.GetAwaiter().GetResult()?.Dispose();
}
