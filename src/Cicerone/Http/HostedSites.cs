namespace Cicerone.Http;

/// <summary>
/// Several sites served beside the files as one: an address goes to the first site that owns it, and "/" of a
/// content without its own page to the first site's page.
/// </summary>
public sealed class HostedSites(IReadOnlyList<IHostedSite> sites) : IHostedSite
{
    /// <summary>The sites as one; null for none, the site itself for one.</summary>
    public static IHostedSite? Of(params IHostedSite?[] sites)
    {
        var present = sites.OfType<IHostedSite>().ToList();
        return present.Count switch
        {
            0 => null,
            1 => present[0],
            _ => new HostedSites(present),
        };
    }

    public bool Owns(string url) => sites.Any(site => site.Owns(url));

    public void Serve(string url, HttpResponse response) => sites.First(site => site.Owns(url)).Serve(url, response);

    public void Serve(HttpRequest request, HttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(request);
        sites.First(site => site.Owns(request.Url)).Serve(request, response);
    }

    public void ServeIndex(HttpResponse response) => sites[0].ServeIndex(response);
}
