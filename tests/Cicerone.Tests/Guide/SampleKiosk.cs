using Cicerone.Sync;
using Cicerone.Tests.Http;
using Cicerone.Tests.Tour;

namespace Cicerone.Tests.Guide;

/// <summary><c>cicerone serve</c> of a kiosk that holds the sample site, in a scratch folder of its own.</summary>
internal sealed class SampleKiosk : IDisposable
{
    private readonly ServeProcess _serve;
    private bool _stopped;

    public SampleKiosk(string name)
    {
        Scratch = Path.Join(Path.GetTempPath(), "cicerone-tests", name + "-" + Guid.NewGuid().ToString("N"));
        var kiosk = Path.Join(Scratch, "kiosk");
        Directory.CreateDirectory(kiosk);
        // The sample site's folder is what a kiosk keeps below its data directory.
        Directory.CreateSymbolicLink(Path.Join(kiosk, "www"), TourSite.Root);
        _serve = ServeProcess.Start(kiosk);
    }

    public string Scratch { get; }

    public string Url(string path) => $"http://127.0.0.1:{_serve.Port}{path}";

    /// <summary>The sample site's translation of <paramref name="key"/> in <paramref name="code"/>, cleaned as the kiosk cleans it.</summary>
    public static string Translation(string code, string key)
    {
        var translations = TourSite.Record(TourSite.Configuration(), "3");
        var text = translations["translate"]![code]![key] ?? throw new Xunit.Sdk.XunitException($"the sample site has no \"{key}\" in \"{code}\"");
        return Utility.ClearString(text.GetValue<string>());
    }

    /// <summary>Stops the server: the phone's next request finds nobody there.</summary>
    public void Stop()
    {
        if (!_stopped)
        {
            _serve.Dispose();
            _stopped = true;
        }
    }

    public void Dispose()
    {
        Stop();
        Directory.Delete(Scratch, recursive: true);
    }
}
