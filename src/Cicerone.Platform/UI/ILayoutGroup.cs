using System.Numerics;
using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.UI;

/// <summary>A component that places its object's children itself (a grid, the pages of a slider).</summary>
public interface ILayoutGroup
{
    bool Arranges(SceneObject child);

    /// <summary>The child's rectangle within its parent's layout space.</summary>
    Rect SlotOf(SceneObject child, Vector2 parentSize);
}
