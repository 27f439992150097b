namespace Cicerone.Platform.UI;

/// <summary>Children are drawn, and can be pressed, only inside this object's rectangle.</summary>
public interface IClipsChildren
{
}
