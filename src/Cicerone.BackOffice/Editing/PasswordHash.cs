using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Cicerone.BackOffice.Editing;

/// <summary>
/// The editor's password as a setting may hold it: a salted PBKDF2 hash, "pbkdf2-sha256$ITERATIONS$SALT$HASH"
/// (salt and hash in base 64), so that a settings file that leaks gives nobody the password.
/// </summary>
public static class PasswordHash
{
    private const string Scheme = "pbkdf2-sha256";
    private const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static string Create(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, Iterations);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Whether a setting's text is a hash this class made (a password typed in the setting itself is not).</summary>
    public static bool IsWellFormed(string stored) => Parse(stored) is not null;

    /// <summary>True when <paramref name="password"/> is the one hashed; compared in constant time.</summary>
    public static bool Verify(string stored, string password)
    {
        if (Parse(stored) is not var (iterations, salt, hash))
        {
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), hash);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    private static (int Iterations, byte[] Salt, byte[] Hash)? Parse(string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations is < 10_000 or > 10_000_000)
        {
            return null;
        }

        try
        {
            var (salt, hash) = (Convert.FromBase64String(parts[2]), Convert.FromBase64String(parts[3]));
            return salt.Length >= 8 && hash.Length == HashBytes ? (iterations, salt, hash) : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
