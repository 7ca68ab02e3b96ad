/*
 * Runs the reward server as a console program: it parses the arguments, starts the host, waits for
 * a signal and shuts down. The exit code is 2 for bad arguments, 1 for a failed start, and 0 for
 * help or an orderly stop. Both signal handlers cancel the default exit and set one event, so the
 * shutdown itself runs on the main thread after the wait.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Korvane.RewardServer;

var parsed = RewardServerCommandLine.Parse(args, out var error);
if (parsed == null)
{
    Console.Error.WriteLine("error: " + error);
    Console.Error.WriteLine(RewardServerCommandLine.Usage);
    return 2;
}
if (parsed.ShowHelp)
{
    Console.WriteLine(RewardServerCommandLine.Usage);
    return 0;
}

RewardServerHost host;
try
{
    host = RewardServerHost.Start(parsed.Options with { Log = Console.Error.WriteLine });
}
catch (IOException e)
{
    Console.Error.WriteLine($"error: cannot listen on {parsed.Options.Bind}:{parsed.Options.Port}: {e.Message}");
    return 1;
}
catch (Exception e) when (e is UnauthorizedAccessException or CryptographicException or Microsoft.Data.Sqlite.SqliteException)
{
    Console.Error.WriteLine($"error: cannot open the server's state in {parsed.Options.DataDirectory}: {e.Message}");
    return 1;
}

var stopped = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Otherwise Ctrl+C would end the process before host.Stop could run.
    e.Cancel = true;
    stopped.Set();
};
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stopped.Set();
});

string certificate = Path.Combine(parsed.Options.DataDirectory, RewardCertificate.CertificateFileName);
Console.WriteLine($"reward server listening on {host.Endpoint} (certificate {certificate}, SHA-256 {host.Certificate.GetCertHashString(HashAlgorithmName.SHA256)})");
stopped.Wait();
Console.WriteLine("reward server stopping");
host.Stop();
Console.WriteLine("reward server stopped");
return 0;
