using Cicerone.Platform;

namespace Cicerone.Fetching;

/// <summary>
/// How content is fetched: the limits and time-outs of the back office's answers and of downloads. Each
/// engine has its own (given in its options, or the defaults), so two engines never see each other's.
/// </summary>
public sealed class ContentOptions
{
    /// <summary>The options of the running engine.</summary>
    public static ContentOptions Current => Engine.Current.Local<ContentOptions>();

    /// <summary>Seconds without a received byte after which a download fails; 0 for no limit.</summary>
    public double DownloadStallSeconds { get; set; } = 30;

    /// <summary>Largest configuration answer read, in bytes; a larger one is refused without being read whole.</summary>
    public long MaxDocumentBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Seconds a file list request may take before it fails.</summary>
    public double FileListTimeoutSeconds { get; set; } = 10;

    /// <summary>Files of one scenario fetched at once.</summary>
    public int ParallelDownloads { get; set; } = 6;

    /// <summary>
    /// Attempts at the file list before a synchronization gives up, calling nothing; 0 for no limit (the window
    /// keeps trying, paced; a provisioning command must end).
    /// </summary>
    public int ListAttempts { get; set; }

    /// <summary>Seconds a check for a content update may take; a stamp is a few bytes.</summary>
    public double UpdateRequestTimeoutSeconds { get; set; } = 10;
}
