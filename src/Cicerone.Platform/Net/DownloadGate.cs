namespace Cicerone.Platform.Net;

/// <summary>
/// Lets a number of downloads run at once; the others wait their turn in the order they were sent. A turn
/// passes to the next download on the thread that ends the previous one, so no frame sits in between.
/// </summary>
public sealed class DownloadGate
{
    private readonly SemaphoreSlim _slots;

    public DownloadGate(int slots)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(slots, 1);
        Slots = slots;
        _slots = new SemaphoreSlim(slots);
    }

    public int Slots { get; }

    /// <summary>Waits for a slot; asked on the main thread when the request is sent, so turns follow that order.</summary>
    internal Task EnterAsync(CancellationToken cancel) => _slots.WaitAsync(cancel);

    internal void Leave() => _slots.Release();
}
