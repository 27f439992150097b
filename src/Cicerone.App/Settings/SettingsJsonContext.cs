using System.Text.Json.Serialization;

namespace Cicerone.App.Settings;

/// <summary>
/// Generated metadata of the settings classes: the list of keys, their types and their values come from it
/// without reflection, so a property added to a settings class is known to every check and listing at once.
/// </summary>
[JsonSourceGenerationOptions(UseStringEnumConverter = true)]
[JsonSerializable(typeof(CiceroneSettings))]
internal sealed partial class SettingsJsonContext : JsonSerializerContext;
