namespace Cicerone.Platform.Net;

/// <summary>
/// Requests in flight. Their work runs off the main thread; their outcome is published here at the start of
/// a frame, so the main thread sees a request finish only between frames.
/// </summary>
internal sealed class WebRequestQueue
{
    private readonly List<WebRequest> _inFlight = [];

    public int InFlight => _inFlight.Count;

    public void Add(WebRequest request) => _inFlight.Add(request);

    public void Remove(WebRequest request) => _inFlight.Remove(request);

    public void Publish()
    {
        for (var i = _inFlight.Count - 1; i >= 0; i--)
        {
            var request = _inFlight[i];
            if (request.TryPublish())
            {
                _inFlight.RemoveAt(i);
            }
        }
    }

    public void AbortAll()
    {
        foreach (var request in _inFlight.ToArray())
        {
            request.Abort();
        }

        _inFlight.Clear();
    }
}
