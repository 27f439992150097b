/*
 * Registers the home scene with a builder that uses the given options, then lets TourScene
 * register itself with the same options' idle reset time.
 */
using Cicerone.Platform.Scenes;
using Cicerone.Shell;

namespace Cicerone.Layouts;

/// <summary>The application's scenes, by build index.</summary>
public static class CiceroneScenes
{
    public const int HomeIndex = ApplicationController.HomeSceneIndex;

    public static void Register(SceneManager scenes, HomeOptions home)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(HomeIndex, HomeScene.Name, _ => HomeScene.Build(home));
        TourScene.Register(scenes, home.IdleResetSeconds);
    }
}
