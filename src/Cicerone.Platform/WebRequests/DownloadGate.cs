namespace Cicerone.Platform.WebRequests;

/// <summary>
/// Lets a number of downloads run at once; the others wait their turn in the order they were sent. A turn
/// passes to the next download on the thread that ends the previous one, so no frame sits in between.
/// </summary>
public sealed class DownloadGate
{
    private readonly SemaphoreSlim _slots;
    private long _moves;

    public DownloadGate(int slots)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(slots, 1);
        Slots = slots;
        _slots = new SemaphoreSlim(slots);
    }

    public int Slots { get; }

    /// <summary>Signs of life of the gate's downloads so far: turns taken and given back, pieces of bodies received.</summary>
    public long Moves => Interlocked.Read(ref _moves);

    /// <summary>Waits for a slot; asked on the main thread when the request is sent, so turns follow that order.</summary>
    internal Task EnterAsync(CancellationToken cancel) => _slots.WaitAsync(cancel);

    internal void Leave()
    {
        Moved();
        _slots.Release();
    }

    internal void Moved() => Interlocked.Increment(ref _moves);
}
