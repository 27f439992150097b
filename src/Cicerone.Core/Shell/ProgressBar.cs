using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Shell;

/// <summary>A bar whose fill shows a fraction from 0 to 1.</summary>
public sealed class ProgressBar : Component
{
    public Image Progress { get; set; } = null!;

    public void UpdateProgress(float amount) => Progress.FillAmount = Math.Clamp(amount, 0f, 1f);

    protected override void Start() => Progress.FillAmount = 0;
}
