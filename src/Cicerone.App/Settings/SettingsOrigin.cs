namespace Cicerone.App.Settings;

/// <summary>Where a set of settings came from: the files read, the source of each key given, and the warnings about keys.</summary>
public sealed record SettingsOrigin(IReadOnlyList<string> FilesRead, IReadOnlyDictionary<string, string> SourceOf, IReadOnlyList<string> Warnings)
{
    /// <summary>The source of a key that nothing sets.</summary>
    public const string Default = "default";

    public static SettingsOrigin BuiltIn { get; } = new([], new Dictionary<string, string>(), []);
}
