namespace Cicerone.Platform.Net;

public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: the host could not be reached, the request timed out or stalled, or it was aborted.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError,
}
