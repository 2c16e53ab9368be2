using System;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Duskflit.Backend.Identity;

/// <summary>PBKDF2-SHA256 with a random salt per account. The hashing runs off the request threads, a few at a time.</summary>
public sealed class PasswordHasher(int iterations)
{
    public const int SaltBytes = 16;
    public const int HashBytes = 32;

    // A burst of logins must not take every core: the hash is slow on purpose.
    private readonly SemaphoreSlim slots = new(Math.Max(1, Environment.ProcessorCount / 2));

    public int Iterations => iterations;

    public async Task<(byte[] Salt, byte[] Hash)> HashAsync(string password, CancellationToken ct)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = await DeriveAsync(password, salt, iterations, ct);
        return (salt, hash);
    }

    public async Task<bool> VerifyAsync(string password, byte[] salt, byte[] expected, int storedIterations, CancellationToken ct)
    {
        var hash = await DeriveAsync(password, salt, storedIterations, ct);
        return CryptographicOperations.FixedTimeEquals(hash, expected);
    }

    private async Task<byte[]> DeriveAsync(string password, byte[] salt, int count, CancellationToken ct)
    {
        await slots.WaitAsync(ct);
        try
        {
            return await Task.Run(() => Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, count, HashAlgorithmName.SHA256, HashBytes), ct);
        }
        finally { slots.Release(); }
    }
}
