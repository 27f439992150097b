using System.Collections;
using Cicerone.Localization;
using Cicerone.Platform.Routines;
using Cicerone.Platform.UI;
using Cicerone.Fetching;

namespace Cicerone.Connectivity;

/// <summary>What the network overlays share: the transition of the reachability they last acted on, and the translated message.</summary>
internal static class ReachabilityWatch
{
    public const string NO_INTERNET_KEY = "no-internet";

    public enum Change
    {
        None,
        Lost,
        Back,
    }

    /// <summary>Compares the device's reachability with the state last acted on, and moves that state along.</summary>
    public static Change Next(ref bool online)
    {
        var reachable = Reachability.IsNetworkReachable();
        if (online == reachable)
        {
            return Change.None;
        }

        online = reachable;
        return reachable ? Change.Back : Change.Lost;
    }

    /// <summary>Waits, a fixed step at a time, for the locale service, then shows the translation of "no-internet".</summary>
    public static IEnumerator TranslateMessage(Label? message)
    {
        while (!Locale.IsInitialized())
        {
            yield return WaitForFixedStep.Instance;
        }

        message?.Text = Locale.GetTextFor(NO_INTERNET_KEY, null);
    }
}
