using Cicerone.App.Fleet;
using Cicerone.App.Settings;
using Cicerone.Content;
using Cicerone.Kiosk;
using Cicerone.Platform;
using Cicerone.Platform.Desktop.Window;
using Cicerone.Platform.Logging;
using Cicerone.Platform.WebRequests;
using Cicerone.Platform.Scenes;
using Cicerone.Layouts;

namespace Cicerone.App.Hosting;

/// <summary>The visit in the window: the application's scenes on a back office, with the embedded servers, and the F8 key when the settings ask for it.</summary>
public static class VisitRun
{
    /// <param name="resources">Disposed once the window has closed and the engine has ended (a demo's back office).</param>
    public static int Run(CiceroneSettings settings, WindowRun.Request request, string backOfficeUrl, IReadOnlyList<ScriptedSteps.Step> steps, IDisposable? resources = null)
    {
        HttpWarmUp.Start(); // while the window opens: the configuration's request, which the menu waits for, is then quick
        Icons.DrawInBackground(); // the home scene's pictograms, drawn while the window opens
        ConfReader.WarmUpInBackground();
        var home = HomeOptionsFrom(settings, backOfficeUrl);
        return WindowRun.Run(settings, request, engine =>
        {
            Start(engine, settings, backOfficeUrl, steps);
            return resources;
        }, made: engine =>
        {
            if (engine.Reachability.IsReachable)
            {
                ConfReader.ReadAheadFrom(home.Url); // the menu's configuration, asked for while the window opens
            }
        }, backOffice: home.Url);
    }

    public static HomeOptions HomeOptionsFrom(CiceroneSettings settings, string backOfficeUrl) => new()
    {
        Url = backOfficeUrl.TrimEnd('/'),
        SupportedLocales = settings.Locale.SupportedLocaleCodes(),
        ConfirmUpdates = settings.Content.ConfirmUpdates,
        UpdateCheckSeconds = (float)settings.Content.UpdateCheckSeconds,
        Kiosk = settings.Kiosk.Enabled,
        UnlockCode = settings.Kiosk.UnlockCode,
        IdleResetSeconds = settings.Kiosk.IdleResetSeconds,
        SwitchScan = settings.Kiosk.SwitchScan,
        ScanSeconds = (float)settings.Kiosk.ScanSeconds,
    };

    /// <summary>The languages the phone guide may offer; null when it is off.</summary>
    public static string[]? GuideLanguages(CiceroneSettings settings) =>
        settings.Guide.Enabled ? HomeOptions.Accepted(settings.Locale.SupportedLocaleCodes()) : null;

    /// <summary>Places everything that outlives the scenes, then loads the home scene.</summary>
    public static void Start(Engine engine, CiceroneSettings settings, string backOfficeUrl, IReadOnlyList<ScriptedSteps.Step> steps)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        OpeningState.Of(engine).Hours = settings.Kiosk.Hours();
        // First, so that the screens know whether the guide is served and at which address.
        var status = KioskStatusService.Place(engine, settings, withVisit: true);
        EmbeddedServers.Place(engine, settings.Server, settings.OmbrixWebServer, GuideLanguages(settings), status).InviteToGuide(settings.Guide);
        CiceroneScenes.Register(engine.Scenes, HomeOptionsFrom(settings, backOfficeUrl));
        var keys = new SceneObject(engine, "Run controls");
        keys.SurviveSceneChanges();
        keys.AddComponent<StartReport>();
        if (ServiceNotifier.FromEnvironment(Environment.GetEnvironmentVariable) is { } notifier)
        {
            keys.AddComponent<ServiceWatchdog>(w => w.Notifier = notifier);
        }

        WarnOfTheDefaultUnlockCode(settings.Kiosk);
        if (settings.Network.LossKey && engine.Reachability is OverridableReachability reachability)
        {
            keys.AddComponent<NetworkLossKey>(k => k.Reachability = reachability);
        }

        if (steps.Count > 0)
        {
            keys.AddComponent<ScriptedSteps>(s =>
            {
                s.Steps = steps;
                if (engine.Loop.Host is DesktopWindow window)
                {
                    s.Screenshot = window.RequestScreenshot;
                }
            });
        }

        engine.Scenes.LoadScene(CiceroneScenes.HomeIndex);
    }

    // The default is printed in the README: a kiosk that keeps it can be unlocked by any visitor who read it.
    private static void WarnOfTheDefaultUnlockCode(KioskSettings kiosk)
    {
        if (kiosk.Enabled && kiosk.UnlockCode == KioskSettings.DefaultUnlockCode)
        {
            Log.Warning($"[Kiosk]: the unlock code is still the default {KioskSettings.DefaultUnlockCode}; set your own as Kiosk:UnlockCode in the settings (/etc/cicerone/appsettings.json on a kiosk installed from the package)");
        }
    }
}
