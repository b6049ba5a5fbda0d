using System.Diagnostics;

namespace LiveDice.Cluster.Local;

/// <summary>
/// A throwaway Redis from the Debian package: its own temp folder, a free loopback port, nothing
/// kept on disk. <see cref="Restart"/> stops and starts it on the same port (everything in it is lost).
/// </summary>
public sealed class LocalRedis : IDisposable
{
    private readonly string _binary;
    private readonly string _folder;
    private Process? _process;

    private LocalRedis(string binary)
    {
        _binary = binary;
        _folder = Directory.CreateTempSubdirectory("livedice-redis-").FullName;
        Port = LocalProcess.FreePort();
    }

    public int Port { get; private set; }

    /// <summary>The address in the client's configuration text.</summary>
    public string Address => $"127.0.0.1:{Port}";

    /// <summary>Why no local Redis can be started here, or null when it can.</summary>
    public static string? Problem => LocalProcess.Find("redis-server", "/usr/bin", "/usr/sbin") is null
        ? "redis-server is not installed (Debian package redis-server)"
        : null;

    public static LocalRedis Start()
    {
        var binary = LocalProcess.Find("redis-server", "/usr/bin", "/usr/sbin") ?? throw new InvalidOperationException(Problem);
        var redis = new LocalRedis(binary);
        // The free port may be taken by someone else before the server binds it: then another one.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                redis.Launch();
                return redis;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
                redis.Stop();
                redis.Port = LocalProcess.FreePort();
            }
        }
    }

    public void Stop()
    {
        if (_process is null) return;
        try
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        _process = null;
    }

    public void Restart()
    {
        Stop();
        Launch();
    }

    private void Launch()
    {
        var info = LocalProcess.Info(_binary, ["--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
            "--save", "", "--appendonly", "no", "--dir", _folder, "--daemonize", "no", "--protected-mode", "yes", "--loglevel", "warning"], asServiceUser: false);
        _process = Process.Start(info) ?? throw new InvalidOperationException("redis-server did not start.");
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // Our server, not another one that holds the port: a server that could not bind it has exited.
        if (!LocalProcess.WaitForPort(Port, TimeSpan.FromSeconds(15)) || _process.WaitForExit(100)) throw new InvalidOperationException($"redis-server did not open port {Port}.");
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
