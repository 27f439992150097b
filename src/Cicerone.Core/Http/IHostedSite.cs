namespace Cicerone.Http;

/// <summary>
/// A small site that the file server answers beside the data directory's files: the addresses it owns, and "/"
/// when the content has no "index.html" of its own. It is called off the main thread, like the file server.
/// </summary>
public interface IHostedSite
{
    /// <summary>True for the site's own addresses.</summary>
    bool Owns(string url);

    /// <summary>Answers an address that <see cref="Owns"/>.</summary>
    void Serve(string url, HttpResponse response);

    /// <summary>Answers a request for an address that <see cref="Owns"/>, for a site that reads its query too.</summary>
    void Serve(HttpRequest request, HttpResponse response) => Serve(request.Url, response);

    /// <summary>The site's page, for "/" of a content without its own.</summary>
    void ServeIndex(HttpResponse response);
}
