using System.CommandLine;
using Cicerone.App.Hosting;
using Cicerone.Layouts;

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
            return WindowRun.Run(settings, run.RequestFrom(parse), engine =>
            {
                TourPreview.Register(engine.Scenes, parse.GetValue(tour)!, parse.GetValue(language)!, settings.Kiosk.IdleResetSeconds);
                engine.Scenes.LoadScene(0);
                return null;
            });
        });
        return command;
    }
}
