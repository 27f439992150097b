namespace Cicerone.Platform.WebRequests;

/// <summary>
/// Reachability that a setting, a key or a test can force on line or off line; with no override it reports
/// the inner state (the machine's, or a fixed one in tests).
/// </summary>
public sealed class OverridableReachability(IReachability? inner = null) : IReachability
{
    public bool? Override { get; set; }

    public bool IsReachable => Override ?? inner?.IsReachable ?? true;
}
