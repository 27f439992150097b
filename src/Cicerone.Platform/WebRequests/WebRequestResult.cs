namespace Cicerone.Platform.WebRequests;

public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: the host could not be reached, the request timed out or stalled, or it was aborted.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError,

    /// <summary>
    /// The answer cannot be the file asked for: a download answered with a status that is no success (a redirect
    /// that was not followed), a range it did not ask for, or a body whose length is not the expected one.
    /// </summary>
    DataProcessingError,

    /// <summary>The answer is larger than the request's limit (<see cref="WebRequest.MaxBodyBytes"/>): refused unread.</summary>
    TooLarge,
}
