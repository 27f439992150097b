using System.Numerics;

namespace Cicerone.Platform.UI;

/// <summary>Maps an object's own layout space to design space: a translation and a per-axis scale.</summary>
public readonly record struct UiTransform(Vector2 Origin, Vector2 Scale)
{
    public static readonly UiTransform Identity = new(Vector2.Zero, Vector2.One);

    public Vector2 Apply(Vector2 local) => Origin + (local * Scale);

    /// <summary>This transform shrunk or grown by <paramref name="factor"/> about <paramref name="local"/>, which stays in place.</summary>
    public UiTransform ScaledAbout(Vector2 local, float factor) => new(Apply(local) - (local * Scale * factor), Scale * factor);

    public Rect Apply(Rect local) =>
        new(Origin.X + (local.X * Scale.X), Origin.Y + (local.Y * Scale.Y), local.Width * Scale.X, local.Height * Scale.Y);
}
