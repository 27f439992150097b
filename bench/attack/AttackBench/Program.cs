using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cicerone.Bench.Attack;

// Hostile LAN clients against one running server, each attack beside a normal client on 127.0.0.1 that GETs PATH
// on a fresh connection 20 times a second: its answered share and latency, and the server's resident memory
// before, at its peak during and after each attack. Every loop ends with its phase (SECONDS each). ONLY runs
// the phases whose name holds it.
//   AttackBench PID PORT PATH SECONDS [ONLY]
if (args is not [var pidText, var portText, var path, var secondsText, ..] || args.Length > 5
    || !int.TryParse(pidText, CultureInfo.InvariantCulture, out var pid)
    || !int.TryParse(portText, CultureInfo.InvariantCulture, out var port)
    || !int.TryParse(secondsText, CultureInfo.InvariantCulture, out var seconds))
{
    Console.Error.WriteLine("usage: AttackBench PID PORT PATH SECONDS [ONLY]");
    return 2;
}

Phases.Only = args.Length == 5 ? args[4] : "";
var server = new Target(pid, port, path);
var phase = TimeSpan.FromSeconds(seconds);
Console.WriteLine($"{"phase",-58} {"answered",-17} {"p50 ms",7} {"p99 ms",7} {"max ms",7}   resident MB: before / peak / after");
await Phases.RunAsync(server, "normal client alone", phase, _ => Task.CompletedTask);
foreach (var watching in new[] { false, true })
{
    await Phases.RunAsync(server, $"2,100 from 127.0.0.2, a byte every 2 s, {(watching ? "back at once" : "back at next byte")}", phase, stop =>
        Attackers.RunAsync(2100, _ => IPAddress.Parse("127.0.0.2"), server, [], Attackers.EndlessHead(path), watching, stop));
}

// Three read time-outs at least: connections closed at the time-out come back into memory the collector has freed,
// which the runtime clears, and so makes resident, before handing it out again.
var memoryPhase = TimeSpan.FromSeconds(Math.Max(seconds, 30));
foreach (var announced in new[] { 8 << 20, 1 << 20 })
{
    await Phases.RunAsync(server, $"300 announcing Content-Length {announced}, a byte every 2 s", memoryPhase, stop =>
        Attackers.RunAsync(300, Attackers.OwnAddress, server, Encoding.ASCII.GetBytes($"POST {path} HTTP/1.1\r\nContent-Length: {announced}\r\n\r\n"), "b"u8.ToArray(), watchClose: true, stop));
}

await Phases.RunAsync(server, "one head of up to 300 MB, as fast as it goes", phase, stop => Attackers.OneHugeHeadAsync(server, 300L << 20, stop));
return 0;

namespace Cicerone.Bench.Attack
{
    /// <summary>The server under attack: its process (for its memory) and where the normal client asks.</summary>
    internal sealed record Target(int Pid, int Port, string Path)
    {
        /// <summary>Resident memory in MB, from /proc.</summary>
        public double ResidentMegabytes()
        {
            var line = File.ReadLines($"/proc/{Pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
    }

    internal static class Phases
    {
        private static readonly TimeSpan RampUp = TimeSpan.FromSeconds(3);
        private static readonly TimeSpan Settle = TimeSpan.FromSeconds(5);

        /// <summary>Only the phases whose name holds this run; all when empty.</summary>
        public static string Only { get; set; } = "";

        /// <summary>Starts the attack, lets it ramp up, runs the normal client for the phase, stops the attack, lets the server settle.</summary>
        public static async Task RunAsync(Target server, string name, TimeSpan length, Func<CancellationToken, Task> attack)
        {
            if (!name.Contains(Only, StringComparison.Ordinal))
            {
                return;
            }

            var before = server.ResidentMegabytes();
            using var stop = new CancellationTokenSource();
            using var sampling = new CancellationTokenSource();
            var peak = SamplePeakAsync(server, sampling.Token);
            var attacking = Task.Run(() => attack(stop.Token));
            await Task.Delay(RampUp);
            var outcome = await NormalClient.RunAsync(server, length);
            await stop.CancelAsync();
            var note = await attacking.WaitAsync(TimeSpan.FromSeconds(30)).ContinueWith(t => t.IsFaulted ? $" (attack failed: {t.Exception!.InnerException!.Message})" : "", TaskScheduler.Default);
            await Task.Delay(Settle);
            await sampling.CancelAsync();
            var highest = await peak;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-58} {outcome.Answered,4}/{outcome.Asked,-4} {100.0 * outcome.Answered / Math.Max(1, outcome.Asked),5:0.0}%  {outcome.Percentile(50),7:0.0} {outcome.Percentile(99),7:0.0} {outcome.Percentile(100),7:0.0}   {before,6:0} / {highest,6:0} / {server.ResidentMegabytes(),6:0}{note}"));
            if (Attackers.LastNote is { } said)
            {
                Console.WriteLine($"  {said}");
                Attackers.LastNote = null;
            }
        }

        private static async Task<double> SamplePeakAsync(Target server, CancellationToken stop)
        {
            var peak = server.ResidentMegabytes();
            while (!stop.IsCancellationRequested)
            {
                peak = Math.Max(peak, server.ResidentMegabytes());
                await Task.Delay(100, CancellationToken.None);
            }

            return peak;
        }
    }

