using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Jointwave.Tests.Network;

/// <summary>
/// A small network of its own for multicast DNS tests: a host namespace, where the code under test
/// opens its sockets, joined by one veth pair to each of a few peer namespaces, where python3-zeroconf
/// plays the other devices. Nothing of it touches the machine's real interfaces; Dispose removes it.
/// </summary>
/// <remarks>
/// Peer i has the address 10.251.i.2 on "jwp0" in its namespace; the host side of its pair is "jwh{i}"
/// with 10.251.i.1. Each namespace routes 224.0.0.0/4 to its veth, so multicast has a way out.
/// Making namespaces and entering one needs root.
/// </remarks>
public sealed partial class PeerNetwork : IDisposable
{
    private const int CLONE_NEWNET = 0x40000000;
    private static int _counter;

    private readonly List<string> _namespaces = new();
    private readonly List<PeerProcess> _processes = new();

    private PeerNetwork(string hostNamespace, IReadOnlyList<Peer> peers)
    {
        HostNamespace = hostNamespace;
        Peers = peers;
    }

    public string HostNamespace { get; }

    public IReadOnlyList<Peer> Peers { get; }

    /// <summary>Lets through only the host sides of this network's veth pairs.</summary>
    public static bool IsTestInterface(NetworkInterface nic) => nic.Name.StartsWith("jwh", StringComparison.Ordinal);

    /// <summary>
    /// True (after saying why through <paramref name="say"/>) when the peer tests cannot run here;
    /// in CI, which runs as root with the set-up done, that fails the test instead.
    /// </summary>
    public static bool CannotRun(Action<string> say)
    {
        string? why = Unavailable();
        if (why is null)
            return false;
        if (Environment.GetEnvironmentVariable("CI") == "true")
            Xunit.Assert.Fail("The DNS-SD peer tests must run in CI: " + why);
        say("Skipped: " + why);
        return true;
    }

