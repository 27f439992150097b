namespace Cicerone.Sync;

/// <summary>What one scenario's synchronization did: the files and bytes it fetched, and the files it could not.</summary>
public sealed record SynchronizationOutcome(string Scenario, string Locale, int Files, long Bytes, int Failures)
{
    public bool Complete => Failures == 0;
}
