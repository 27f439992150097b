using System.Globalization;
using Cicerone.Localization;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Shell;

/// <summary>The update prompt: how many megabytes an update will download, with accept and decline.</summary>
public sealed class WarningPrompt : Component
{
    private const float BytesToKilobytes = 0.0009765625f;

    public Label UpdateSizeText { get; set; } = null!;

    public event Action? OnAcceptClick;

    public event Action? OnDeclineClick;

    /// <summary>Shows the size in whole megabytes, rounded up, followed by the translated unit.</summary>
    public void SetUpdateSize(ulong size)
    {
        // Single precision, as the unit was always computed: above 16 MiB a few bytes may round away.
        var megabytes = MathF.Ceiling((float)(double)size * BytesToKilobytes * BytesToKilobytes);
        UpdateSizeText.Text = megabytes.ToString(CultureInfo.InvariantCulture) + " " + Locale.GetTextFor("mega_bytes", "");
    }

    public void onAcceptClick()
    {
        OnAcceptClick?.Invoke();
        SceneObject.SetActive(false);
    }

    public void onDeclineClick()
    {
        OnDeclineClick?.Invoke();
        SceneObject.SetActive(false);
    }

    public void toggleOn() => SceneObject.SetActive(true);
}
