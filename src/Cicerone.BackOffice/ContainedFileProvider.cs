using Cicerone.Platform.Storage;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace Cicerone.BackOffice;

/// <summary>
/// The content folder as the back office may show it: no dot-file or dot-folder (".git", ".env"), and nothing
/// that a symbolic link leads to outside the folder. What is refused does not exist, so it is answered 404.
/// </summary>
internal sealed class ContainedFileProvider(string root) : IFileProvider, IDisposable
{
    private readonly PhysicalFileProvider _files = new(root);

    public IFileInfo GetFileInfo(string subpath)
    {
        var file = IsHidden(subpath) ? null : _files.GetFileInfo(subpath);
        return file is { Exists: true, PhysicalPath: { } path } && ResolvedPath.IsInside(root, path)
            ? file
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
