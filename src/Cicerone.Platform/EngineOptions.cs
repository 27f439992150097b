using Cicerone.Platform.Device;
using Cicerone.Platform.Loop;
using Cicerone.Platform.Media;
using Cicerone.Platform.WebRequests;
using Cicerone.Platform.Timing;

namespace Cicerone.Platform;

/// <summary>What an engine is made with; anything left null gets the real service.</summary>
public sealed class EngineOptions
{
    public IClock? Clock { get; init; }

    public ILoopHost? Host { get; init; }

    public IReachability? Reachability { get; init; }

    public SystemLanguage? SystemLanguage { get; init; }

    public string? PersistentDirectory { get; init; }

    public int TargetFrameRate { get; init; } = 30;

    public IImageCodec? ImageCodec { get; init; }

    public IAudioBackend? Audio { get; init; }

    public IVideoBackend? Video { get; init; }

    /// <summary>Options of the services above the platform, one object per type, read back with <see cref="Engine.Local{T}()"/>.</summary>
    public IReadOnlyList<object> Locals { get; init; } = [];
}
