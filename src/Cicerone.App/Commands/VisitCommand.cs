/*
 * Makes the bare command start a visit, either on the back office named in the settings or on a
 * sample site served locally. AttachTo adds the options to the root command and sets its action,
 * which turns switches into setting overrides, loads the settings, parses the scripted steps and
 * then picks the run. With --demo, blank bind addresses are first narrowed to loopback and RunDemo
 * starts the site; both ways end in VisitRun.Run, whose exit code is returned.
 */
using System.CommandLine;
using System.Net;
using Cicerone.App.Hosting;
using Cicerone.App.Settings;
using Cicerone.Platform.Desktop.Window;

namespace Cicerone.App.Commands;

/// <summary><c>cicerone</c> itself: the visit in the window, on the back office of the settings or on the sample site.</summary>
public static class VisitCommand
{
    /// <summary>
    /// The same RunOptions instance must both add its options to the root and build the request
    /// from the parse result.
    /// </summary>
    public static void AttachTo(RootCommand root, GlobalOptions options)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(options);
        var demo = new Option<bool>("--demo")
        {
            Description = "Run on the sample visit, written once under the persistent directory and served on a free loopback port",
        };
        var kiosk = new Option<bool>("--kiosk") { Description = "Lock the window full screen, unlocked by the hidden digit zones along the top (Kiosk:Enabled)" };
        var steps = new Option<string[]>("--step")
        {
            Description = "At SECONDS, press the button showing TEXT or a key: 6:tap=English, 12:key=F8; may be repeated",
            AllowMultipleArgumentsPerToken = false,
        };
        var run = new RunOptions();
        root.Options.Add(demo);
        root.Options.Add(kiosk);
        root.Options.Add(steps);
        run.AddTo(root);
        root.SetAction(parse =>
        {
            var overrides = options.Overrides(parse);
            if (parse.GetValue(kiosk))
            {
                // Set only when the switch is given, so without --kiosk the value from the other
                // settings sources stays in effect.
                overrides["Kiosk:Enabled"] = "true";
            }

            if (parse.GetValue(demo))
            {
                // TryAdd keeps a value that options.Overrides already holds, unlike the assignment
                // for --kiosk.
                overrides.TryAdd("Network:LossKey", "true"); // the demo is for trying the overlays
            }

            var settings = options.LoadSettings(parse, overrides);
            if (parse.GetValue(demo))
            {
                ServeDemoOnLoopback(settings);
            }

            IReadOnlyList<ScriptedSteps.Step> script;
            try
            {
                // The collection expression runs the lazy Select here, inside the try, so a
                // malformed step is caught now. One bad step refuses the whole script with exit
                // code 2, before a window or the sample site is started.
                script = [.. (parse.GetValue(steps) ?? []).Select(ScriptedSteps.Parse)];
            }
            catch (FormatException error)
            {
                Console.Error.WriteLine($"cicerone: {error.Message}");
                return 2;
            }

            return parse.GetValue(demo)
                ? RunDemo(settings, run.RequestFrom(parse), script)
                : VisitRun.Run(settings, run.RequestFrom(parse), settings.BackOffice.Url, script);
        });
    }

    /// <summary>
    /// A developer's laptop would otherwise serve the sample site to whatever network it sits on; an address that
    /// is set (0.0.0.0 for every one) is kept.
    /// </summary>
    private static void ServeDemoOnLoopback(CiceroneSettings settings)
    {
        // Null, empty or blank counts as not set and becomes 127.0.0.1. The two servers are tested
        // separately, so setting one address leaves the other on loopback.
        if (string.IsNullOrWhiteSpace(settings.Server.BindAddress))
        {
            settings.Server.BindAddress = IPAddress.Loopback.ToString();
        }

        if (string.IsNullOrWhiteSpace(settings.OmbrixWebServer.BindAddress))
        {
            settings.OmbrixWebServer.BindAddress = IPAddress.Loopback.ToString();
        }
    }

    /// <summary>
    /// Runs its checks from cheapest to dearest: display, then site, then window. A missing display
    /// and a site that fails to start have separate exit codes.
    /// </summary>
    private static int RunDemo(CiceroneSettings settings, WindowRun.Request request, IReadOnlyList<ScriptedSteps.Step> script)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            // Said before the sample site is written and served, which takes a few seconds the first time.
            Console.Error.WriteLine($"cicerone: {problem}");
            return WindowRun.NoDisplayExitCode;
        }

        DemoSite site;
        try
        {
            site = DemoSite.Start(EngineFactory.PersistentDirectoryOf(settings));
        }
        catch (Exception error) when (error is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cicerone: the sample site cannot be served: {error.Message}");
            return 1;
        }

        // The started site's own address takes the place of BackOffice.Url, and the site itself is
        // passed along to the run.
        return VisitRun.Run(settings, request, site.BaseUrl, script, site);
    }
}
