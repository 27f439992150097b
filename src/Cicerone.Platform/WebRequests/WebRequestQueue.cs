namespace Cicerone.Platform.WebRequests;

/// <summary>
/// Requests in flight. Their work runs off the main thread; their outcome is posted to the main loop, so the
/// main thread sees a request finish only between frames.
/// </summary>
internal sealed class WebRequestQueue
{
    private readonly List<WebRequest> _inFlight = [];

    public int InFlight => _inFlight.Count;

    /// <summary>The requests sent and not yet seen done; read on the main thread.</summary>
    public IReadOnlyList<WebRequest> Requests => _inFlight;

    public void Add(WebRequest request) => _inFlight.Add(request);

    public void Remove(WebRequest request) => _inFlight.Remove(request);

    public void AbortAll()
    {
        foreach (var request in _inFlight.ToArray())
        {
            request.Abort();
        }

        _inFlight.Clear();
    }
}
