using System.Globalization;
using System.Text.Json.Nodes;

namespace Cicerone.BackOffice.Editing;

/// <summary>
/// The configuration files as they were before each change, and the media file an upload replaced or added, the
/// last <see cref="Kept"/> changes, in a folder outside the served content (nobody downloads an old version). Each
/// entry is a numbered folder: the files' copies and a list of the paths, with those that did not exist yet, so
/// that undoing the creation of a tour removes its configuration again, and undoing an upload its file.
/// </summary>
internal sealed class EditHistory(string contentRoot, string directory)
{
    public const int Kept = 20;
    private const string ListName = "files.json";

    public string Directory { get; } = directory;

    /// <summary>Keeps the files at these content-relative paths as they are now; then drops the oldest entries beyond <see cref="Kept"/>.</summary>
    public void Keep(IReadOnlyCollection<string> relativePaths)
    {
        System.IO.Directory.CreateDirectory(Directory);
        var entries = Entries();
        var number = entries.Count == 0 ? 1 : entries[^1].Number + 1;
        var target = Path.Join(Directory, number.ToString("D8", CultureInfo.InvariantCulture));
        var building = target + ".tmp";
        System.IO.Directory.CreateDirectory(building);
        var list = new JsonArray();
        var index = 0;
        foreach (var relative in relativePaths)
        {
            var source = Path.Join(contentRoot, relative);
            var existed = File.Exists(source);
            if (existed)
            {
                File.Copy(source, Path.Join(building, $"{index}"));
            }

            list.Add((JsonNode)new JsonObject { ["path"] = relative, ["existed"] = existed, ["copy"] = $"{index}" });
            index++;
        }

        File.WriteAllText(Path.Join(building, ListName), list.ToJsonString());
        System.IO.Directory.Move(building, target);
        foreach (var old in Entries().SkipLast(Kept))
        {
            System.IO.Directory.Delete(old.Path, recursive: true);
        }
    }

    public int Count => Entries().Count;

    /// <summary>Puts back the files of the last entry and removes it; false when there is none.</summary>
    public bool Undo()
    {
        var entries = Entries();
        if (entries.Count == 0)
        {
            return false;
        }

        var last = entries[^1].Path;
        foreach (var file in (JsonNode.Parse(File.ReadAllText(Path.Join(last, ListName))) as JsonArray ?? []).OfType<JsonObject>())
        {
            var target = Path.Join(contentRoot, (string)file["path"]!);
            if ((bool)file["existed"]!)
            {
                System.IO.Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                Packing.SitePacker.WriteAtomically(target, File.ReadAllBytes(Path.Join(last, (string)file["copy"]!)));
            }
            else
            {
                File.Delete(target);
            }
        }

        System.IO.Directory.Delete(last, recursive: true);
        return true;
    }

    private List<(int Number, string Path)> Entries() =>
        !System.IO.Directory.Exists(Directory)
            ? []
            : System.IO.Directory.EnumerateDirectories(Directory)
                .Select(path => (Ok: int.TryParse(Path.GetFileName(path), NumberStyles.None, CultureInfo.InvariantCulture, out var n), Number: n, Path: path))
                .Where(e => e.Ok)
                .OrderBy(e => e.Number)
                .Select(e => (e.Number, e.Path))
                .ToList();
}
