using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Orvanta.Server.Security;

/// <summary>
/// Salted PBKDF2-SHA256 hashes for account secrets and passwords ("pbkdf2$ITER$SALT$HASH"),
/// random tokens (kept only as SHA-256 hashes: they are long random values, so a fast hash suffices).
/// </summary>
public sealed class Secrets(int iterations)
{
    public const int DefaultIterations = 100_000;

    // a verified secret is remembered by a fast keyed digest, so a player who logs in again does not
    // pay the slow hash each time; the cache only ever confirms what the slow check accepted
    private readonly ConcurrentDictionary<string, byte[]> verified = new(StringComparer.Ordinal);
    private readonly byte[] cacheKey = RandomNumberGenerator.GetBytes(32);
    private const int CacheLimit = 100_000;

    public int Iterations { get; } = iterations;

    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>A generated account secret: 128 random bits.</summary>
    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(16));

    public static string TokenHash(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public string Hash(string secret)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, Iterations, HashAlgorithmName.SHA256, 32);
        return $"pbkdf2${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    /// <summary>Constant-time check of a secret against its stored hash.</summary>
    public bool Verify(string secret, string stored)
    {
        var digest = HMACSHA256.HashData(cacheKey, Encoding.UTF8.GetBytes(stored + "\n" + secret));
        if (verified.TryGetValue(stored, out var known) && CryptographicOperations.FixedTimeEquals(known, digest))
            return true;
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2" || !int.TryParse(parts[1], out var iter) || iter < 1) return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException) { return false; }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iter, HashAlgorithmName.SHA256, expected.Length);
        if (!CryptographicOperations.FixedTimeEquals(actual, expected)) return false;
        if (verified.Count >= CacheLimit) verified.Clear();
        verified[stored] = digest;
        return true;
    }

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
