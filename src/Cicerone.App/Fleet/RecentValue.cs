namespace Cicerone.App.Fleet;

/// <summary>
/// A value read again only once its last reading is older than <paramref name="maxAge"/>, or was made for another
/// version of what it reads; callers at the same time share one reading. It keeps a flood of status requests from
/// walking the whole content on disk each time.
/// </summary>
public sealed class RecentValue<T>(Func<T> read, TimeSpan maxAge, TimeProvider time)
{
    private readonly Lock _lock = new();
    private (T Value, long At, object? Version)? _last;

    /// <param name="version">What the value was made from, as far as the caller knows (compared with Equals); null when unknown.</param>
    public T Get(object? version = null)
    {
        lock (_lock)
        {
            var now = time.GetTimestamp();
            if (_last is { } last && Equals(last.Version, version) && time.GetElapsedTime(last.At, now) < maxAge)
            {
                return last.Value;
            }

            var value = read();
            _last = (value, now, version);
            return value;
        }
    }
}
