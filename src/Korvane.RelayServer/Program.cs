using System.Runtime.InteropServices;
using Korvane.Relay;
using Korvane.Relay.Server;
using Korvane.RelayServer;

var parsed = RelayServerCommandLine.Parse(args, out var error);
if (parsed == null)
{
    Console.Error.WriteLine("error: " + error);
    Console.Error.WriteLine(RelayServerCommandLine.Usage);
    return 2;
}
if (parsed.ShowHelp)
{
    Console.WriteLine(RelayServerCommandLine.Usage);
    return 0;
}

RelayServerHost host;
try
{
    host = RelayServerHost.StartUdp(parsed.Bind, parsed.Port, parsed.Options with { Log = WriteLog });
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"error: cannot listen on {parsed.Bind}:{parsed.Port}: {e.Message}");
    return 1;
}

var stopped = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stopped.Set();
};
// A termination signal (a service manager or container stopping the server) takes the same way out as Ctrl+C:
// the clients are told, the main flow returns and the exit code is 0.
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stopped.Set();
});

string regions = parsed.Options.Regions.Count > 0 ? string.Join(",", parsed.Options.Regions) : "any";
Console.WriteLine($"relay server listening on {host.Address} (regions: {regions}, {host.Workers} workers)");
stopped.Wait();
Console.WriteLine("relay server stopping");
host.Stop();
Console.WriteLine("relay server stopped");
return 0;

// The server's log is this program's console: information on standard output, the rest on standard error.
static void WriteLog(RelayLogLevel level, string message, Exception? exception)
{
    string line = $"relay {level.ToString().ToLowerInvariant()}: {message}";
    if (exception != null) line += ": " + exception;
    (level == RelayLogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
}
