using System.Text.Json.Nodes;
using Cicerone.BackOffice.Packing;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.BackOffice;

public sealed class SitePackerTests
{
    [Fact]
    public void ReferencesThatTheListCannotHoldAreReported()
    {
        using var site = new PackedSite();
        var path = Path.Join(site.Root, SitePacker.ConfigurationPath);
        var configuration = JsonNode.Parse(File.ReadAllText(path))!;
        var north = configuration["scenarios"]![0]!["records"]![0]!.AsObject();
        north["recordImages"] = new JsonObject
        {
            ["mainImage"] = new JsonObject { ["srcThumb"] = "/data/scenarios/north/media/gone.jpg", ["src"] = "/data/elsewhere/cover.jpg" },
        };
        north["recordChildren"] = new JsonArray("404");
        File.WriteAllText(path, configuration.ToJsonString());

        var result = SitePacker.Pack(site.Root);

        Assert.Equal(
            [
                "north: station 404 is listed but has no record",
                "north: /data/scenarios/north/media/gone.jpg is named by a record but missing",
                "north: /data/elsewhere/cover.jpg lies outside /data/scenarios/north/",
            ],
            result.Problems);
        Assert.Equal(2, result.Tours);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("")]
    [InlineData("a/b")]
    public void ATourWhoseNameIsNoFolderNameIsRefused(string name)
    {
        using var site = new PackedSite();
        var path = Path.Join(site.Root, SitePacker.ConfigurationPath);
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"north\"", JsonValue.Create(name).ToJsonString(), StringComparison.Ordinal));

        var error = Assert.Throws<InvalidDataException>(() => SitePacker.Pack(site.Root));

        Assert.Contains("has no usable \"scenarioName\"", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LanguagesComeFromTheRecordsOrFromAFolderNamedAfterAProjectLanguage()
    {
        using var site = new PackedSite();
        var path = Path.Join(site.Root, SitePacker.ConfigurationPath);
        var configuration = JsonNode.Parse(File.ReadAllText(path))!;
        configuration["scenarios"]![0]!["records"]![0]!["recordMultilangVideos"] = new JsonObject
        {
            ["multilang_mainVideo"] = new JsonObject { ["fr"] = new JsonObject { ["src"] = new JsonArray(new JsonObject { ["src"] = "/data/scenarios/north/media/cover.jpg" }) } },
        };
        File.WriteAllText(path, configuration.ToJsonString());

        SitePacker.Pack(site.Root);

        var files = JsonNode.Parse(File.ReadAllText(Path.Join(site.Root, SitePacker.FileListPath)))!["scenarios"]!["north"]!["files"]!.AsArray()
            .ToDictionary(f => f!["p"]!.ToString(), f => f!["language"]?.ToString());
        Assert.Equal("fr", files["media/cover.jpg"]);
        Assert.Equal("en", files["media/en/commentary.mp3"]);
        Assert.Equal("fr", files["media/fr/commentary.mp3"]);
        Assert.Null(files["media/ambience.ogg"]);
    }
}
