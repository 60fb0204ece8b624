using System.Security.Cryptography;
using System.Text;

namespace Sarn.Hall.Security;

/// <summary>Salted PBKDF2-HMAC-SHA256 password hashes; the iteration count is kept per hash.</summary>
public sealed class PasswordHasher(int iterations = PasswordHasher.DefaultIterations)
{
    public const int DefaultIterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public int Iterations { get; } = iterations > 0 ? iterations : throw new ArgumentOutOfRangeException(nameof(iterations));

    public (byte[] Hash, byte[] Salt, int Iterations) Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (Derive(password, salt, Iterations), salt, Iterations);
    }

    private (byte[] Hash, byte[] Salt)? _stand;

    /// <summary>Checks a password against an account's hash; for an account without one (unknown, or a social
    /// account) it derives a stand-in hash all the same, so that the answer takes as long either way.</summary>
    public bool Check(string password, byte[]? hash, byte[]? salt, int iterations)
    {
        if (hash is { Length: > 0 } && salt is not null && iterations > 0) return Verify(password, hash, salt, iterations);
        // random bytes that no password derives to: the check costs one derivation, like a real one
        var (standHash, standSalt) = _stand ??= (RandomNumberGenerator.GetBytes(HashBytes), RandomNumberGenerator.GetBytes(SaltBytes));
        Verify(password, standHash, standSalt, Iterations);
        return false;
    }

    [ThreadStatic] private static long _derivations;

    /// <summary>Key derivations run on the calling thread (diagnostics and tests).</summary>
    public static long DerivationsOnThisThread => _derivations;

    public static bool Verify(string password, byte[] hash, byte[] salt, int iterations)
    {
        if (iterations <= 0 || hash.Length == 0) return false;
        var candidate = Derive(password, salt, iterations, hash.Length);
        return CryptographicOperations.FixedTimeEquals(candidate, hash);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations, int length = HashBytes)
    {
        _derivations++;
        return Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, length);
    }
}
