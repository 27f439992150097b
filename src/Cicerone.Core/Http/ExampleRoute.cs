/*
 * Fills the response body with a fixed HTML greeting whatever the request holds; the attributes
 * carry the path and the verb, and a null response throws before anything is written.
 */
using Cicerone.Platform.Scenes;

namespace Cicerone.Http;

/// <summary>A sample route of the web server at "/example".</summary>
[OmbrixHttpServer]
public sealed class ExampleRoute : Component
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "Every route handler takes the request")]
    [OmbrixHttpRoute("/example", "GET")]
    public void RouteIndex(HttpRequest request, HttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        response.BodyText = "<html><body>Hello From Example!</body></html>";
    }
}
