using System.Text.Json.Nodes;

namespace Cicerone.Tests.Architecture;

/// <summary>What the program's build brings along, read from its dependency manifest.</summary>
public sealed class DependencyTests
{
    // Windows-only: QRCoder names them for renderers the guide never uses.
    public static TheoryData<string> WindowsOnly => ["System.Drawing.Common", "Microsoft.Win32.SystemEvents"];

    [Theory]
    [MemberData(nameof(WindowsOnly))]
    public void The_program_ships_no_windows_only_package(string package)
    {
        var manifest = JsonNode.Parse(File.ReadAllText(Path.Join(AppContext.BaseDirectory, "cicerone.deps.json")))!;
        var libraries = manifest["libraries"]!.AsObject().Select(library => library.Key).ToList();

        Assert.Contains(libraries, library => library.StartsWith("QRCoder/", StringComparison.Ordinal)); // the manifest is the program's
        Assert.DoesNotContain(libraries, library => library.StartsWith(package + "/", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Join(AppContext.BaseDirectory, package + ".dll")));
    }
}
