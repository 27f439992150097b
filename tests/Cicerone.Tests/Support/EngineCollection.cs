namespace Cicerone.Tests.Support;

/// <summary>Every test class that makes an engine joins this collection, so engines never overlap.</summary>
[CollectionDefinition(Name)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