    /// <summary>A normal client: one GET at a time on a fresh connection, 50 ms apart; 5 s to answer or it failed.</summary>
    internal sealed class NormalClient
    {
        private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
        private readonly List<double> _answeredMs = [];

        public int Asked { get; private set; }

        public int Answered => _answeredMs.Count;

        public static async Task<NormalClient> RunAsync(Target server, TimeSpan length)
        {
            var client = new NormalClient();
            var request = Encoding.ASCII.GetBytes($"GET {server.Path} HTTP/1.1\r\nHost: kiosk\r\n\r\n");
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < length)
            {
                var started = clock.Elapsed;
                client.Asked++;
                if (await GetAsync(server.Port, request))
                {
                    client._answeredMs.Add((clock.Elapsed - started).TotalMilliseconds);
                }

                await Task.Delay(50);
            }

            return client;
        }

        /// <summary>The latency at this percentile of the answered requests (a failed one counts as the patience).</summary>
        public double Percentile(int percent)
        {
            var all = _answeredMs.Concat(Enumerable.Repeat(Patience.TotalMilliseconds, Asked - Answered)).Order().ToArray();
            return all.Length == 0 ? double.NaN : all[Math.Clamp((int)Math.Ceiling(percent / 100.0 * all.Length) - 1, 0, all.Length - 1)];
        }

        /// <summary>True when a whole 200 answer came: its head and as many bytes as its Content-Length says.</summary>
        private static async Task<bool> GetAsync(int port, byte[] request)
        {
            using var patience = new CancellationTokenSource(Patience);
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                await socket.ConnectAsync(IPAddress.Loopback, port, patience.Token);
                await socket.SendAsync(request, patience.Token);
                var answer = new MemoryStream();
                var buffer = new byte[16384];
                int n;
                while ((n = await socket.ReceiveAsync(buffer, patience.Token)) > 0)
                {
                    answer.Write(buffer, 0, n);
                }

                return IsWhole200(answer.ToArray());
            }
            catch (Exception error) when (error is SocketException or OperationCanceledException)
            {
                return false;
            }
        }

