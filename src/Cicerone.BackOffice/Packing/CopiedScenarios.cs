using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cicerone.BackOffice.Packing;

/// <summary>
/// The scenarios of the configuration document that the last pack copied from a conf.json, each with a hash of
/// the records it wrote. A scenario whose conf.json is gone since (an editor undid its creation, or removed it)
/// is left out when the document still holds exactly those records; one that differs was edited by hand in the
/// document, and a scenario that never had a conf.json is the document's own: both are kept. A dot file, so no
/// kiosk is served it, lists it or bundles it.
/// </summary>
internal static class CopiedScenarios
{
    public const string Path = "data/scenarios/.copied-from-conf.json";

    /// <summary>What the last pack wrote; empty when it wrote none (or the file is unreadable: then every scenario is kept).</summary>
    public static JsonObject Read(string root)
    {
        var path = System.IO.Path.Join(root, Path);
        try
        {
            return File.Exists(path) && JsonNode.Parse(File.ReadAllText(path)) is JsonObject copied ? copied : [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    public static string Hash(JsonNode? records) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(records?.ToJsonString() ?? "null"))).ToLowerInvariant();

    /// <summary>Whether the document's scenario <paramref name="name"/> holds what the last pack copied from a conf.json.</summary>
    public static bool IsCopy(JsonObject copied, string name, JsonNode? records) =>
        copied[name] is JsonValue hash && hash.ToString() == Hash(records);

    public static void Write(string root, JsonObject copied)
    {
        if (!JsonNode.DeepEquals(Read(root), copied))
        {
            SitePacker.WriteAtomically(System.IO.Path.Join(root, Path), SitePacker.Serialize(copied));
        }
    }
}
