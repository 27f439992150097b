using Cicerone.Platform.Storage;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Cicerone.BackOffice;

/// <summary>
/// The content folder as the back office may show it: no dot-file or dot-folder (".git", ".env"), and nothing
/// that a symbolic link leads to outside the folder. What is refused does not exist, so it is answered 404.
/// </summary>
internal sealed class ContainedFileProvider(string root) : IFileProvider, IDisposable
{
    private readonly PhysicalFileProvider _files = new(root);

    /// <summary>The file itself, where a link leads to it: the link's own size is not the file's.</summary>
    public IFileInfo GetFileInfo(string subpath)
    {
        var file = IsHidden(subpath) ? null : _files.GetFileInfo(subpath);
        var resolved = file is { Exists: true, PhysicalPath: { } path } ? ResolvedPath.Resolve(path) : null;
        return resolved is not null && ResolvedPath.IsInside(root, resolved)
            ? new PhysicalFileInfo(new FileInfo(resolved))
            : new NotFoundFileInfo(subpath);
    }

    public IDirectoryContents GetDirectoryContents(string subpath)
    {
        var directory = Path.Join(root, subpath);
        var shown = !IsHidden(subpath) && (ResolvedPath.Resolve(directory) == ResolvedPath.Resolve(root) || ResolvedPath.IsInside(root, directory));
        return shown ? _files.GetDirectoryContents(subpath) : NotFoundDirectoryContents.Singleton;
    }

    public IChangeToken Watch(string filter) => _files.Watch(filter);

    public void Dispose() => _files.Dispose();

    private static bool IsHidden(string subpath) =>
        subpath.Split('/', '\\').Any(segment => segment.StartsWith('.'));
}
