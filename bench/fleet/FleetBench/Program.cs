using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cicerone.App.Commands;
using Cicerone.App.Fleet;

// The fleet command's ask of KIOSKS kiosks, each a stub on a loopback address of its own that answers its status
// after DELAY ms (a LAN's round trip and a kiosk's reading of its disk). Asked at once, a round costs about one
// delay; asked in turn it would cost KIOSKS delays. Prints each round's time and the median.
//   FleetBench KIOSKS DELAY_MS ROUNDS
if (args is not [var k, var d, var r] || !int.TryParse(k, out var kiosks) || kiosks is < 1 or > 250
    || !int.TryParse(d, out var delay) || !int.TryParse(r, out var rounds) || rounds < 1)
{
    Console.Error.WriteLine("usage: FleetBench KIOSKS(1-250) DELAY_MS ROUNDS");
    return 2;
}

const string Status = """{"schema": 1, "name": "stub", "version": "0.9.0", "stamp": 7, "complete": true}""";
var answer = Encoding.UTF8.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {Status.Length}\r\nConnection: close\r\n\r\n{Status}");
using var stop = new CancellationTokenSource();
var addresses = new List<KioskAddress>();
for (var i = 0; i < kiosks; i++)
{
    var listener = new TcpListener(IPAddress.Parse($"127.0.5.{i + 1}"), 0);
    listener.Start();
    addresses.Add(KioskAddress.Parse($"127.0.5.{i + 1}:{((IPEndPoint)listener.LocalEndpoint).Port}"));
    _ = Task.Run(async () =>
    {
        while (!stop.IsCancellationRequested)
        {
            var client = await listener.AcceptTcpClientAsync(stop.Token);
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    await stream.ReadAtLeastAsync(buffer, 1, throwOnEndOfStream: false, stop.Token); // the request head, in one read on loopback
                    await Task.Delay(delay, stop.Token);
                    await stream.WriteAsync(answer, stop.Token);
                }
            });
        }
    });
}

using var fleet = new FleetClient(TimeSpan.FromSeconds(10));
var times = new List<double>();
for (var round = 0; round < rounds; round++)
{
    var clock = Stopwatch.StartNew();
    var result = FleetCommand.Ask(fleet, addresses, null);
    times.Add(clock.Elapsed.TotalMilliseconds);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1}: {kiosks} kiosks in {times[^1]:0} ms, {result.Kiosks.Count(a => a.Answered)} answered (exit {result.ExitCode})"));
}

times.Sort();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"median {times[times.Count / 2]:0} ms for {kiosks} kiosks of {delay} ms each (one after another: {kiosks * delay} ms); target: under {2 * delay + 250} ms"));
stop.Cancel();
return 0;
