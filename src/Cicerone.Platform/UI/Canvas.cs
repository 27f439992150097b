using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.UI;

/// <summary>On a root object: where its tree is drawn among the roots (higher is drawn later, on top).</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
}
