using System.Collections;
using Cicerone.Content;
using Cicerone.Localization;
using Cicerone.Platform.Json;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Sync;

namespace Cicerone.Layouts;

/// <summary>Reads the local configuration once, then prepares the chosen tour in the chosen language and loads the tour scene.</summary>
public sealed class TourPreviewStart : Component
{
    public string TourId { get; set; } = "";

    public string LocaleCode { get; set; } = "en";

    protected override void Start() => StartRoutine(Open());

    private IEnumerator Open()
    {
        if (!ConfReader.IsReady())
        {
            var path = Utility.GetDataPath() + ConfReader.CONF_PATH;
            if (!File.Exists(path))
            {
                Log.Warning($"[TourPreview]: there is no content at \"{path}\": fill the kiosk first (cicerone sync)");
                yield break;
            }

            // On a worker: a large configuration takes seconds to read, during which the loading overlay turns.
            var reading = Task.Run(() => ConfReader.ReadDocumentFile(path));
            yield return new WaitForTask(reading);
            if (reading.Exception?.InnerException is UnusableJsonException error)
            {
                Log.Warning($"[TourPreview]: the content at \"{path}\" cannot be read ({error.Message}): fill the kiosk again (cicerone sync)");
                yield break;
            }

            ConfReader.GetInstance().Fill(reading.Result);
        }

        Locale.UpdateLocale(LocaleCode);
        try
        {
            TourManager.PrepareTour(TourId);
        }
        catch (ContentException error)
        {
            Log.Warning($"[TourPreview]: cannot open the tour \"{TourId}\": {error.Message}");
            yield break;
        }

        Engine.Scenes.LoadSceneAsync(TourScene.BuildIndex);
    }
}
