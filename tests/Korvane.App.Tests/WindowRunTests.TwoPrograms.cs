using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Korvane.Relay;
using Korvane.Relay.Transport;
using Korvane.Services;
using Korvane.Testing;

namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    /// <summary>Two programs, each in a window of its own: one hosts online play on a port it is given (or the standalone
    /// server does), the other plays on that room server, and a quick match in each puts both players in one room; on one
    /// machine's loopback, and from network namespaces of their own across a delayed, lossy link.</summary>
    public sealed class TwoPrograms : WindowRunTests
    {
        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void TwoProgramsMeetInOneQuickMatchRoomOnAHostingProgramOrTheStandaloneServer(bool standalone)
        {
            int port = FreeUdpPort();
            string at = port.ToString(CultureInfo.InvariantCulture);
            string firstFolder = Directory.CreateDirectory(Path.Combine(_folder, "first")).FullName;
            string secondFolder = Directory.CreateDirectory(Path.Combine(_folder, "second")).FullName;
            using GameProcess.Running? server = standalone ? StartStandaloneServer(at) : null;

            string[] serve = standalone ? ["--server", $"127.0.0.1:{at}"] : ["--host", at];
            using var first = new WindowPlay(this, [.. serve, "--scene", "QuickMatch"], firstFolder);
            // Alone on the server, the first search makes the room after its time-out.
            first.WaitFor("the first program's team selection", IsTeamSelection, TimeSpan.FromSeconds(150));
            RoomsOnServer(port, rooms => rooms.Count == 1 && rooms.Single().PlayerCount == 1, "the first program's room with its player in it");

            using var second = new WindowPlay(this, ["--server", $"127.0.0.1:{at}", "--scene", "QuickMatch"], secondFolder);
            second.WaitFor("the second program's team selection", IsTeamSelection, TimeSpan.FromSeconds(150));
            RoomsOnServer(port, rooms => rooms.Count == 1 && rooms.Single().PlayerCount == 2, "one room with both players in it");
        }

        [NetworkNamespacesFact]
        public void TwoProgramsInNetworkNamespacesOfTheirOwnMeetInOneRoomAcrossADelayedLossyLink()
        {
            TimeSpan delay = TimeSpan.FromMilliseconds(50);
            const double loss = 0.02;
            using var network = new NetworkNamespaces(delay, loss);
            int port = FreeUdpPort();
            string at = port.ToString(CultureInfo.InvariantCulture);
            string hostFolder = Directory.CreateDirectory(Path.Combine(_folder, "host")).FullName;
            string joinFolder = Directory.CreateDirectory(Path.Combine(_folder, "join")).FullName;

            // The joiner's only way to the host is the link: through the test's side, which passes datagrams between the
            // two namespaces (delaying and losing them itself where the kernel's links cannot).
            var hostAddress = new IPEndPoint(IPAddress.Parse(network.First.Address), port);
            using var link = new DelayedUdpProxy(hostAddress, network.Shaped ? TimeSpan.Zero : delay,
                new IPEndPoint(IPAddress.Parse(network.Second.TestAddress), 0), network.Shaped ? 0 : loss, seed: port);

            using var host = new WindowPlay(this, ["--host", at, "--scene", "QuickMatch"], hostFolder, network.First.Namespace);
            host.WaitFor("the host's team selection", IsTeamSelection, TimeSpan.FromSeconds(150));
            RoomsOnServer(hostAddress, rooms => rooms.Count == 1 && rooms.Single().PlayerCount == 1, "the host's room with the host in it");

            using var join = new WindowPlay(this, ["--server", $"{network.Second.TestAddress}:{link.Port}", "--scene", "QuickMatch"],
                joinFolder, network.Second.Namespace);
            join.WaitFor("the joiner's team selection", IsTeamSelection, TimeSpan.FromSeconds(150));
            RoomsOnServer(hostAddress, rooms => rooms.Count == 1 && rooms.Single().PlayerCount == 2, "one room with both players in it");
            Assert.True(network.Shaped || link.Lost > 0, $"the link lost none of the {link.Passed} datagrams it passed: the joiner did not come through it");
        }
    }

    /// <summary>The standalone room server program, on loopback at the port; disposing it ends it.</summary>
    private static GameProcess.Running StartStandaloneServer(string port)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Korvane.RelayServer.dll"));
        foreach (string a in new[] { "--bind", "127.0.0.1", "--port", port })
            start.ArgumentList.Add(a);
        Process server = Process.Start(start) ?? throw new InvalidOperationException("the room server did not start");
        return new GameProcess.Running(server, server.StandardOutput.ReadToEndAsync(), server.StandardError.ReadToEndAsync());
    }

    private static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>Watches the lobby of the room server on the port, as a third program of the same game would list it,
    /// until the rooms listed satisfy the condition.</summary>
    private static void RoomsOnServer(int port, Func<IReadOnlyCollection<LobbyRoom>, bool> shows, string what) =>
        RoomsOnServer(new IPEndPoint(IPAddress.Loopback, port), shows, what);

    private static void RoomsOnServer(IPEndPoint server, Func<IReadOnlyCollection<LobbyRoom>, bool> shows, string what)
    {
        var watcher = new RelayClient(new RelaySettings
        {
            AppId = GameRoomServer.AppId,
            GameVersion = new MainMenuConfiguration().networkVersion,
        });
        try
        {
            Assert.True(watcher.ConnectTo(new UdpRelayEndpoint(server), GameRoomServer.Region));
            Wait.Until(() => watcher.IsConnectedAndReady, "the watcher connects to the host's room server", watcher.Service, 30_000);
            Assert.True(watcher.JoinLobby());
            Wait.Until(() => watcher.InLobby && shows(watcher.RoomList), what, watcher.Service, 60_000);
        }
        finally
        {
            watcher.Disconnect();
        }
    }
}
