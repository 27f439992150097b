using Cicerone.Platform.Routines;

namespace Cicerone.Platform.WebRequests;

/// <summary>What <see cref="WebRequest.Send"/> returns: yield it from a routine to wait for the request.</summary>
public sealed class WebRequestOperation(WebRequest request) : AsyncOperation
{
    public WebRequest Request { get; } = request;
}