    /// <summary>Why the peer tests cannot run here, or null when they can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux())
            return "network namespaces need Linux";
        if (Environment.UserName != "root" && geteuid() != 0)
            return "making and entering network namespaces needs root (CI runs as root)";
        if (!File.Exists("/usr/bin/python3") || !File.Exists(PeerScript))
            return "/usr/bin/python3 or the peer script is missing";
        var check = Process.Start(new ProcessStartInfo("/usr/bin/python3", ["-c", "import zeroconf"]) { RedirectStandardError = true })!;
        check.WaitForExit(10_000);
        return check.ExitCode == 0 ? null : "python3-zeroconf is not installed (scripts/setup.sh installs it)";
    }

    /// <summary>Makes a host namespace with <paramref name="peers"/> peer namespaces; without <paramref name="multicastRoute"/> the host has no route for multicast.</summary>
    public static PeerNetwork Create(int peers, bool multicastRoute = true)
    {
        RemoveStale();
        string prefix = string.Create(CultureInfo.InvariantCulture, $"jw{Environment.ProcessId}n{Interlocked.Increment(ref _counter)}");
        var list = new List<Peer>();
        for (int i = 0; i < peers; i++)
            list.Add(new Peer($"{prefix}p{i}", $"jwh{i}", $"10.251.{i}.1", $"10.251.{i}.2"));
        var network = new PeerNetwork(prefix + "h", list);
        try
        {
            network.AddNamespace(network.HostNamespace);
            foreach (var peer in list)
            {
                network.AddNamespace(peer.Namespace);
                Ip("-n", network.HostNamespace, "link", "add", peer.HostInterface, "type", "veth", "peer", "name", "jwp0", "netns", peer.Namespace);
                Ip("-n", network.HostNamespace, "addr", "add", peer.HostAddress + "/24", "dev", peer.HostInterface);
                Ip("-n", network.HostNamespace, "link", "set", peer.HostInterface, "up");
                Ip("-n", peer.Namespace, "addr", "add", peer.Address + "/24", "dev", "jwp0");
                Ip("-n", peer.Namespace, "link", "set", "jwp0", "up");
                Ip("-n", peer.Namespace, "route", "add", "224.0.0.0/4", "dev", "jwp0");
            }
            if (multicastRoute && list.Count > 0)
                Ip("-n", network.HostNamespace, "route", "add", "224.0.0.0/4", "dev", list[0].HostInterface);
            return network;
        }
        catch
        {
            network.Dispose();
            throw;
        }
    }

    /// <summary>Runs <paramref name="work"/> on a new thread inside the host namespace; sockets and threads it makes stay there.</summary>
    public void InHost(Action work)
    {
        ExceptionDispatchInfo? error = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var handle = File.OpenHandle("/var/run/netns/" + HostNamespace);
                if (setns((int)handle.DangerousGetHandle(), CLONE_NEWNET) != 0)
                    throw new InvalidOperationException($"setns failed with errno {Marshal.GetLastPInvokeError()}");
                work();
            }
            catch (Exception e)
            {
                error = ExceptionDispatchInfo.Capture(e);
            }
        });
        thread.Start();
        thread.Join();
        error?.Throw();
    }

    public T InHost<T>(Func<T> work)
    {
        T result = default!;
        InHost(() => { result = work(); });
        return result;
    }

    /// <summary>Starts the zeroconf peer script in a peer's namespace (see mdns_peer.py for the commands).</summary>
    public PeerProcess StartPeer(Peer peer, string command, params string[] args)
    {
        var info = new ProcessStartInfo("ip")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "netns", "exec", peer.Namespace, "/usr/bin/python3", PeerScript, command, peer.Address }.Concat(args))
            info.ArgumentList.Add(a);
        var process = new PeerProcess(Process.Start(info)!);
        _processes.Add(process);
        return process;
    }

    public void Dispose()
    {
        foreach (var p in _processes)
            p.Dispose();
        foreach (var ns in _namespaces)
            TryIp("netns", "del", ns);
    }

    private static string PeerScript => Path.Combine(AppContext.BaseDirectory, "mdns_peer.py");

    private void AddNamespace(string name)
    {
        Ip("netns", "add", name);
        _namespaces.Add(name);
        Ip("-n", name, "link", "set", "lo", "up");
    }

    /// <summary>Removes namespaces left behind by test processes that died before their clean-up.</summary>
    private static void RemoveStale()
    {
        var (_, output) = Run("ip", "netns", "list");
        foreach (Match m in StaleName().Matches(output))
        {
            int pid = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            if (pid != Environment.ProcessId && !Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture)))
                TryIp("netns", "del", m.Groups[1].Value);
        }
    }

    private static void Ip(params string[] args)
    {
        var (code, output) = Run("ip", args);
        if (code != 0)
            throw new InvalidOperationException($"ip {string.Join(' ', args)} failed: {output}");
    }

    private static void TryIp(params string[] args) => Run("ip", args);

    private static (int Code, string Output) Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000))
        {
            p.Kill();
            return (-1, "timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [GeneratedRegex(@"^(jw(\d+)n\d+(?:h|p\d+))\b", RegexOptions.Multiline)]
    private static partial Regex StaleName();

    [DllImport("libc", SetLastError = true)]
    private static extern int setns(int fd, int nstype);

    [DllImport("libc")]
    private static extern uint geteuid();
}

/// <summary>One peer namespace: its name, the host side of its veth pair and the two addresses.</summary>
public sealed record Peer(string Namespace, string HostInterface, string HostAddress, string Address);

/// <summary>A running peer script: its output lines as they come; Dispose closes its input (it then withdraws what it published) and waits for it.</summary>
public sealed class PeerProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly List<string> _seen = new();
    private int _disposed;

    public PeerProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                _lines.Add(e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (_seen) Errors.Add(e.Data);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public List<string> Errors { get; } = new();

    /// <summary>Every line read so far.</summary>
    public IReadOnlyList<string> Seen
    {
        get { lock (_seen) return _seen.ToArray(); }
    }

    /// <summary>Waits until a line satisfying <paramref name="match"/> comes (lines seen before count too); throws after the timeout.</summary>
    public string WaitFor(Func<string, bool> match, TimeSpan timeout)
    {
        lock (_seen)
        {
            var old = _seen.FirstOrDefault(match);
            if (old is not null)
                return old;
        }
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (!_lines.TryTake(out var line, TimeSpan.FromMilliseconds(100)))
                continue;
            lock (_seen) _seen.Add(line);
            if (match(line))
                return line;
        }
        string errors;
        lock (_seen) errors = string.Join('\n', Errors);
        throw new TimeoutException($"The peer printed no matching line in {timeout.TotalSeconds} s; it printed: {string.Join(" / ", Seen)}; errors: {errors}");
    }

    public string WaitFor(string line, TimeSpan timeout) => WaitFor(l => l == line, timeout);

    /// <summary>Closes the script's input, which makes it withdraw its services and end; waits for that up to a few seconds.</summary>
    public void Stop()
    {
        try
        {
            _process.StandardInput.Close();
        }
        catch (IOException)
        {
        }
        if (!_process.WaitForExit(8_000))
            _process.Kill(entireProcessTree: true);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        if (!_process.HasExited)
            Stop();
        _process.Dispose();
    }
}
