using System.Reflection;
using System.Text.RegularExpressions;

namespace Cicerone.Tests.Architecture;

/// <summary>
/// Every layer names only what lies below it: a project by the assemblies it was compiled against, a folder of the
/// application by the types its compiled types name (<see cref="TierCheck"/>), however the source spelled them.
/// </summary>
public sealed partial class LayeringTests
{
    // Each project's assembly and the projects it may reference.
    private static readonly Dictionary<string, string[]> ProjectReferences = new()
    {
        ["Cicerone.Platform"] = [],
        ["Cicerone.Platform.Desktop"] = ["Cicerone.Platform"],
        ["Cicerone.Core"] = ["Cicerone.Platform"],
        ["Cicerone.BackOffice"] = ["Cicerone.Platform"],
        ["cicerone"] = ["Cicerone.Platform", "Cicerone.Platform.Desktop", "Cicerone.Core", "Cicerone.BackOffice"],
    };

    // The folders of src/Cicerone.Core from the bottom up, one tier a line: a folder names only folders of lower tiers
    // (and the platform).
    private static readonly string[][] FolderTiers =
    [
        ["Files", "Fetching", "Kiosk", "Figures"],
        ["Pictures", "Http", "Content", "Overlays"],
        ["Localization"],
        ["Connectivity"],
        ["Sync"],
        ["Tour", "Match"],
        ["Shell"],
        ["Guide"],
        ["Layouts"],
        ["Unplaced"],
    ];

    public static TheoryData<string> Projects => [.. ProjectReferences.Keys];

    [Theory]
    [MemberData(nameof(Projects))]
    public void A_project_is_compiled_against_the_projects_below_it_only(string assembly)
    {
        var referenced = Assembly.Load(assembly).GetReferencedAssemblies()
            .Select(name => name.Name!)
            .Where(ProjectReferences.ContainsKey);

        Assert.Empty(referenced.Except(ProjectReferences[assembly]));
    }

    [Fact]
    public void Every_folder_of_the_application_has_one_namespace_and_a_tier()
    {
        var folders = Folders();

        Assert.Equal(FolderTiers.SelectMany(tier => tier).Order(), folders.Keys.Order());
        Assert.All(folders, folder => Assert.Single(folder.Value.Namespaces));
    }

    [Fact]
    public void Every_type_of_the_application_belongs_to_a_tier() =>
        Assert.Empty(ApplicationTiers().Untiered(Assembly.Load("Cicerone.Core").GetTypes()));

    [Fact]
    public void A_type_of_the_application_names_only_types_of_lower_tiers()
    {
        var wrongWay = ApplicationTiers().WrongWay(Assembly.Load("Cicerone.Core").GetTypes()).ToList();

        Assert.True(wrongWay.Count == 0, "wrong-way references:\n" + string.Join("\n", wrongWay));
    }

    /// <summary>
    /// The check itself, on a fixture of three tiers whose lowest one names the others through a partial namespace
    /// ("Sync.Utility", no "using", no full name): a call and a constant, which the compiler copies in.
    /// </summary>
    [Fact]
    public void A_name_reached_through_a_partial_namespace_is_a_wrong_way_reference()
    {
        var fixture = typeof(Walkaround.Files.DataPaths).Namespace![..^".Files".Length];
        var tiers = new TierCheck([[fixture + ".Files"], [fixture + ".Sync"], [fixture + ".Shell"]]);
        var types = typeof(Walkaround.Files.DataPaths).Assembly.GetTypes().Where(type => type.Namespace?.StartsWith(fixture + ".", StringComparison.Ordinal) == true).ToList();

        var wrongWay = tiers.WrongWay(types).ToList();

        Assert.Contains(wrongWay, line => line.StartsWith($"{fixture}.Files.DataPaths.Content names {fixture}.Sync.Utility.GetDataPath (", StringComparison.Ordinal));
        Assert.Contains(wrongWay, line => line.StartsWith($"{fixture}.Files.DataPaths.Content names {fixture}.Shell.ApplicationController.URL_KEY, a constant", StringComparison.Ordinal));
        Assert.Equal(2, wrongWay.Count);
        Assert.Empty(tiers.Untiered(types));
    }

    /// <summary>The tiers of the application's namespaces, from the folders' table.</summary>
    private static TierCheck ApplicationTiers()
    {
        var folders = Folders();
        return new TierCheck([.. FolderTiers.Select(tier => tier.Select(folder => folders[folder].Namespaces.Single()).ToArray())]);
    }

    /// <summary>Each folder of src/Cicerone.Core with the namespaces its files declare and its files.</summary>
    private static Dictionary<string, (HashSet<string> Namespaces, string[] Files)> Folders()
    {
        var root = Path.Join(Sources.Root(), "src", "Cicerone.Core");
        return Directory.GetDirectories(root)
            .Select(directory => (Name: Path.GetFileName(directory), Files: Directory.GetFiles(directory, "*.cs", SearchOption.AllDirectories)))
            .Where(folder => folder.Name is not ("bin" or "obj") && folder.Files.Length > 0)
            .ToDictionary(
                folder => folder.Name,
                folder => (folder.Files.Select(file => DeclaredNamespace().Match(File.ReadAllText(file)).Groups["ns"].Value).ToHashSet(), folder.Files));
    }

    [GeneratedRegex(@"^namespace (?<ns>Cicerone\.[A-Z]\w*)", RegexOptions.Multiline)]
    private static partial Regex DeclaredNamespace();
}
