using System.CommandLine;
using System.Text.Json;
using Cicerone.App.Hosting;
using Cicerone.App.Provisioning;
using Cicerone.App.Settings;
using Cicerone.Layouts;
using Cicerone.Platform.Storage;

namespace Cicerone.App.Commands;

/// <summary><c>cicerone tour --tour ID [--language CODE]</c>: one tour of the kiosk's content in the window, without the home screens.</summary>
public static class TourCommand
{
    public static Command Create(GlobalOptions options)
    {
        var tour = new Option<string>("--tour") { Description = "Id of the tour record to open, such as 100", Required = true };
        var language = new Option<string>("--language") { Description = "Language of the visit, one of the project's languages (among Locale:SupportedLocales when it is set)", DefaultValueFactory = _ => "en" };
        var run = new RunOptions();
        var command = new Command("tour", "Open one tour of the content on this kiosk (filled by cicerone sync) in the window") { tour, language };
        run.AddTo(command);
        command.SetAction(parse =>
        {
            var settings = options.LoadSettings(parse);
            CheckOnDisk(settings, parse.GetValue(tour)!, parse.GetValue(language)!);
            return WindowRun.Run(settings, run.RequestFrom(parse), engine =>
            {
                TourPreview.Register(engine.Scenes, parse.GetValue(tour)!, parse.GetValue(language)!, settings.Kiosk.IdleResetSeconds);
                engine.Scenes.LoadScene(0);
                return null;
            });
        });
        return command;
    }

    /// <summary>
    /// A tour or a language that the kiosk does not hold is a typo of the operator's, said before a window opens
    /// (in the window it would only leave the loading overlay turning).
    /// </summary>
    private static void CheckOnDisk(CiceroneSettings settings, string tourId, string language)
    {
        var paths = new PlatformPaths(EngineFactory.PersistentDirectoryOf(settings));
        KioskStatus status;
        try
        {
            status = KioskStatus.Read(paths.DataDirectory);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            throw new SettingsException($"{error.Message}: fill the kiosk first (cicerone sync)");
        }

        if (status.Tours.All(t => t.Id != tourId))
        {
            throw new SettingsException($"--tour: this kiosk has no tour \"{tourId}\" (its tours: {string.Join(", ", status.Tours.Select(t => t.Id))})");
        }

        if (status.Languages.All(l => l.Language != language))
        {
            throw new SettingsException($"--language: the project has no language \"{language}\" (its languages: {string.Join(", ", status.Languages.Select(l => l.Language))})");
        }
    }
}
