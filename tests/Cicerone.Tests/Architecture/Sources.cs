using System.Text.RegularExpressions;

namespace Cicerone.Tests.Architecture;

/// <summary>The repository's C# sources, for the checks that read what no compiled form keeps.</summary>
public static partial class Sources
{
    /// <summary>The repository: the first directory above the tests' output that holds the solution.</summary>
    public static string Root()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Join(directory.FullName, "Cicerone.slnx")))
        {
            directory = directory.Parent ?? throw new InvalidOperationException("the solution is not above " + AppContext.BaseDirectory);
        }

        return directory.FullName;
    }

    /// <summary>The .cs files below <paramref name="directory"/>, build output left out.</summary>
    public static IEnumerable<string> Files(string directory) =>
        Directory.GetFiles(directory, "*.cs", SearchOption.AllDirectories)
            .Where(file => !file.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"));

    /// <summary>
    /// A source without its comments; each comment leaves its line ends, so lines keep their numbers. Literals are
    /// read past whole, so a "//" inside one ("file://") starts no comment.
    /// </summary>
    public static string Code(string source) =>
        CommentOrLiteral().Replace(source, found => found.Groups["comment"].Success
            ? new string('\n', found.Value.Count(c => c == '\n'))
            : found.Value);

    [GeneratedRegex(@"(?<literal>"""""".*?""""""|@""(?:""""|[^""])*""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])+')|(?<comment>//[^\n]*|/\*.*?\*/)", RegexOptions.Singleline)]
    private static partial Regex CommentOrLiteral();
}
