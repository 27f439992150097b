namespace Cicerone.Http;

/// <summary>
/// Declares a route handler. A route ending in "*" matches every URL that starts with the part before it;
/// route and verb are kept in upper case.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class OmbrixHttpRouteAttribute(string route, string verb) : Attribute
{
    public string Route { get; } = route.ToUpperInvariant();

    public string Verb { get; } = verb.ToUpperInvariant();
}
