using System.Diagnostics;
using Cicerone.App.Hosting;
using Cicerone.App.Settings;
using Cicerone.Platform;
using Cicerone.Platform.Timing;
using Cicerone.Layouts;
using Cicerone.Tour;

namespace Cicerone.Bench.Tour;

/// <summary>
/// The tour scene in a real window on a kiosk directory, driven frame by frame: each frame's own work is timed,
/// pages are turned through the pages' own routes, and frames are saved as screenshots on request.
/// </summary>
public sealed class TourDriver : IDisposable
{
    private readonly DesktopSession _session;

    /// <param name="clock">A manual clock runs the tour as fast as frames can be made; the real one when null.</param>
    public TourDriver(string persistentDirectory, string tourId, string locale, IClock? clock = null)
    {
        var settings = SettingsLoader.Load(new Dictionary<string, string?>
        {
            ["Storage:PersistentDirectory"] = persistentDirectory,
            ["Display:Width"] = "540",
            ["Display:Height"] = "960",
        });
        _session = DesktopSession.Open(settings, clock);
        TourPreview.Register(Engine.Scenes, tourId, locale);
        Engine.Scenes.LoadScene(0);
        Until(() => Controller is { IsBuilt: true }, 120);
    }

    public Engine Engine => _session.Engine;

    public TourController Controller =>
        Engine.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<TourController>()).OfType<TourController>().FirstOrDefault()!;

    /// <summary>Seconds of work of every frame run so far (input, logic, drawing), without the wait to the next frame.</summary>
    public List<double> FrameWork { get; } = [];

    /// <summary>Frames whose work took longer than 40 ms: loop time, milliseconds, full collections and textures gained in it.</summary>
    public List<(double Time, double Ms, int FullCollections, int NewTextures)> SlowFrames { get; } = [];

    public int LiveTextures => _session.Window.LiveTextureCount;

    public void Frame()
    {
        var next = Engine.Clock.Now + (1.0 / Engine.Loop.TargetFrameRate);
        var (collections, textures) = (GC.CollectionCount(2), LiveTextures);
        var watch = Stopwatch.StartNew();
        Engine.Loop.Step();
        FrameWork.Add(watch.Elapsed.TotalSeconds);
        if (watch.Elapsed.TotalMilliseconds > 40)
        {
            SlowFrames.Add((Engine.Loop.Time, watch.Elapsed.TotalMilliseconds, GC.CollectionCount(2) - collections, LiveTextures - textures));
        }
        Engine.Loop.Host.WaitUntil(next);
    }

    public void Run(double seconds)
    {
        var end = Engine.Clock.Now + seconds;
        while (Engine.Clock.Now < end)
        {
            Frame();
        }
    }

    public void Until(Func<bool> condition, double seconds = 30)
    {
        var end = Engine.Clock.Now + seconds;
        while (!condition())
        {
            if (Engine.Clock.Now > end)
            {
                throw new TimeoutException("the tour did not get there in time");
            }

            Frame();
        }
    }

    /// <summary>Runs until the current station is loaded, its neighbours preloaded and the slides still.</summary>
    public void Settle()
    {
        Run(0.6);
        var stations = Controller.Stations.ToList();
        var current = Controller.CurrentStation!;
        var index = stations.IndexOf(current);
        var neighbours = stations.Where((_, i) => Math.Abs(i - index) == 1).ToList();
        Until(() => current.IsLoaded && neighbours.All(n => n.IsPreloaded || n.IsLoaded) && !Controller.Slider!.IsSliding);
        Run(0.9); // the photos' buttons respond 0.75 s after they show
    }

    /// <summary>The "next" of the page shown, as its button would do it.</summary>
    public void Next()
    {
        var page = Controller.CurrentStation!.Slider!.CurrentPage!;
        if (page.GetComponent<TransitionImage>() is { } photo)
        {
            photo.OnNextButtonPressed();
        }
        else
        {
            page.SceneObject.GetComponent<StationController>()!.GoToNextStation();
        }
    }

    public StationController ContentPage(Station station) =>
        station.Slider!.Pages[^1].SceneObject.GetComponent<StationController>()!;

    public void Screenshot(string path)
    {
        var saved = false;
        void Done(string _) => saved = true;
        _session.Window.ScreenshotSaved += Done;
        Engine.Loop.RenderFrameInterval = 1;
        _session.Window.RequestScreenshot(path);
        Until(() => saved, 5);
        _session.Window.ScreenshotSaved -= Done;
    }

    public void Dispose() => _session.Dispose();
}
