using Cicerone.Shell;

namespace Cicerone.Layouts;

/// <summary>The deployment values the home scene is built with.</summary>
public sealed record HomeOptions
{
    /// <summary>Back-office base URL: scheme and host, no trailing "/".</summary>
    public required string Url { get; init; }

    /// <summary>
    /// The locale codes offered in the menu (when the project lists them too); null, the default, for every code the
    /// menu has a name for, so that the project's languages decide.
    /// </summary>
    public string[]? SupportedLocales { get; init; }

    /// <summary>The codes the locale service accepts for a deployment's setting (null when it sets none).</summary>
    public static string[] Accepted(string[]? supportedLocales) => supportedLocales ?? LanguagesList.NamedLanguages;

    /// <summary>Ask before a language's first download, with the size of the update.</summary>
    public bool ConfirmUpdates { get; init; }

    /// <summary>Lock the application to the screen, with hidden digit zones along the top edge to unlock it.</summary>
    public bool Kiosk { get; init; }

    /// <summary>Seconds between two asks of the back office for new content.</summary>
    public float UpdateCheckSeconds { get; init; } = 60;

    /// <summary>The digits that unlock the kiosk, touched in order on the hidden zones.</summary>
    public string UnlockCode { get; init; } = "40213";

    /// <summary>The focus ring steps through the buttons by itself, and one key presses: for visitors who use a single switch.</summary>
    public bool SwitchScan { get; init; }

    /// <summary>Seconds the scan rests on each button.</summary>
    public float ScanSeconds { get; init; } = 2;

    /// <summary>Seconds without a touch before the visit warns, then goes back to the menu; 0 (the default here) never.</summary>
    public float IdleResetSeconds { get; init; }
}
