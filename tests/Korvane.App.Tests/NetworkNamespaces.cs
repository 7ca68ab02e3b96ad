using System.Diagnostics;
using System.Globalization;

namespace Korvane.App.Tests;

/// <summary>
/// Two network namespaces of their own, each joined to the test's namespace by a virtual Ethernet pair on a subnet of
/// its own: programs started in them reach the test's side of their pair, and the test reaches both. Where the kernel
/// offers it, each namespace's end of its pair delays and loses datagrams (<see cref="Shaped"/>). Disposing removes
/// the namespaces and their links.
/// </summary>
internal sealed class NetworkNamespaces : IDisposable
{
    private static readonly Lazy<string?> Unavailable = new(Probe);
    private static int _made;

    public NetworkNamespaces(TimeSpan delay, double loss)
    {
        // Tests run side by side, and test runs too: each pair of namespaces has names and subnets of its own, by the
        // process and a count within it.
        int pair = Interlocked.Increment(ref _made) % 100;
        string tag = (Environment.ProcessId % 10000).ToString(CultureInfo.InvariantCulture) + "x" + pair.ToString(CultureInfo.InvariantCulture);
        string net = "10." + (20 + Environment.ProcessId % 200).ToString(CultureInfo.InvariantCulture) + ".";
        First = new Side($"kvna{tag}", $"kva{tag}", $"kva{tag}n", net + (2 * pair + 1).ToString(CultureInfo.InvariantCulture));
        Second = new Side($"kvnb{tag}", $"kvb{tag}", $"kvb{tag}n", net + (2 * pair + 2).ToString(CultureInfo.InvariantCulture));
        try
        {
            foreach (Side side in new[] { First, Second })
            {
                Ip("netns", "add", side.Namespace);
                Ip("link", "add", side.Outer, "type", "veth", "peer", "name", side.Inner);
                Ip("link", "set", side.Inner, "netns", side.Namespace);
                Ip("addr", "add", side.Subnet + ".1/24", "dev", side.Outer);
                Ip("link", "set", side.Outer, "up");
                Ip("-n", side.Namespace, "addr", "add", side.Subnet + ".2/24", "dev", side.Inner);
                Ip("-n", side.Namespace, "link", "set", side.Inner, "up");
                Ip("-n", side.Namespace, "link", "set", "lo", "up");
            }
            string ms = ((int)delay.TotalMilliseconds).ToString(CultureInfo.InvariantCulture) + "ms";
            string percent = (loss * 100).ToString("0.##", CultureInfo.InvariantCulture) + "%";
            Shaped = Run("ip", "netns", "exec", First.Namespace, "tc", "qdisc", "add", "dev", First.Inner, "root", "netem", "delay", ms, "loss", percent).Code == 0
                && Run("ip", "netns", "exec", Second.Namespace, "tc", "qdisc", "add", "dev", Second.Inner, "root", "netem", "delay", ms, "loss", percent).Code == 0;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Why this machine cannot make network namespaces; none when it can.</summary>
    public static string? Why => Unavailable.Value;

    public Side First { get; }

    public Side Second { get; }

    /// <summary>True when the kernel delays and loses datagrams on the namespaces' links; otherwise the test shapes the
    /// traffic itself.</summary>
    public bool Shaped { get; }

    /// <summary>A namespace, the names of its pair's two ends and its subnet (the test's end is .1, the namespace's .2).</summary>
    public sealed record Side(string Namespace, string Outer, string Inner, string Subnet)
    {
        public string TestAddress => Subnet + ".1";

        public string Address => Subnet + ".2";
    }

    public void Dispose()
    {
        foreach (Side side in new[] { First, Second })
        {
            Run("ip", "netns", "del", side.Namespace);
            Run("ip", "link", "del", side.Outer);
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
            return "network namespaces are Linux's";
        string name = "kvprobe" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            (int code, string error) = Run("ip", "netns", "add", name);
            if (code != 0)
                return $"this machine does not let the tests make network namespaces (ip netns add: {error.Trim()})";
            Run("ip", "netns", "del", name);
            return null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"the ip command is missing ({e.Message})";
        }
    }

    private static void Ip(params string[] args)
    {
        (int code, string error) = Run("ip", args);
        if (code != 0)
            throw new InvalidOperationException($"ip {string.Join(' ', args)} failed: {error.Trim()}");
    }

    private static (int Code, string Error) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args)
            start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        Task<string> error = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            return (-1, "timed out");
        }
        return (p.ExitCode, error.Result);
    }
}
