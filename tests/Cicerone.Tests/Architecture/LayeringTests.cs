using System.Reflection;
using System.Text.RegularExpressions;

namespace Cicerone.Tests.Architecture;

/// <summary>
/// Every layer names only what lies below it: a project by the assemblies it was compiled against, a folder of the
/// application by the namespaces its files name (using lines, static and aliased ones included, and full names).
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

    // The folders of src/Cicerone from the bottom up, one tier a line: a folder names only folders of lower tiers
    // (and the platform).
    private static readonly string[][] FolderTiers =
    [
        ["Files", "Web", "Device", "Figures"],
        ["Pictures", "Http", "Content", "Overlays"],
        ["Locale"],
        ["Network"],
        ["Sync"],
        ["Tour", "Match"],
        ["Shell"],
        ["Guide"],
        ["Layouts"],
    ];

    private const string Platform = "Cicerone.Platform";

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
    public void A_folder_of_the_application_names_only_folders_of_lower_tiers()
    {
        var folders = Folders();
        var folderOf = folders.ToDictionary(folder => folder.Value.Namespaces.Single(), folder => folder.Key);
        var wrongWay = new List<string>();
        foreach (var (folder, (_, files)) in folders)
        {
            var below = FolderTiers.TakeWhile(tier => !tier.Contains(folder)).SelectMany(tier => tier).ToHashSet();
            foreach (var file in files)
            {
                foreach (var (line, name) in NamedNamespaces(File.ReadAllText(file)))
                {
                    var allowed = name == Platform || name.StartsWith(Platform + ".", StringComparison.Ordinal) && !name.StartsWith(Platform + ".Desktop", StringComparison.Ordinal)
                        || folderOf.TryGetValue(name, out var other) && (other == folder || below.Contains(other));
                    if (!allowed)
                    {
                        wrongWay.Add($"{Path.GetRelativePath(SourceRoot(), file)}:{line} names {name}");
                    }
                }
            }
        }

        Assert.True(wrongWay.Count == 0, "wrong-way references:\n" + string.Join("\n", wrongWay));
    }

    public static TheoryData<string, string[]> Sources => new()
    {
        { "using Cicerone.Shell;\nnamespace Cicerone.Tour;", ["Cicerone.Shell"] },
        { "using static Cicerone.Layouts.Look;\nusing Menu = Cicerone.Shell.MenuController;", ["Cicerone.Layouts", "Cicerone.Shell"] },
        { "global using Cicerone.Sync;", ["Cicerone.Sync"] },
        { "var x = Cicerone.Shell.Loader.IsShown;", ["Cicerone.Shell"] },
        { "using Cicerone.Platform.UI;", ["Cicerone.Platform.UI"] },
        { "// Cicerone.Shell in a comment\n/* and Cicerone.Tour\n in another */ var y = 1;", [] },
        { "namespace Cicerone.Tour;", [] },
    };

    /// <summary>The check itself: what it counts as naming a namespace, and what not.</summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void The_namespaces_a_source_names_are_read_from_its_code_not_its_comments(string source, string[] expected) =>
        Assert.Equal(expected, NamedNamespaces(source).Select(named => named.Name));

    /// <summary>The namespaces the code names (two segments; three for the platform's), with their line numbers.</summary>
    private static IEnumerable<(int Line, string Name)> NamedNamespaces(string source)
    {
        var code = Comment().Replace(source, comment => new string('\n', comment.Value.Count(c => c == '\n')));
        var lines = code.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].TrimStart().StartsWith("namespace ", StringComparison.Ordinal))
            {
                continue;
            }

            foreach (System.Text.RegularExpressions.Match name in QualifiedName().Matches(lines[i]))
            {
                yield return (i + 1, name.Groups["ns"].Value);
            }
        }
    }

    /// <summary>Each folder of src/Cicerone with the namespaces its files declare and its files.</summary>
    private static Dictionary<string, (HashSet<string> Namespaces, string[] Files)> Folders()
    {
        var root = Path.Join(SourceRoot(), "src", "Cicerone");
        return Directory.GetDirectories(root)
            .Select(directory => (Name: Path.GetFileName(directory), Files: Directory.GetFiles(directory, "*.cs", SearchOption.AllDirectories)))
            .Where(folder => folder.Name is not ("bin" or "obj") && folder.Files.Length > 0)
            .ToDictionary(
                folder => folder.Name,
                folder => (folder.Files.Select(file => DeclaredNamespace().Match(File.ReadAllText(file)).Groups["ns"].Value).ToHashSet(), folder.Files));
    }

    /// <summary>The repository: the first directory above the tests' output that holds the solution.</summary>
    private static string SourceRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Join(directory.FullName, "Cicerone.slnx")))
        {
            directory = directory.Parent ?? throw new InvalidOperationException("the solution is not above " + AppContext.BaseDirectory);
        }

        return directory.FullName;
    }

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comment();

    [GeneratedRegex(@"(?<![\w.])(?<ns>Cicerone\.Platform\.[A-Z]\w*|Cicerone\.[A-Z]\w*)")]
    private static partial Regex QualifiedName();

    [GeneratedRegex(@"^namespace (?<ns>Cicerone\.[A-Z]\w*)", RegexOptions.Multiline)]
    private static partial Regex DeclaredNamespace();
}
