/*
 * Gives the scene manager a named builder per scene, home at index 0 and tour at 1.
 */
using Cicerone.Platform.Scenes;

namespace Cicerone.Scenes;

/// <summary>The application's scenes, by build index.</summary>
public static class CiceroneScenes
{
    public const int HomeIndex = 0;

    public static void Register(SceneManager scenes, HomeOptions home)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        // The lambda captures the options, so every home build shares them.
        scenes.Register(HomeIndex, HomeScene.Name, _ => HomeScene.Build(home));
        TourScene.Register(scenes);
    }
}
