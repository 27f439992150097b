/*
 * Lays every source of settings over one another in a single case-insensitive map from key to
 * value text and source, then turns that map into a checked settings object. Sources are merged in
 * rising priority, files first, then environment variables, then options, so a later one replaces
 * an earlier one key by key. Check works on the texts while the source of each is still at hand,
 * Bind turns them into typed values over the defaults, and Validate tests ranges on the result.
 * The origin is attached last, so a caller gets either complete settings or an exception.
 */
using System.Text.Json;
using Cicerone.Fetching;
using Microsoft.Extensions.Configuration;

namespace Cicerone.App.Settings;

/// <summary>
/// Reads the settings from their sources (<see cref="SettingsSources"/>), checks every value given against the
/// type of its key and the rules of the settings, and binds them. Any fault of a file or a value is one
/// <see cref="SettingsException"/> naming the key or the file; a key that no setting has is a warning.
/// </summary>
public static class SettingsLoader
{
    private const string CommandLine = "the command line";

    /// <summary>
    /// The same leniency as the JSON configuration reader that parses the bytes afterwards; a
    /// stricter syntax here would refuse files that reader accepts.
    /// </summary>
    private static readonly JsonDocumentOptions FileSyntax = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The settings of this process: its system file or the file of --config, its environment, and the given options.</summary>
    public static CiceroneSettings Load(IReadOnlyDictionary<string, string?> commandLineOverrides, string? configFile = null) =>
        Load(SettingsSources.OfThisProcess(configFile), commandLineOverrides);

    public static CiceroneSettings Load(SettingsSources sources, IReadOnlyDictionary<string, string?> commandLineOverrides)
    {
        ArgumentNullException.ThrowIfNull(sources);
        ArgumentNullException.ThrowIfNull(commandLineOverrides);
        var files = FilesOf(sources);
        // Configuration keys ignore case, so "display:width" in a file and "Display:Width" as an
        // option must share one entry. Replacing a value keeps the spelling that came first.
        var given = new Dictionary<string, GivenValue>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in files)
        {
            Merge(given, ReadFile(file), file);
        }

        foreach (var (name, value) in sources.Environment)
        {
            // The variable naming the system file carries the prefix too, but is no setting;
            // without this test it would enter the map as a key.
            if (name.StartsWith(SettingsSources.EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) && name != SettingsSources.SystemFileVariable)
            {
                // A double underscore stands for the section separator: CICERONE_Display__Width
                // becomes "Display:Width". The source keeps the variable's full name, so a message
                // points at what was really set.
                given[name[SettingsSources.EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = new GivenValue(value, name);
            }
        }

        // An option with a null value counts as not given, so it leaves the value of a lower
        // source in place.
        Merge(given, commandLineOverrides.Where(pair => pair.Value is not null).Select(pair => KeyValuePair.Create(pair.Key, pair.Value!)), CommandLine);
        var warnings = Check(given);
        var settings = Bind(given);
        Validate(settings);
        // Holds only keys that some source gave; a key left at its default has no entry in the
        // map.
        settings.Origin = new SettingsOrigin(files, given.ToDictionary(pair => pair.Key, pair => pair.Value.Source, StringComparer.OrdinalIgnoreCase), warnings);
        return settings;
    }

    /// <summary>
    /// The order is the order of merging, so the file beside the executable overrides the system
    /// file, and also the one of --config. Only the --config file is required; the others are
    /// skipped when absent.
    /// </summary>
    private static List<string> FilesOf(SettingsSources sources)
    {
        var files = new List<string>();
        if (sources.ConfigFile is { } config)
        {
            files.Add(File.Exists(config) ? Path.GetFullPath(config) : throw new SettingsException($"the settings file {config} (--config) does not exist"));
        }
        else if (File.Exists(sources.SystemFile))
        {
            files.Add(sources.SystemFile);
        }

        if (File.Exists(sources.BesideExecutableFile))
        {
            files.Add(sources.BesideExecutableFile);
        }

        return files;
    }

    /// <summary>The keys and values of a settings file, flattened as the configuration flattens them ("Display:Fonts:default:0").</summary>
    private static IEnumerable<KeyValuePair<string, string>> ReadFile(string path)
    {
        // Read once, so that the syntax check and the configuration reader below see the same
        // content even if the file changes meanwhile.
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"the settings file {path} cannot be read: {error.Message}");
        }

