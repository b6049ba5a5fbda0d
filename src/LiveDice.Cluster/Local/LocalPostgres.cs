using System.Globalization;

namespace LiveDice.Cluster.Local;

/// <summary>
/// A throwaway PostgreSQL from the Debian package: initdb into its own temp folder, the server on a
/// free loopback port (no Unix socket, no system paths), trust for the local user "livedice".
/// As root its commands run as an unprivileged user, since the server refuses root.
/// </summary>
public sealed class LocalPostgres : IDisposable
{
    private readonly string _bin;
    private readonly string _folder;
    private bool _running;

    private LocalPostgres(string bin, string folder, int port)
    {
        _bin = bin;
        _folder = folder;
        Port = port;
    }

    public int Port { get; private set; }

    public string Data => Path.Combine(_folder, "data");

    /// <summary>A connection string to a database of its own (made by <see cref="CreateDatabase"/>).</summary>
    public string ConnectionString(string database = "postgres") =>
        $"Host=127.0.0.1;Port={Port};Username=livedice;Database={database};Pooling=true;Timeout=5;Command Timeout=15";

    /// <summary>Why no local PostgreSQL can be started here, or null when it can.</summary>
    public static string? Problem
    {
        get
        {
            if (FindBin() is null) return "PostgreSQL's server binaries are not installed (Debian package postgresql)";
            if (LocalProcess.IsRoot && LocalProcess.Find("runuser", "/usr/sbin", "/sbin") is null) return "running as root without runuser to start PostgreSQL as a normal user";
            return null;
        }
    }

    /// <summary>Creates and starts a server. <paramref name="durable"/> keeps fsync on (for figures); tests turn it off, which still survives a crash of the server process (not of the machine).</summary>
    public static LocalPostgres Start(bool durable = false)
    {
        var bin = FindBin() ?? throw new InvalidOperationException(Problem);
        var folder = LocalProcess.MakeFolder("livedice-pg-");
        var server = new LocalPostgres(bin, folder, LocalProcess.FreePort());
        var (code, output) = LocalProcess.Run(Path.Combine(bin, "initdb"), ["-D", server.Data, "-U", "livedice", "--auth=trust", "-E", "UTF8", "--no-sync", "--no-instructions"],
            asServiceUser: true, TimeSpan.FromSeconds(60));
        if (code != 0) throw new InvalidOperationException("initdb failed: " + output);
        File.AppendAllText(Path.Combine(server.Data, "postgresql.conf"), string.Join('\n',
            "listen_addresses = '127.0.0.1'",
            "unix_socket_directories = ''",
            "max_connections = 200",
            durable ? "fsync = on" : "fsync = off",
            // Commits wait for the log even in tests: a killed server must not lose what it acknowledged.
            "synchronous_commit = on",
            "") );
        // The free port may be taken by someone else before the server binds it: then another one.
        for (var attempt = 1; ; attempt++)
        {
            File.AppendAllText(Path.Combine(server.Data, "postgresql.conf"), $"port = {server.Port}\n");
            try
            {
                server.Resume();
                return server;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
                server.Port = LocalProcess.FreePort();
            }
        }
    }

    /// <summary>Starts the stopped server again on the same folder and port.</summary>
    public void Resume()
    {
        var (code, output) = LocalProcess.Run(Path.Combine(_bin, "pg_ctl"), ["-D", Data, "-l", Path.Combine(_folder, "server.log"), "-w", "-t", "60", "start"],
            asServiceUser: true, TimeSpan.FromSeconds(90));
        if (code != 0) throw new InvalidOperationException("pg_ctl start failed: " + output + ReadLog());
        _running = true;
    }

    /// <summary>Stops the server at once (as a crash would), keeping its folder.</summary>
    public void Halt()
    {
        if (!_running) return;
        LocalProcess.Run(Path.Combine(_bin, "pg_ctl"), ["-D", Data, "-m", "immediate", "-w", "stop"], asServiceUser: true, TimeSpan.FromSeconds(60));
        _running = false;
    }

    /// <summary>Makes a new, empty database (a name of lower-case letters, digits and underscores) and returns its connection string.</summary>
    public string CreateDatabase(string name)
    {
        if (name.Length == 0 || !name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_'))
            throw new ArgumentException("A database name of lower-case letters, digits and underscores is needed.", nameof(name));
        using var source = Npgsql.NpgsqlDataSource.Create(ConnectionString());
        using var create = source.CreateCommand($"CREATE DATABASE {name};");
        create.ExecuteNonQuery();
        return ConnectionString(name);
    }

    private string ReadLog()
    {
        try
        {
            return File.ReadAllText(Path.Combine(_folder, "server.log"));
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static string? FindBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => (Folder: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), out var v) ? v : 0))
            .Where(d => File.Exists(Path.Combine(d.Folder, "initdb")) && File.Exists(Path.Combine(d.Folder, "pg_ctl")))
            .OrderByDescending(d => d.Version)
            .Select(d => d.Folder)
            .FirstOrDefault();
    }

    public void Dispose()
    {
        Halt();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