        private static bool IsWhole200(byte[] answer)
        {
            var text = Encoding.Latin1.GetString(answer);
            var end = text.IndexOf("\n\n", StringComparison.Ordinal);
            if (!text.StartsWith("HTTP/1.1 200 ", StringComparison.Ordinal) || end < 0)
            {
                return false;
            }

            var length = text[..end].Split('\n').FirstOrDefault(l => l.StartsWith("Content-Length: ", StringComparison.Ordinal));
            return length is null || long.Parse(length["Content-Length: ".Length..], CultureInfo.InvariantCulture) == answer.Length - end - 2;
        }
    }

    internal static class Attackers
    {
        private static readonly TimeSpan Interval = TimeSpan.FromSeconds(2);

        /// <summary>What the last attack saw, printed under its line.</summary>
        public static string? LastNote { get; set; }

        /// <summary>Each its own address: 127.0.1.1, 127.0.1.2 and on, as many devices would.</summary>
        public static IPAddress OwnAddress(int index) => new([127, 0, (byte)(1 + (index / 250)), (byte)(1 + (index % 250))]);

        /// <summary>The start of a request whose head goes on without end, a byte at a time.</summary>
        public static byte[] EndlessHead(string path) => Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nX-Slow: ");

        /// <summary>
        /// COUNT connections that each send HEAD at once, then TRICKLED a byte every 2 s (its last byte again and
        /// again once all are sent), and connect again when the server closes them, until stopped: at once when they
        /// <paramref name="watchClose"/> (a read waits for it), else when their next byte fails, as a sender alone sees it.
        /// </summary>
        public static async Task RunAsync(int count, Func<int, IPAddress> from, Target server, byte[] head, byte[] trickled, bool watchClose, CancellationToken stop)
        {
            var connects = 0L;
            var closed = 0L;
            var connections = Enumerable.Range(0, count).Select(async i =>
            {
                await Task.Delay(Random.Shared.Next((int)Interval.TotalMilliseconds), stop).ConfigureAwait(false);
                while (!stop.IsCancellationRequested)
                {
                    Interlocked.Increment(ref connects);
                    if (await TrickleAsync(from(i), server.Port, head, trickled, watchClose, stop).ConfigureAwait(false))
                    {
                        Interlocked.Increment(ref closed);
                    }
                }
            });
            try
            {
                await Task.WhenAll(connections).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // stopped
            }

            LastNote = $"{count} attackers: {connects} connections made, {closed} of them closed by the server";
        }

        /// <summary>One connection's life; true when the server ended it, false when the attack stopped.</summary>
        private static async Task<bool> TrickleAsync(IPAddress from, int port, byte[] head, byte[] trickled, bool watchClose, CancellationToken stop)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(IPAddress.Loopback, port, stop).ConfigureAwait(false);
                var ended = watchClose ? socket.ReceiveAsync(new byte[1024], stop).AsTask() : Task.Delay(Timeout.Infinite, stop); // an answer or the close
                if (head.Length > 0)
                {
                    await socket.SendAsync(head, stop).ConfigureAwait(false);
                }

                for (var sent = 0; ; sent++)
                {
                    await socket.SendAsync(new[] { trickled[Math.Min(sent, trickled.Length - 1)] }, stop).ConfigureAwait(false);
                    await Task.WhenAny(ended, Task.Delay(Interval, stop)).ConfigureAwait(false);
                    if (ended.IsCompletedSuccessfully)
                    {
                        return true;
                    }

                    stop.ThrowIfCancellationRequested();
                }
            }
            catch (OperationCanceledException)
            {
                return false;
            }
            catch (SocketException)
            {
                return !stop.IsCancellationRequested;
            }
        }

        /// <summary>One connection that sends a head without end as fast as it can, up to MOST bytes, reading meanwhile.</summary>
        public static async Task OneHugeHeadAsync(Target server, long most, CancellationToken stop)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(OwnAddress(0), 0));
            await socket.ConnectAsync(IPAddress.Loopback, server.Port, stop);
            var answer = ReadAnswerAsync(socket);
            var block = new byte[1 << 16];
            block.AsSpan().Fill((byte)'p');
            EndlessHead(server.Path).CopyTo(block, 0);
            var sent = 0L;
            try
            {
                while (sent < most && !stop.IsCancellationRequested)
                {
                    sent += await socket.SendAsync(block, stop);
                    block.AsSpan(0, 32).Fill((byte)'p');
                }
            }
            catch (Exception error) when (error is SocketException or OperationCanceledException)
            {
                // closed by the server, or the phase ended
            }

            socket.Shutdown(SocketShutdown.Send);
            var status = await answer.WaitAsync(TimeSpan.FromSeconds(20), CancellationToken.None).ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : "(no answer in 20 s)", TaskScheduler.Default);
            LastNote = string.Create(CultureInfo.InvariantCulture, $"sent {sent / 1048576.0:0.00} MB of head; the server answered: {status}");
        }

        private static async Task<string> ReadAnswerAsync(Socket socket)
        {
            var received = new MemoryStream();
            var buffer = new byte[4096];
            try
            {
                int n;
                while ((n = await socket.ReceiveAsync(buffer)) > 0)
                {
                    received.Write(buffer, 0, n);
                }
            }
            catch (SocketException)
            {
                // reset after the answer
            }

            var text = Encoding.Latin1.GetString(received.ToArray());
            return text.Length == 0 ? "nothing (closed)" : $"\"{text.Split('\n')[0]}\"";
        }
    }
}
