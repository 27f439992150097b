using System.Diagnostics;
using System.Globalization;
using System.Net;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Fleet;

/// <summary>
/// Five real kiosk processes (the file server of <c>cicerone serve</c>), each on a loopback address of its own, started
/// once for a class: two as they should be, one behind the back office (an older stamp), one with a file missing, one
/// killed once it served.
/// </summary>
public sealed class FleetKiosks : IAsyncLifetime
{
    public static readonly string[] Names = ["hall-1", "hall-2", "behind", "incomplete", "killed"];

    private readonly List<Process> _processes = [];
    private readonly List<string> _addresses = [];
    private BackOfficeFixture? _site;

    public string Root { get; } = Path.Join(Path.GetTempPath(), "cicerone-tests", "fleet-" + Guid.NewGuid().ToString("N"));

    /// <summary>The kiosks' addresses, HOST:PORT, in the order of <see cref="Names"/>.</summary>
    public IReadOnlyList<string> Addresses => _addresses;

    public BackOfficeFixture Site => _site!;

    public async Task InitializeAsync()
    {
        _site = await BackOfficeFixture.StartAsync();
        try
        {
            HomeSite.WriteTo(_site);
            for (var i = 0; i < Names.Length; i++)
            {
                Start(Names[i], $"127.0.0.{31 + i}");
            }

            _processes[^1].Kill(entireProcessTree: true);
            _processes[^1].WaitForExit();
        }
        catch
        {
            await DisposeAsync(); // no kiosk process outlives a failed start
            throw;
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var process in _processes)
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }

            process.Dispose();
        }

        _processes.Clear();
        if (_site is not null)
        {
            await _site.DisposeAsync();
        }

        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }

    private void Start(string name, string address)
    {
        var persistent = Path.Join(Root, name);
        var scenarios = Path.Join(persistent, "www", "data", "scenarios");
        CopyDirectory(Path.Join(Site.Directory, "data"), Path.Join(persistent, "www", "data"));
        if (name == "behind")
        {
            File.WriteAllText(Path.Join(scenarios, "lastContentUpdate.json"), "{\"lastUpdate\": 1}");
        }
        else if (name == "incomplete")
        {
            File.Delete(Path.Join(scenarios, HomeSite.Tours[0], "media", "en", "commentary.mp3"));
        }

        var port = CiceroneProcess.FreePort(IPAddress.Parse(address)).ToString(CultureInfo.InvariantCulture);
        var process = CiceroneProcess.Start(persistent, null, "serve", "--data-dir", persistent, "--port", port,
            "--set", $"Server:BindAddress={address}", "--set", $"Kiosk:Name={name}", "--set", "Guide:Enabled=false");
        _processes.Add(process);
        _addresses.Add($"{address}:{port}");
        CiceroneProcess.WaitForLog(process, "[serve]: serving");
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Join(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
