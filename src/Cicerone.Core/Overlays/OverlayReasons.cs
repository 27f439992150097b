namespace Cicerone.Overlays;

/// <summary>
/// The named reasons an overlay has to show: it shows while any of them holds. Each caller adds and removes its own,
/// so one that is done cannot hide what another still needs, and none has to remember who showed it first.
/// </summary>
/// <param name="changed">Told true at each addition (the overlay looks again at what it shows), false when none holds after a removal.</param>
public sealed class OverlayReasons(Action<bool> changed)
{
    private readonly HashSet<string> held = new(StringComparer.Ordinal);

    /// <summary>True while any reason holds.</summary>
    public bool Any => held.Count > 0;

    /// <summary>The reasons that hold now.</summary>
    public IReadOnlyCollection<string> Held => held;

    public bool Holds(string reason) => held.Contains(reason);

    public void Add(string reason)
    {
        held.Add(reason);
        changed(true);
    }

    /// <summary>Removes <paramref name="reason"/>; when none holds then, the overlay is told to go, even if it was not held.</summary>
    public void Remove(string reason)
    {
        held.Remove(reason);
        if (held.Count == 0)
        {
            changed(false);
        }
    }

    /// <summary>Adds <paramref name="reason"/> when <paramref name="holds"/>, else removes it.</summary>
    public void Set(string reason, bool holds)
    {
        if (holds)
        {
            Add(reason);
        }
        else
        {
            Remove(reason);
        }
    }
}
