using Cicerone.Platform;
using Cicerone.Platform.UI;

namespace Cicerone.Tests.Support;

/// <summary>The labels of every loaded scene and of the surviving objects, shown or not, with their sizes.</summary>
public static class TextSizes
{
    /// <summary>Labels smaller than <paramref name="size"/> design units, as "path: size".</summary>
    public static List<string> Below(Engine engine, float size)
    {
        var scenes = engine.Scenes;
        return [.. scenes.LoadedScenes.Append(scenes.SurvivingScene)
            .SelectMany(scene => scene.RootObjects)
            .SelectMany(root => root.GetComponentsInChildren<Label>(includeInactive: true))
            .Where(label => label.FontSize < size)
            .Select(label => $"{label.SceneObject.Name} \"{label.Text}\": {label.FontSize}")];
    }
}
