using System.Collections;
using System.Diagnostics;
using Cicerone.Overlays;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Shell;

namespace Cicerone.App.Hosting;

/// <summary>
/// Logs once how long the start took: from the process's start to the end of the first drawn frame that shows
/// the language menu (its languages listed, the loading overlay gone). bench/home reads the line.
/// </summary>
public sealed class StartReport : Component
{
    public const string LinePrefix = "[start]: the language menu was drawn ";

    protected override void Start() => StartRoutine(WaitForTheMenu());

    private IEnumerator WaitForTheMenu()
    {
        // Looked at after each frame's drawing: the menu appears during the routines of the frame that draws it
        // first, which may come after this one's, so a look before the drawing would only see it a frame later.
        var drawn = Engine.Loop.DrawnFrameCount;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (Engine.Loop.DrawnFrameCount != drawn && MenuShown())
            {
                break;
            }

            drawn = Engine.Loop.DrawnFrameCount;
        }

        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Log.Info($"{LinePrefix}{(DateTime.UtcNow - started).TotalMilliseconds:0} ms after the process started");
    }

    private bool MenuShown() =>
        !Loader.IsShown && Engine.Scenes.ActiveScene.RootObjects
            .Select(r => r.GetComponent<ApplicationController>())
            .Any(c => c?.MenuController.Languages.List.Children.Any(i => !i.IsDestroyPending) == true);
}
