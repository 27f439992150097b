/*
 * Opens the window on a scene of sample media. The action loads the settings and hands
 * WindowRun.Run a callback, which makes the samples, registers the scene that shows them, loads it
 * and returns the samples to Run.
 */
using System.CommandLine;
using Cicerone.App.Hosting;
using Cicerone.Kiosk;
using Cicerone.Layouts;

namespace Cicerone.App.Commands;

/// <summary><c>cicerone gallery</c>: every UI element of the toolkit at work in the window.</summary>
public static class GalleryCommand
{
    public static Command Create(GlobalOptions options)
    {
        var run = new RunOptions();
        var everyFrame = new Option<bool>("--draw-every-frame")
        {
            Description = "Keep drawing every frame when nobody touches the screen (to compare with idle drawing)",
        };
        var command = new Command("gallery", "Show every UI element of the toolkit in the window, with a photo, a clip and a video");
        run.AddTo(command);
        command.Options.Add(everyFrame);
        command.SetAction(parse =>
        {
            var settings = options.LoadSettings(parse);
            return WindowRun.Run(settings, run.RequestFrom(parse), engine =>
            {
                GallerySamples samples;
                try
                {
                    samples = GallerySamples.Make();
                }
                catch (InvalidOperationException error)
                {
                    // Rethrown as the window run's own start failure, with the message kept and
                    // the cause attached.
                    throw new WindowRun.StartFailedException(error.Message, error);
                }

                // Registration under index 0 has to precede the load, which finds the scene by
                // that index.
                GalleryScene.Register(engine.Scenes, 0, samples.Media);
                engine.Scenes.LoadScene(0);
                if (parse.GetValue(everyFrame))
                {
                    // Two separate savings are switched off: the render interval drops to one
                    // frame, and the loop no longer skips frames that have not changed.
                    RenderingService.ForceMinimumRenderFrameInterval(1);
                    engine.Loop.SkipUnchangedFrames = false; // the same picture too
                }

                return samples;
            });
        });
        return command;
    }
}