        try
        {
            // This parse only checks, and its document is dropped: it yields the line and column
            // for the message and refuses a root such as an array.
            using var document = JsonDocument.Parse(new MemoryStream(bytes), FileSyntax);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new SettingsException($"the settings file {path} must hold one JSON object, not {document.RootElement.ValueKind.ToString().ToLowerInvariant()}");
            }
        }
        catch (JsonException error)
        {
            var reason = error.Message.Split(" LineNumber:")[0].TrimEnd();
            throw new SettingsException($"the settings file {path} is not valid JSON at line {error.LineNumber + 1}, column {error.BytePositionInLine + 1}: {reason}");
        }

        try
        {
            // The enumeration also lists sections, such as "Display", with a null value; dropping
            // those leaves the keys that hold a text.
            return [.. new ConfigurationBuilder().AddJsonStream(new MemoryStream(bytes)).Build().AsEnumerable()
                .Where(pair => pair.Value is not null)
                .Select(pair => KeyValuePair.Create(pair.Key, pair.Value!))];
        }
        catch (FormatException error)
        {
            throw new SettingsException($"the settings file {path} cannot be read: {error.Message}"); // a key given twice
        }
    }

    /// <summary>
    /// The last source to give a key wins, value and source together. List elements are keys of
    /// their own, so a higher source giving only "Display:Fonts:default:0" replaces the first font
    /// and keeps a lower source's ":1".
    /// </summary>
    private static void Merge(Dictionary<string, GivenValue> given, IEnumerable<KeyValuePair<string, string>> values, string source)
    {
        foreach (var (key, value) in values)
        {
            given[key] = new GivenValue(value, source);
        }
    }

    /// <summary>Refuses the first value that its key's type cannot take; returns a warning per key that no setting has.</summary>
    private static List<string> Check(Dictionary<string, GivenValue> given)
    {
        var warnings = new List<string>();
        foreach (var (key, (value, source)) in given)
        {
            // A null answer means the value is acceptable; otherwise the text says what was
            // expected and completes the message.
            if (SettingKeys.Problem(key, value) is { } expected)
            {
                throw new SettingsException($"{SettingKeys.Canonical(key)} must be {expected}, not \"{value}\" ({source})");
            }

            if (SettingKeys.IsMistyped(key))
            {
                warnings.Add($"{key} ({source}) is not a setting; did you mean {SettingKeys.Nearest(key)}?");
            }
        }

        return warnings;
    }

    /// <summary>
    /// Starts from a new settings object, so a property whose key nobody gave keeps its built-in
    /// default.
    /// </summary>
    private static CiceroneSettings Bind(Dictionary<string, GivenValue> given)
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(given.Select(pair => KeyValuePair.Create(pair.Key, (string?)pair.Value.Value)))
            .Build();
        var settings = new CiceroneSettings();
        try
        {
            // An unknown key has had its chance of a warning in Check and must not stop the start
            // here.
            configuration.Bind(settings, options => options.ErrorOnUnknownConfiguration = false);
        }
        catch (InvalidOperationException error)
        {
            // What the checks above do not foresee (a value given to a whole section) is still one line.
            throw new SettingsException(error.Message);
        }

        return settings;
    }

    /// <summary>
    /// Tests the bound values, defaults included, and stops at the first that breaks a rule.
    /// </summary>
    private static void Validate(CiceroneSettings settings)
    {
        // The patterns in these checks describe what is refused, so both bounds are allowed: 1 and
        // 240 pass, 0 and 241 do not.
        if (settings.Display.TargetFrameRate is < 1 or > 240)
        {
            throw new SettingsException($"Display:TargetFrameRate must be between 1 and 240, not {settings.Display.TargetFrameRate}");
        }

        if (settings.Content.DownloadStallSeconds < 0)
        {
            throw new SettingsException($"Content:DownloadStallSeconds must be 0 or more, not {settings.Content.DownloadStallSeconds}");
        }

        if (settings.Video.StallSeconds < 0)
        {
            throw new SettingsException($"Video:StallSeconds must be 0 or more, not {settings.Video.StallSeconds}");
        }

        if (settings.Logging.MaxFileBytes < 4096)
        {
            throw new SettingsException($"Logging:MaxFileBytes must be 4096 or more, not {settings.Logging.MaxFileBytes}");
        }

        if (settings.Content.MaxConfigurationBytes < 1024)
        {
            throw new SettingsException($"Content:MaxConfigurationBytes must be 1024 or more, not {settings.Content.MaxConfigurationBytes}");
        }

        // Two rules share one message, so it gives both values whichever one failed.
        if (settings.Content.FileListTimeoutSeconds <= 0 || settings.Content.UpdateCheckSeconds < 1)
        {
            throw new SettingsException($"Content:FileListTimeoutSeconds must be above 0 and Content:UpdateCheckSeconds 1 or more, not {settings.Content.FileListTimeoutSeconds} and {settings.Content.UpdateCheckSeconds}");
        }

        if (settings.Display.Width is < 64 or > 16384 || settings.Display.Height is < 64 or > 16384)
        {
            throw new SettingsException($"Display:Width and Display:Height must be between 64 and 16384, not {settings.Display.Width} x {settings.Display.Height}");
        }

        if (settings.Sync.FrameRate is < 1 or > 1000)
        {
            throw new SettingsException($"Sync:FrameRate must be between 1 and 1000, not {settings.Sync.FrameRate}");
        }

        if (settings.Content.ParallelDownloads is < 1 or > 64 || settings.Sync.Attempts < 1)
        {
            throw new SettingsException($"Content:ParallelDownloads must be between 1 and 64 and Sync:Attempts 1 or more, not {settings.Content.ParallelDownloads} and {settings.Sync.Attempts}");
        }

        if (!BackOfficeAddress.IsValid(settings.BackOffice.Url))
        {
            throw new SettingsException($"BackOffice:Url must be an http or https address, not \"{settings.BackOffice.Url}\"");
        }

        // The length is tested separately because All is true for an empty text. Only 0 to 9
        // count, not the digits of other scripts.
        if (settings.Kiosk.UnlockCode.Length == 0 || !settings.Kiosk.UnlockCode.All(char.IsAsciiDigit))
        {
            throw new SettingsException($"Kiosk:UnlockCode must be one or more digits, not \"{settings.Kiosk.UnlockCode}\"");
        }

        if (settings.Kiosk.IdleResetSeconds is < 0 or > 86400)
        {
            throw new SettingsException($"Kiosk:IdleResetSeconds must be between 0 (never) and 86400, not {settings.Kiosk.IdleResetSeconds}");
        }

        if (settings.Kiosk.ScanSeconds is < 0.5 or > 30)
        {
            throw new SettingsException($"Kiosk:ScanSeconds must be between 0.5 and 30, not {settings.Kiosk.ScanSeconds}");
        }

        // The results of these calls are not used; they run here so that a value they refuse stops
        // the load rather than a later use.
        settings.Locale.SupportedLocaleCodes();
        settings.Kiosk.Hours();
        settings.Kiosk.Validate();
        settings.Fleet.Validate();
        settings.Server.Validate();
        settings.OmbrixWebServer.Validate();
        settings.Guide.Validate();
        settings.BackOffice.Validate();
    }
}

/// <summary>A value given for a key, and the file, variable or option that gave it.</summary>
internal sealed record GivenValue(string Value, string Source);

public sealed class SettingsException(string message) : Exception(message);
