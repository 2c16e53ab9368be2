/*
 * Gives tests a real PostgreSQL server of their own. TryStart is the way in: it finds the tools,
 * makes a folder, runs initdb and then pg_ctl start, and hands back either a running cluster or
 * null with a reason. External commands go through Run, which reports failure as an exit code and
 * text, not as an exception; Pg adds the tool folder and, for root, the switch of user. The caller
 * owns the returned cluster and must dispose it, because that stops the server and removes the
 * folder.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;

namespace Duskflit.Backend.Testing;

/// <summary>
/// A throw-away PostgreSQL cluster: initdb in a temporary folder, a server on a free loopback port, and on
/// dispose an immediate stop and the folder removed. As root the server runs as the "postgres" user.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly string binDir;
    private readonly string root;
    private readonly string dataDir;
    /// <summary>
    /// Null means the tools run as the current user; otherwise it is the account name given to
    /// runuser.
    /// </summary>
    private readonly string? runAs;
    /// <summary>
    /// Set by the first Dispose, so a second call does not run pg_ctl stop again.
    /// </summary>
    private bool stopped;

    public int Port { get; }
    public string ConnectionString { get; }

    private PostgresCluster(string binDir, string root, int port, string? runAs)
    {
        this.binDir = binDir;
        this.root = root;
        dataDir = Path.Combine(root, "data");
        Port = port;
        this.runAs = runAs;
        // The pool limit of 200 stays below the max_connections=300 given at start, which leaves
        // room for connections outside one full pool. With No Reset On Close a pooled connection
        // keeps its session state, so a SET made by one user of it can be seen by the next.
        ConnectionString = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Pooling=true;Maximum Pool Size=200;No Reset On Close=true";
    }

    /// <summary>Starts a cluster, or returns null with the reason when PostgreSQL is not installed or will not start.</summary>
    public static PostgresCluster? TryStart(out string reason, IReadOnlyList<string>? settings = null)
    {
        var bin = FindBinDir();
        if (bin == null)
        {
            reason = "PostgreSQL is not installed (no initdb under /usr/lib/postgresql/*/bin or on PATH)";
            return null;
        }
        string? runAs = null;
        if (Environment.UserName == "root")
        {
            // PostgreSQL refuses to run as root, so another account is needed; id exits with a
            // non-zero code when the user does not exist.
            if (Run("id", ["-u", "postgres"], null, out _) != 0)
            {
                reason = "running as root and there is no 'postgres' user to run the server as";
                return null;
            }
            runAs = "postgres";
        }
        // The name is kept to twelve hex digits; the server's Unix socket also goes into this
        // folder, and socket paths have a limit of roughly 100 bytes.
        var root = Path.Combine(Path.GetTempPath(), "duskflit-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        // The owner must change before initdb runs, because initdb then runs as that account and
        // creates the data folder in here.
        if (runAs != null) Run("chown", ["-R", runAs, root], null, out _);
        var cluster = new PostgresCluster(bin, root, FreePort(), runAs);
        try
        {
            // Trust authentication is why the connection string needs no password, and -U postgres
            // creates the superuser it names whatever account runs the tool. The C locale makes
            // sorting independent of the machine, and --no-sync skips disk flushes that throw-away
            // data does not need.
            if (cluster.Pg("initdb", ["-D", cluster.dataDir, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--locale=C", "--no-sync", "--no-instructions"], out var initOut) != 0)
            {
                reason = "initdb failed: " + Last(initOut);
                // Dispose also suits a cluster that never started: without a postmaster.pid it
                // skips the stop and just removes the folder.
                cluster.Dispose();
                return null;
            }
            var options = new List<string> { $"-p {cluster.Port}", $"-k {root}", "-c listen_addresses=127.0.0.1", "-c max_connections=300" };
            // A setting such as "fsync=off" becomes "-c fsync=off". It comes after the defaults,
            // so a repeated name overrides them. The options are later joined with spaces into one
            // argument, so a value must not contain a space.
            foreach (var s in settings ?? []) options.Add("-c " + s);
            // With -w pg_ctl returns once the server is ready, or fails after 60 seconds. The -l
            // log file also keeps the server from inheriting the redirected output, which would
            // hold the pipes open and leave Run waiting for their end.
            if (cluster.Pg("pg_ctl", ["-D", cluster.dataDir, "-l", Path.Combine(root, "server.log"), "-w", "-t", "60", "-o", string.Join(' ', options), "start"], out var startOut) != 0)
            {
                var log = Path.Combine(root, "server.log");
                reason = "the server did not start: " + Last(startOut) + (File.Exists(log) ? " / " + Last(File.ReadAllText(log)) : "");
                cluster.Dispose();
                return null;
            }
            reason = "";
            return cluster;
        }
        catch (Exception e)
        {
            reason = $"{e.GetType().Name}: {e.Message}";
            cluster.Dispose();
            return null;
        }
    }

    public void Dispose()
    {
        if (!stopped)
        {
            stopped = true;
            // An immediate stop skips the shutdown checkpoint, which is fine for data about to be
            // deleted.
            if (File.Exists(Path.Combine(dataDir, "postmaster.pid")))
                Pg("pg_ctl", ["-D", dataDir, "-m", "immediate", "-w", "-t", "30", "stop"], out _);
        }
        // A folder that cannot be deleted is left behind without failing the test. IOException
        // also covers a folder already gone, so a repeated Dispose passes quietly.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The "--" ends runuser's own options, so that flags such as -D reach the tool. The working
    /// folder is the cluster's root, which the other account owns and can enter.
    /// </summary>
    private int Pg(string tool, string[] args, out string output) =>
        runAs == null
            ? Run(Path.Combine(binDir, tool), args, root, out output)
            : Run("runuser", ["-u", runAs, "--", Path.Combine(binDir, tool), .. args], root, out output);

    /// <summary>
    /// Looks in the environment variable's folder first, then for the highest installed version,
    /// then along PATH; null when none of them has initdb.
    /// </summary>
    private static string? FindBinDir()
    {
        var env = Environment.GetEnvironmentVariable("DUSKFLIT_PG_BIN");
        if (!string.IsNullOrEmpty(env) && File.Exists(Path.Combine(env, "initdb"))) return env;
        const string lib = "/usr/lib/postgresql";
        if (Directory.Exists(lib))
        {
            // Versions are compared as numbers, so 16 beats 9, which a text sort would reverse; a
            // name that is no whole number counts as 0. With no match the default tuple comes
            // back, with a null Dir.
            var best = Directory.GetDirectories(lib)
                .Select(d => (Dir: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), out int v) ? v : 0))
                .Where(x => File.Exists(Path.Combine(x.Dir, "initdb")))
                .OrderByDescending(x => x.Version)
                .FirstOrDefault();
            if (best.Dir != null) return best.Dir;
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"))) return dir;
        return null;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener must be stopped again before the
        // server can bind that number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Returns the exit code, or -1 with the cause in output when the program cannot be started or
    /// runs longer than 120 seconds.
    /// </summary>
    private static int Run(string file, string[] args, string? workDir, out string output)
    {
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (workDir != null) psi.WorkingDirectory = workDir;
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // Both streams are read while the process runs; if they were read only after the exit,
            // a full pipe would block the child and the wait would never succeed.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                output = "timed out";
                return -1;
            }
            output = stdout.Result + stderr.Result;
            return p.ExitCode;
        }
        catch (Exception e)
        {
            output = e.Message;
            return -1;
        }
    }

    /// <summary>
    /// Keeps the last three non-empty lines for a one-line reason: "a\nb\nc\nd" gives "b | c | d".
    /// </summary>
    private static string Last(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "(no output)" : string.Join(" | ", lines.TakeLast(3));
    }
}
