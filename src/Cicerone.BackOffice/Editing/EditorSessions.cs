using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Cicerone.BackOffice.Editing;

/// <summary>
/// Who may change the content: a session per signed-in browser (a random id in an HttpOnly, SameSite=Strict
/// cookie) with its own CSRF token that every change must send back. Without a password (the editor then listens
/// on loopback only) a browser gets a session by asking. Five wrong passwords within a minute make every
/// attempt wait until that minute has passed, the right password too.
/// </summary>
internal sealed class EditorSessions(string? passwordHash, TimeProvider time)
{
    public const string CookieName = "cicerone-edit";
    public const string CsrfHeader = "X-CSRF-Token";
    public const int AllowedFailures = 5;
    public static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<string, string> _csrfBySession = new(StringComparer.Ordinal);
    private readonly Queue<DateTimeOffset> _failures = new();

    public bool PasswordNeeded => passwordHash is not null;

    /// <summary>A new session (its id and its CSRF token).</summary>
    public (string Session, string Csrf) Open()
    {
        var session = Token();
        var csrf = Token();
        _csrfBySession[session] = csrf;
        return (session, csrf);
    }

    /// <summary>The CSRF token of a live session, or null.</summary>
    public string? CsrfOf(string? session) => session is not null && _csrfBySession.TryGetValue(session, out var csrf) ? csrf : null;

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

    private static string Token() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
