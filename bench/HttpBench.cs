/*
 * Run starts a Misbehaving server on loopback and, for each fault, boots a new headless game whose
 * rank server setting is the server's address plus the fault's name. The first path segment of a
 * request thus picks the answer in Serve. Each round taps its way to the score board, steps frames
 * until a message or a row shows, and shuts its engine down before the next begins. The server
 * answers on background tasks beside the frame loop until Run returns and disposes it. All rounds
 * change the same settings object, so the save folder and server address are set before each host
 * is made.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using CritterCrate.Online;
using CritterCrate.Shell;
using Platform;

namespace CritterCrate.Bench;

/// <summary>The score board against a misbehaving server on loopback (no answer, a body that stops, one that trickles,
/// 10 MB, an error page, 10,000 rows): the longest frame from opening the board until its message or its rows show,
/// with the real 2 s deadline; then game seconds per wall second in the headless host's waiting helper while an
/// exchange runs to its deadline. The tests check these cases against a fake clock; their pace is measured here.</summary>
public static class HttpBench
{
    const float Deadline = 2;
    /// <summary>
    /// Each name is both the printed label and the path segment Serve switches on. "rows" has no
    /// case there and takes the default branch, as would a misspelled name.
    /// </summary>
    static readonly string[] Faults = { "silent", "stall", "dribble", "huge", "html502", "rows" };

    public static int Run(EngineSettings settings)
    {
        using var server = new Misbehaving();
        string root = Path.Combine(Path.GetTempPath(), "cc-httpbench-" + Environment.ProcessId);
        settings.echoLog = false;
        settings.overrides["qn_admanager.testmode"] = "true";
        Console.WriteLine($"score board against a misbehaving server, {Deadline} s deadline, frames paced by the network wait");
        bool warmup = true;   // the first round warms the JIT and is not printed
        // "rows" runs twice, first as the warm-up, so seven rounds print six lines.
        foreach (var fault in Faults.Prepend("rows"))
        {
            // The Guid gives the two "rows" rounds separate folders, so the measured one does not
            // start from the warm-up's save.
            settings.saveFolder = Path.Combine(root, fault + Guid.NewGuid().ToString("N"));
            settings.overrides["servers.rankserver"] = server.address + "/" + fault;
            var host = new HeadlessHost(settings);
            host.engine.http.timeoutSeconds = Deadline;
            host.Boot();
            for (int i = 0; i < 60 * 20 && !qn_admanager.instance.canstartgame; i++) host.Step();
            if (!host.Tap("/ui/mainui/rankbtn")) { Console.Error.WriteLine("bench: no rank button"); return 1; }
            host.StepSeconds(0.5f);
            var board = host.engine.world.Find("/ui/rankselect").GetComponent<qn_extraui>();
            if (!host.Tap("/ui/rankselect/box/score")) { Console.Error.WriteLine("bench: no score board button"); return 1; }
            var wall = Stopwatch.StartNew();
            var frame = new Stopwatch();
            double longest = 0;
            int frames = 0;
            // Destroyed rows can still be in the list, so only live ones count as shown.
            bool Shown() => qn_admanager.instance.haslog || board.scorerank.rubbish.Any(r => !r.destroyedFlag);
            // The cap of 7 s of wall time ends a round in which nothing ever appears.
            while (!Shown() && wall.Elapsed.TotalSeconds < Deadline + 5)
            {
                // The wait sits outside the frame stopwatch, so the longest frame holds only the
                // work of Step.
                host.engine.http.WaitForFinished(TimeSpan.FromSeconds(host.frameTime));
                frame.Restart();
                host.Step();
                longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
                frames++;
            }
            // Taken before the 30 extra frames, which count toward the longest frame but not
            // toward this time or the frame count.
            double until = wall.Elapsed.TotalSeconds;
            // The frames after it: the rows laid out, the message up.
            for (int i = 0; i < 30; i++)
            {
                frame.Restart();
                host.Step();
                longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            }
            // Judged after the extra frames and before Shutdown; a message wins over rows when
            // both are up.
            string what = !Shown() ? "nothing shown" : qn_admanager.instance.haslog ? $"\"{qn_admanager.instance.logtext.text}\"" : $"{board.scorerank.rubbish.Count(r => !r.destroyedFlag)} rows";
            host.engine.Shutdown();
            if (warmup) { warmup = false; continue; }
            Console.WriteLine($"  {fault,-8} {what,-34} after {until,5:F2} s, {frames,4} frames; longest frame {longest,6:F2} ms");
        }

        {
            settings.saveFolder = Path.Combine(root, "helper");
            var host = new HeadlessHost(settings);
            host.engine.http.timeoutSeconds = 1;
            // This request goes straight to the engine's HTTP client, without booting the game;
            // the server never answers it, so only the deadline can end it.
            var r = host.engine.http.GetText(server.address + "/silent");
            double start = host.engine.time.time;
            var wall = Stopwatch.StartNew();
            host.StepUntilDone(r, 10);
            double secs = wall.Elapsed.TotalSeconds, game = host.engine.time.time - start;
            Console.WriteLine($"  waiting helper on a 1 s deadline: {r.error ?? "ok"} after {secs:F2} s wall, {game:F2} s game " +
                $"({game / Math.Max(secs, 1e-6):F2} game seconds per wall second)");
            host.engine.Shutdown();
        }
        try { Directory.Delete(root, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>Raw HTTP/1.1 on loopback; the first path segment names the fault.</summary>
    sealed class Misbehaving : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource stop = new();
        public readonly string address;

        public Misbehaving()
        {
            listener.Start();
            // Port 0 lets the system choose a free port, which is known only once the listener has
            // started.
            address = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
            _ = Task.Run(Accept);
        }

        async Task Accept()
        {
            // Serve is not awaited, so a connection held open by one fault does not keep the next
            // from being accepted.
            try { while (true) _ = Serve(await listener.AcceptTcpClientAsync(stop.Token)); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        }

        async Task Serve(TcpClient client)
        {
            using var _ = client;
            var s = client.GetStream();
            var token = stop.Token;
            try
            {
                var head = new StringBuilder();
                // The head is read a byte at a time so that no byte of the body is taken with it;
                // the read by Content-Length then starts exactly at the body.
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n") && await s.ReadAsync(one, token) == 1) head.Append((char)one[0]);
                // The form is read whole: closing on unread bytes would reset the connection under the answer.
                var length = System.Text.RegularExpressions.Regex.Match(head.ToString(), @"(?im)^content-length:\s*(\d+)");
                if (length.Success) await s.ReadExactlyAsync(new byte[int.Parse(length.Groups[1].Value)], token);
                // From "POST /stall/x HTTP/1.1" this takes "/stall/x", and the next line takes
                // "stall". An empty head gives "/", hence no fault name and the default answer.
                string path = head.ToString().Split(' ').ElementAtOrDefault(1) ?? "/";
                string fault = path.Split('/', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
                async Task Send(string text) => await s.WriteAsync(Encoding.UTF8.GetBytes(text), token);
                switch (fault)
                {
                    case "silent": await Task.Delay(Timeout.Infinite, token); break;
                    case "stall":
                        // Promises 1000 bytes and sends 16, so the client is left waiting for the
                        // other 984.
                        await Send("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\nsuccess@a#b#Half");
                        await Task.Delay(Timeout.Infinite, token);
                        break;
                    case "dribble":
                        await Send("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n8\r\nsuccess@\r\n");
                        // One byte every 150 ms, about 14 in a 2 s deadline, and no closing chunk:
                        // the body is never idle for long, so a limit on idle time alone would not
                        // end it.
                        while (true) { await Send("1\r\nx\r\n"); await Task.Delay(150, token); }
                    case "huge":
                        await Send("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n");
                        // Chunk sizes are hexadecimal: 10000 is 65,536 bytes, and 160 such chunks
                        // make 10,485,760.
                        var chunk = $"10000\r\n{new string('z', 0x10000)}\r\n";
                        for (int i = 0; i < 160; i++) await Send(chunk);
                        await Send("0\r\n\r\n");
                        break;
                    case "html502":
                        var page = "<html><body><h1>502 Bad Gateway</h1></body></html>";
                        // The page is plain ASCII, so its length in characters is also its length
                        // in bytes.
                        await Send($"HTTP/1.1 502 Bad Gateway\r\nContent-Type: text/html\r\nContent-Length: {page.Length}\r\nConnection: close\r\n\r\n{page}");
                        break;
                    default:
                        // Scores fall by one per row, from "1#other#P0;100000;;@" to
                        // "10000#other#P9999;90001;;@".
                        var rows = "success@" + string.Concat(Enumerable.Range(0, 10_000).Select(i => $"{i + 1}#other#P{i};{100_000 - i};;@"));
                        await Send($"HTTP/1.1 200 OK\r\nContent-Length: {Encoding.UTF8.GetByteCount(rows)}\r\nConnection: close\r\n\r\n{rows}");
                        break;
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException) { }
        }

        public void Dispose()
        {
            // Cancelling releases the handlers parked in an endless delay as well as the pending
            // accept; their exceptions are caught where they end.
            stop.Cancel();
            listener.Stop();
        }
    }
}
