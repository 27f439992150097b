using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Cicerone.BackOffice.Editing;

/// <summary>
/// Who may change the content: a session per signed-in browser (a random id in an HttpOnly, SameSite=Strict
/// cookie) with its own CSRF token that every change must send back. Without a password (the editor then listens
/// on loopback only) a browser gets a session by asking. Five wrong passwords within a minute make every
/// attempt wait until that minute has passed, the right password too. A session ends when it has been idle for
/// <see cref="IdleLimit"/>, when it has lasted <see cref="AbsoluteLimit"/>, or when its editor signs out; an
/// ended session is refused like a missing one.
/// </summary>
internal sealed class EditorSessions(string? passwordHash, TimeProvider time)
{
    public const string CookieName = "cicerone-edit";
    public const string CsrfHeader = "X-CSRF-Token";
    public const int AllowedFailures = 5;
    public static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(1);

    /// <summary>A tablet left signed in on a desk is closed after a long lunch, not at every coffee.</summary>
    public static readonly TimeSpan IdleLimit = TimeSpan.FromHours(2);

    /// <summary>A stolen cookie is worth a working day at most, however busy its holder keeps it.</summary>
    public static readonly TimeSpan AbsoluteLimit = TimeSpan.FromHours(12);

    private readonly ConcurrentDictionary<string, Session> _sessions = new(StringComparer.Ordinal);
    private readonly Queue<DateTimeOffset> _failures = new();

    public bool PasswordNeeded => passwordHash is not null;

    /// <summary>A new session (its id and its CSRF token).</summary>
    public (string Session, string Csrf) Open()
    {
        var now = time.GetUtcNow();
        foreach (var (id, ended) in _sessions.Where(s => s.Value.EndedAt(now)))
        {
            _sessions.TryRemove(KeyValuePair.Create(id, ended));
        }

        var session = Token();
        var csrf = Token();
        _sessions[session] = new Session(csrf, now, now);
        return (session, csrf);
    }

    /// <summary>The CSRF token of a live session, which this use keeps alive; null for none, or one that has ended.</summary>
    public string? CsrfOf(string? session)
    {
        if (session is null || !_sessions.TryGetValue(session, out var held))
        {
            return null;
        }

        var now = time.GetUtcNow();
        if (held.EndedAt(now))
        {
            _sessions.TryRemove(KeyValuePair.Create(session, held));
            return null;
        }

        _sessions.TryUpdate(session, held with { LastUsed = now }, held);
        return held.Csrf;
    }

    /// <summary>Ends a session (its editor signed out); its cookie opens nothing from now on.</summary>
    public void Close(string session) => _sessions.TryRemove(session, out _);

    /// <summary>Whether a change may go ahead: a live session, and the token it was given.</summary>
    public bool MayChange(string? session, string? csrf) =>
        CsrfOf(session) is { } expected && csrf is not null
        && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(csrf));

    /// <summary>Checks a password; <paramref name="wait"/> is how long the caller must wait when too many were wrong.</summary>
    public bool SignIn(string password, out TimeSpan wait)
    {
        lock (_failures)
        {
            var now = time.GetUtcNow();
            while (_failures.Count > 0 && now - _failures.Peek() >= FailureWindow)
            {
                _failures.Dequeue();
            }

            wait = _failures.Count >= AllowedFailures ? _failures.Peek() + FailureWindow - now : TimeSpan.Zero;
            if (wait > TimeSpan.Zero)
            {
                return false;
            }

            if (passwordHash is not null && PasswordHash.Verify(passwordHash, password))
            {
                return true;
            }

            _failures.Enqueue(now);
            return false;
        }
    }

    private sealed record Session(string Csrf, DateTimeOffset Opened, DateTimeOffset LastUsed)
    {
        public bool EndedAt(DateTimeOffset now) => now - LastUsed >= IdleLimit || now - Opened >= AbsoluteLimit;
    }

    private static string Token() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
