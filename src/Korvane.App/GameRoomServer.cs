using System.Net.Sockets;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Server;
using Korvane.Services;

namespace Korvane.App;

/// <summary>
/// The room server of the program's engine: one embedded on 127.0.0.1 at a port the system chooses, the one region the
/// game's connection service knows. A server that cannot start leaves the game without online play (a connection
/// attempt then reports its error), not without a game.
/// </summary>
public sealed class GameRoomServer : IDisposable
{
    /// <summary>The region code of the embedded server.</summary>
    public const string Region = "local";

    /// <summary>The application id the game connects with.</summary>
    public const string AppId = "korvane";

    private readonly RelayServerHost? _host;

    private GameRoomServer(RelayServerHost? host) => _host = host;

    /// <summary>Starts the server and sets the engine's networking settings to it.</summary>
    public static GameRoomServer Start(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        RelayServerHost host;
        try
        {
            host = RelayServerHost.StartEmbedded(0, new RelayServerOptions
            {
                AppId = AppId,
                Log = static (level, message, exception) =>
                {
                    if (exception is not null)
                        Log.Error(exception, LogCategory.Network, "room server: " + message);
                    else if (level != RelayLogLevel.Info)
                        Log.Warning("room server: " + message);
                },
            });
        }
        catch (SocketException e)
        {
            Log.Error(e, LogCategory.Network, "The embedded room server did not start; the game runs without online play.");
            return new GameRoomServer(null);
        }
        RelayServiceSettings.Use(engine, new RelaySettings
        {
            AppId = AppId,
            Regions = { new RelayRegionConfig { Code = Region, Endpoint = host.Endpoint } },
        });
        return new GameRoomServer(host);
    }

    public void Dispose() => _host?.Dispose();
}
