using System.Collections;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;

namespace Cicerone.Unplaced;

/// <summary>
/// Loads the scene named <see cref="SceneToLoad"/>, by itself after a delay or when a button calls it.
/// Present for completeness: no scene places it.
/// </summary>
public sealed class SceneLoader : Component
{
    public string SceneToLoad { get; set; } = "";

    public int SecondsToWait { get; set; }

    public bool autoStart { get; set; }

    /// <summary>Replaces the loaded scenes by <see cref="SceneToLoad"/>; an unknown name is reported by the scene manager.</summary>
    public void LoadScene() => Engine.Scenes.LoadSceneAsync(SceneToLoad);

    protected override void Start()
    {
        if (autoStart)
        {
            StartRoutine(Wait());
        }
    }

    private IEnumerator Wait()
    {
        yield return new WaitForSeconds(SecondsToWait);
        LoadScene();
    }
}
