using Cicerone.Platform;

namespace Cicerone.Fetching;

/// <summary>The device's own network state, as the platform reports it; no server is asked.</summary>
public static class Reachability
{
    public static bool IsNetworkReachable() => Engine.Current.Reachability.IsReachable;
}
