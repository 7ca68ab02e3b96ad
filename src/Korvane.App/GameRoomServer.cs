using System.Net;
using System.Net.Sockets;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Server;
using Korvane.Relay.Transport;
using Korvane.Services;

namespace Korvane.App;

/// <summary>
/// The room server of the program's engine, the one region the game's connection service knows: one embedded on
/// 127.0.0.1 at a port the system chooses; with <c>--host PORT</c> one embedded on every address at that port, which
/// other programs join; with <c>--server HOST:PORT</c> none of its own, the game plays on that server. An embedded server
/// that cannot start on its own port leaves the game without online play (a connection attempt then reports its error),
/// not without a game.
/// </summary>
public sealed class GameRoomServer : IDisposable
{
    /// <summary>The region code of the room server.</summary>
    public const string Region = "local";

    /// <summary>The application id the game connects with.</summary>
    public const string AppId = "korvane";

    private readonly RelayServerHost? _host;

    private GameRoomServer(RelayServerHost? host) => _host = host;

    /// <summary>The UDP port the embedded server listens on; none without one.</summary>
    public int? Port => _host?.UdpEndPoint?.Port;

    /// <summary>Starts the server and sets the engine's networking settings to it; answers a sentence for a port asked
    /// for that cannot be opened or a server whose name does not resolve.</summary>
    public static GameRoomServer Start(Engine engine, int? hostPort, string? server, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(engine);
        problem = null;
        if (server is not null)
        {
            if (!RoomServerAddress.TryParse(server, out string name, out int port))
            {
                problem = $"'{server}' is not a room server's HOST:PORT.";
                return new GameRoomServer(null);
            }
            IPAddress? address = Resolve(name);
            if (address is null)
            {
                problem = $"The room server '{name}' has no IPv4 address.";
                return new GameRoomServer(null);
            }
            Use(engine, new UdpRelayEndpoint(new IPEndPoint(address, port)));
            return new GameRoomServer(null);
        }

        RelayServerHost host;
        try
        {
            host = RelayServerHost.StartUdp(hostPort is null ? IPAddress.Loopback : IPAddress.Any, hostPort ?? 0, new RelayServerOptions
            {
                AppId = AppId,
                OwnerOnlyPlayerKeys = RelayRoomContract.OwnerOnlyPlayerKeys,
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
            if (hostPort is not null)
            {
                problem = $"The room server cannot listen on port {hostPort}: {e.Message}";
                return new GameRoomServer(null);
            }
            Log.Error(e, LogCategory.Network, "The embedded room server did not start; the game runs without online play.");
            return new GameRoomServer(null);
        }
        // The hosting player reaches its own server on loopback, whatever address it listens on.
        Use(engine, new UdpRelayEndpoint(new IPEndPoint(IPAddress.Loopback, host.UdpEndPoint!.Port)));
        if (hostPort is not null)
            Log.Info($"Hosting online play on UDP port {host.UdpEndPoint.Port}.");
        return new GameRoomServer(host);
    }

    private static void Use(Engine engine, RelayEndpoint endpoint) => RelayServiceSettings.Use(engine, new RelaySettings
    {
        AppId = AppId,
        Regions = { new RelayRegionConfig { Code = Region, Endpoint = endpoint } },
    });

    private static IPAddress? Resolve(string name)
    {
        if (IPAddress.TryParse(name, out IPAddress? literal))
            return literal.AddressFamily == AddressFamily.InterNetwork ? literal : null;
        try
        {
            return Array.Find(Dns.GetHostAddresses(name), a => a.AddressFamily == AddressFamily.InterNetwork);
        }
        catch (SocketException)
        {
            return null;
        }
    }

    public void Dispose() => _host?.Dispose();
}
