using System.Collections;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;

namespace Cicerone.Unplaced;

/// <summary>
/// Placed in a scene, loads the tour scene a quarter of a second after that scene starts.
/// Present for completeness: no scene places it.
/// </summary>
public sealed class LoadingScene : Component
{
    public const int TourSceneIndex = 1;

    protected override void Start() => StartRoutine(LoadTourScene());

    private IEnumerator LoadTourScene()
    {
        yield return new WaitForSeconds(0.25);
        var load = Engine.Scenes.LoadSceneAsync(TourSceneIndex);
        while (!load.IsDone)
        {
            yield return null;
        }
    }
}
