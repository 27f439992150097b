using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Connectivity;

/// <summary>
/// What the network overlays share: one instance (a later copy destroys its own object), and while the overlay
/// watches, each fixed step's look at the reachability: the overlay shown with the translated "no-internet" message
/// when the network goes, hidden when it comes back, and the subscribers told.
/// </summary>
public abstract class NetworkOverlay<T> : Component
    where T : NetworkOverlay<T>
{
    private bool online;

    /// <summary>The network state last acted on.</summary>
    protected bool Online
    {
        get => online;
        set => online = value;
    }

    protected abstract SceneObject? OverlayLayer { get; }

    protected abstract Label? OverlayMessage { get; }

    /// <summary>True while the reachability's changes act on the overlay.</summary>
    protected abstract bool IsWatching { get; }

    /// <summary>How often the device reads its reachability again; an idle loop looks no more often.</summary>
    private const double ReachabilityCheckSeconds = 0.5;

    protected abstract void RaiseOffline();

    protected abstract void RaiseOnline();

    /// <summary>Ends the class's online and offline subscriptions: every copy that goes, the instance or a later one, does.</summary>
    protected abstract void EndSubscriptions();

    /// <summary>Called instead of <see cref="Awake"/>, for the copy that became the instance only.</summary>
    protected virtual void AwakeInstance()
    {
    }

    protected sealed override void Awake()
    {
        if (!Engine.SingleInstances.Claim((T)this))
        {
            Enabled = false;
            SceneObject.Destroy();
            return;
        }

        AwakeInstance();
    }

    /// <summary>The device's reachability is read again at its own refresh rate.</summary>
    protected sealed override double IdleUntil => IsWatching ? Engine.Loop.Time + ReachabilityCheckSeconds : double.PositiveInfinity;

    protected sealed override void FixedUpdate()
    {
        if (!IsWatching)
        {
            return;
        }

        switch (ReachabilityWatch.Next(ref online))
        {
            case ReachabilityWatch.Change.Lost:
                OverlayLayer?.SetActive(true);
                StartRoutine(ReachabilityWatch.TranslateMessage(OverlayMessage));
                RaiseOffline();
                break;
            case ReachabilityWatch.Change.Back:
                OverlayLayer?.SetActive(false);
                RaiseOnline();
                break;
        }
    }

    protected sealed override void OnDestroy()
    {
        EndSubscriptions();
        Engine.SingleInstances.Release((T)this);
    }
}
