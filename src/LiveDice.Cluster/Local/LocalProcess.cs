using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace LiveDice.Cluster.Local;

/// <summary>Running the Debian packages' server binaries as a normal user, for the cluster script's twin in code, the benches and the tests.</summary>
internal static class LocalProcess
{
    /// <summary>
    /// The database refuses to run as root; as root, its commands run as this unprivileged user
    /// (with `runuser`), and the folders it writes are handed to that user.
    /// </summary>
    public const string ServiceUser = "nobody";

    public static bool IsRoot => Environment.UserName == "root" || (OperatingSystem.IsLinux() && File.Exists("/proc/self/status")
        && File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal))?.Split('\t', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(1) == "0");

    /// <summary>
    /// A loopback port that is free now, for a server that is told its port on the command line. It comes from
    /// below the range the kernel hands to outgoing connections: a port from that range can be taken by any
    /// connection between this probe and the server's bind, or while the server is down for a restart.
    /// </summary>
    public static int FreePort()
    {
        var below = OutgoingPortsStart();
        for (var attempt = 0; below - LowestPort > 1_000 && attempt < 100; attempt++)
        {
            var port = Random.Shared.Next(LowestPort, below);
            if (IsFree(port)) return port;
        }
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private const int LowestPort = 10_000;

    private static int OutgoingPortsStart()
    {
        const string range = "/proc/sys/net/ipv4/ip_local_port_range";
        try
        {
            var first = File.Exists(range) ? File.ReadAllText(range).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() : null;
            return int.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out var start) ? start : LowestPort;
        }
        catch (IOException)
        {
            return LowestPort;
        }
    }

    private static bool IsFree(int port)
    {
        try
        {
            using var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public static string? Find(string name, params string[] places)
    {
        foreach (var place in places)
        {
            var path = Path.Combine(place, name);
            if (File.Exists(path)) return path;
        }
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(folder, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Runs a command to its end; returns its exit code and what it printed.</summary>
    public static (int Code, string Output) Run(string file, IEnumerable<string> arguments, bool asServiceUser, TimeSpan timeout)
    {
        using var process = Process.Start(Info(file, arguments, asServiceUser)) ?? throw new InvalidOperationException($"{file} did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            return (-1, $"{Path.GetFileName(file)} did not finish in {timeout.TotalSeconds:0} s");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    public static ProcessStartInfo Info(string file, IEnumerable<string> arguments, bool asServiceUser)
    {
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asServiceUser && IsRoot)
        {
            info.FileName = Find("runuser", "/usr/sbin", "/sbin") ?? "runuser";
            info.ArgumentList.Add("-u");
            info.ArgumentList.Add(ServiceUser);
            info.ArgumentList.Add("--");
            info.ArgumentList.Add(file);
        }
        else
        {
            info.FileName = file;
        }
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        return info;
    }

    /// <summary>A folder of our own under the temp folder that the service user can write.</summary>
    public static string MakeFolder(string prefix)
    {
        var folder = Directory.CreateTempSubdirectory(prefix).FullName;
        if (IsRoot) Run("chown", [ServiceUser, folder], asServiceUser: false, TimeSpan.FromSeconds(10));
        return folder;
    }

    public static bool WaitForPort(int port, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(25);
            }
        }
        return false;
    }
}
