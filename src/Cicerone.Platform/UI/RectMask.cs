using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.UI;

/// <summary>Clips the children of its object to the object's rectangle.</summary>
public sealed class RectMask : Component, IClipsChildren
{
}
