/*
 * Derives salted password hashes and checks passwords against them. Hash writes the scheme,
 * iteration count, salt and hash into one string, and Verify reads them back through TryParse, so
 * a stored value carries what is needed to check it. The constructor's count applies to new hashes
 * and to the derivation done when nothing usable is stored.
 */
using System.Security.Cryptography;
using System.Text;

namespace Tavelin.Server.Accounts;

/// <summary>Salted PBKDF2-SHA256 hashes stored as "pbkdf2-sha256$iterations$salt$hash" so the count can be raised later.</summary>
internal sealed class PasswordHasher(int iterations)
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        // Base64 has no '$', so splitting the result again gives exactly four parts.
        return $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public bool Verify(string password, string? stored)
    {
        if (!TryParse(stored, out var storedIterations, out var salt, out var expected))
        {
            // Spend the same time on unknown accounts so timing does not tell which phones are registered.
            Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), new byte[SaltBytes], iterations, HashAlgorithmName.SHA256, HashBytes);
            return false;
        }

        // Count and length come from the stored value, so a hash made with 10,000 iterations still
        // verifies after the constructor's count changes.
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, storedIterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private static bool TryParse(string? stored, out int storedIterations, out byte[] salt, out byte[] hash)
    {
        storedIterations = 0;
        salt = [];
        hash = [];
        var parts = (stored ?? "").Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out storedIterations) || storedIterations < 1)
            return false;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
            // An empty hash is refused, because two empty arrays would compare as equal.
            return hash.Length > 0;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
