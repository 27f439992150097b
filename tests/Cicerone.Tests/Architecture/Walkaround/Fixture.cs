// A lower tier that names two higher ones without a using line or a full name: the enclosing namespace
// Cicerone.Tests.Architecture.Walkaround makes "Sync" and "Shell" resolve.
namespace Cicerone.Tests.Architecture.Walkaround.Sync
{
    public static class Utility
    {
        public static string GetDataPath() => "/data/";
    }
}

namespace Cicerone.Tests.Architecture.Walkaround.Shell
{
    public static class ApplicationController
    {
        public const string URL_KEY = "url";
    }
}

namespace Cicerone.Tests.Architecture.Walkaround.Files
{
    public static class DataPaths
    {
        public static string Content() => Sync.Utility.GetDataPath() + Shell.ApplicationController.URL_KEY;
    }
}
