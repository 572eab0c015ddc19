using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace CritterCrate.Server;

/// <summary>What the load and fault runs start on this machine, loopback only, each in a folder of its own that goes
/// afterwards: a PostgreSQL cluster, a Redis, and ranking servers as processes of their own. Nothing shared with other
/// users of the machine is touched, so a run may stop or kill any of them.</summary>
static class BenchCluster
{
    static readonly TimeSpan StartDeadline = TimeSpan.FromSeconds(60);

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Runs a program to its end; its output is kept for the error message.</summary>
    static async Task RunAsync(string file, params string[] args)
    {
        var (exe, all) = file == "chown" ? (file, args) : AsDatabaseUser(file, args);
        var psi = new ProcessStartInfo(exe, all) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + file);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({p.ExitCode}): {await output}{await errors}");
    }

    /// <summary>PostgreSQL refuses to run as root: then its tools run as the postgres user.</summary>
    static (string exe, string[] args) AsDatabaseUser(string file, string[] args) =>
        Environment.UserName == "root" ? ("runuser", ["-u", "postgres", "--", file, .. args]) : (file, args);

    public sealed class Postgres : IAsyncDisposable
    {
        public readonly string dir, connectionString;
        readonly string bin;
        readonly int port;

        Postgres(string dir, string bin, int port)
        {
            this.dir = dir;
            this.bin = bin;
            this.port = port;
            connectionString = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Maximum Pool Size=40;Timeout=5;Command Timeout=30";
        }

        public static async Task<Postgres> StartAsync(string parent)
        {
            string bin = Directory.GetDirectories("/usr/lib/postgresql").OrderBy(d => int.TryParse(Path.GetFileName(d), out int v) ? v : 0).LastOrDefault() is { } v
                ? Path.Combine(v, "bin") : throw new InvalidOperationException("no PostgreSQL under /usr/lib/postgresql");
            string dir = Path.Combine(parent, "pg");
            Directory.CreateDirectory(dir);
            if (Environment.UserName == "root") await RunAsync("chown", "postgres", dir);
            var pg = new Postgres(dir, bin, FreePort());
            // Trust on loopback only: the cluster lives for one run, listens on 127.0.0.1 and is deleted afterwards.
            await RunAsync(Path.Combine(bin, "initdb"), "-D", Path.Combine(dir, "data"), "-A", "trust", "-U", "postgres", "--no-sync");
            await pg.StartServerAsync();
            return pg;
        }

        public async Task StartServerAsync() =>
            await RunAsync(Path.Combine(bin, "pg_ctl"), "-D", Path.Combine(dir, "data"), "-w", "-t", "60", "-l", Path.Combine(dir, "log"),
                "-o", $"-p {port} -c listen_addresses=127.0.0.1 -k {dir} -c max_connections=400 -c shared_buffers=512MB -c fsync=on", "start");

        /// <summary>A fast stop: running transactions are cut off, as in a restart of the database.</summary>
        public async Task StopServerAsync() =>
            await RunAsync(Path.Combine(bin, "pg_ctl"), "-D", Path.Combine(dir, "data"), "-w", "-t", "60", "-m", "fast", "stop");

        public async Task ExecAsync(string sql)
        {
            await using var c = new NpgsqlConnection(connectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
        }

        public async ValueTask DisposeAsync()
        {
            NpgsqlConnection.ClearAllPools();
            try { await StopServerAsync(); } catch (InvalidOperationException) { }
        }
    }

    public sealed class Redis : IDisposable
    {
        public readonly int port;
        Process? process;
        public string address => "127.0.0.1:" + port;

        public Redis() { port = FreePort(); }

        public void Start()
        {
            var p = Process.Start(new ProcessStartInfo("redis-server", ["--bind", "127.0.0.1", "--port", port.ToString(), "--save", "", "--appendonly", "no"])
            { RedirectStandardOutput = true, UseShellExecute = false }) ?? throw new InvalidOperationException("cannot start redis-server");
            var ready = new TaskCompletionSource();
            p.OutputDataReceived += (_, e) => { if (e.Data != null && e.Data.Contains("Ready to accept connections")) ready.TrySetResult(); };
            p.BeginOutputReadLine();
            if (!ready.Task.Wait(StartDeadline)) { p.Kill(); throw new InvalidOperationException("redis-server did not start"); }
            process = p;
        }

        /// <summary>SIGKILL: nothing is saved, it comes back empty.</summary>
        public void Kill()
        {
            process?.Kill();
            process?.WaitForExit();
            process?.Dispose();
            process = null;
        }

        public void Dispose() => Kill();
    }

    /// <summary>A ranking server in a process of its own, its log lines in a file.</summary>
    public sealed class Server : IDisposable
    {
        public readonly Uri url;
        readonly string[] args;
        readonly string log;
        Process? process;

        public Server(string dir, int n, params string[] options)
        {
            int port = FreePort();
            url = new Uri($"http://127.0.0.1:{port}/");
            args = ["--address", $"http://127.0.0.1:{port}", .. options];
            log = Path.Combine(dir, $"server{n}.log");
        }

        public async Task StartAsync(HttpClient http)
        {
            // The running program itself, as an apphost or through the dotnet host.
            string self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
            string[] command = Path.GetFileNameWithoutExtension(self) == "dotnet" ? [self, typeof(BenchCluster).Assembly.Location, .. args] : [self, .. args];
            var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
            // Four servers share one machine here: each gets a quarter of its cores' GC heaps, as on a machine of its own size.
            psi.Environment["DOTNET_GCHeapCount"] = Math.Max(1, Environment.ProcessorCount / 4).ToString();
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add("exec \"$0\" \"$@\" >>" + log + " 2>&1");
            foreach (string a in command) psi.ArgumentList.Add(a);
            process = Process.Start(psi) ?? throw new InvalidOperationException("cannot start a server");
            var deadline = Stopwatch.StartNew();
            while (true)
            {
                if (process.HasExited) throw new InvalidOperationException($"a server exited ({process.ExitCode}); see {log}: {Tail()}");
                try
                {
                    using var res = await http.GetAsync(new Uri(url, "health"));
                    if (res.IsSuccessStatusCode) return;
                }
                catch (HttpRequestException) { }
                catch (TaskCanceledException) { }
                if (deadline.Elapsed > StartDeadline) throw new InvalidOperationException("a server did not answer /health in time: " + Tail());
                await Task.Delay(100);
            }
        }

        string Tail()
        {
            try { var lines = File.ReadAllLines(log); return string.Join('\n', lines.TakeLast(5)); } catch (IOException) { return ""; }
        }

        public void Kill()
        {
            if (process == null) return;
            try { process.Kill(); } catch (InvalidOperationException) { }
            process.WaitForExit();
            process.Dispose();
            process = null;
        }

        /// <summary>SIGTERM: a clean stop.</summary>
        public void Stop()
        {
            if (process == null) return;
            if (!process.HasExited)
            {
                Process.Start("kill", ["-TERM", process.Id.ToString()])?.WaitForExit();
                if (!process.WaitForExit(10_000)) process.Kill();
            }
            process.Dispose();
            process = null;
        }

        public void Dispose() => Stop();
    }
}
