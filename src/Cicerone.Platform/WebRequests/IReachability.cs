namespace Cicerone.Platform.WebRequests;

/// <summary>The device's own network state; no server is asked.</summary>
public interface IReachability
{
    bool IsReachable { get; }
}
