namespace Cicerone.Http;

/// <summary>Several sites served side by side: the first that owns an address answers it; the first one's page is "/".</summary>
public sealed class HostedSites(params IHostedSite[] sites) : IHostedSite
{
    public bool Owns(string url) => sites.Any(s => s.Owns(url));

    public void Serve(string url, HttpResponse response) => sites.First(s => s.Owns(url)).Serve(url, response);

    public void Serve(HttpRequest request, HttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(request);
        sites.First(s => s.Owns(request.Url)).Serve(request, response);
    }

    public void ServeIndex(HttpResponse response) => sites[0].ServeIndex(response);
}
