using System.Security.Cryptography;
using System.Text;
using Konscious.Security.Cryptography;

namespace Garenne.Web.Accounts;

/// <summary>Argon2id in the PHC string form, so that each hash carries the cost it was made with.</summary>
public sealed class PasswordHasher
{
    const int SaltBytes = 16;
    const int HashBytes = 32;
    readonly int memoryKiB;
    readonly int iterations;
    // Each hash holds its memory for its whole run; more at once than cores only queues inside the CPU and grows the heap.
    readonly SemaphoreSlim slots = new(Environment.ProcessorCount, Environment.ProcessorCount);
    readonly string dummyHash;

    public PasswordHasher(int memoryKiB, int iterations)
    {
        this.memoryKiB = memoryKiB;
        this.iterations = iterations;
        dummyHash = Compute("not a password", RandomNumberGenerator.GetBytes(SaltBytes), memoryKiB, iterations);
    }

    public async Task<string> HashAsync(string password)
    {
        await slots.WaitAsync();
        try
        {
            return Compute(password, RandomNumberGenerator.GetBytes(SaltBytes), memoryKiB, iterations);
        }
        finally
        {
            slots.Release();
        }
    }

    /// <summary>Checks <paramref name="password"/>; with no stored hash it spends the same time on a dummy one.</summary>
    public async Task<bool> VerifyAsync(string password, string? stored)
    {
        var target = stored ?? dummyHash;
        if (!TryParse(target, out var m, out var t, out var salt, out var expected))
            return false;
        await slots.WaitAsync();
        try
        {
            var actual = Derive(password, salt, m, t, expected.Length);
            return CryptographicOperations.FixedTimeEquals(actual, expected) && stored != null;
        }
        finally
        {
            slots.Release();
        }
    }

    /// <summary>True when the stored hash was made below the current cost and should be replaced at the next sign-in.</summary>
    public bool NeedsRehash(string stored) =>
        !TryParse(stored, out var m, out var t, out _, out _) || m < memoryKiB || t < iterations;

    static string Compute(string password, byte[] salt, int m, int t) =>
        $"$argon2id$v=19$m={m},t={t},p=1${Convert.ToBase64String(salt).TrimEnd('=')}${Convert.ToBase64String(Derive(password, salt, m, t, HashBytes)).TrimEnd('=')}";

    static byte[] Derive(string password, byte[] salt, int m, int t, int length)
    {
        var bytes = Encoding.UTF8.GetBytes(password);
        try
        {
            using var argon = new Argon2id(bytes) { Salt = salt, MemorySize = m, Iterations = t, DegreeOfParallelism = 1 };
            return argon.GetBytes(length);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(bytes);
        }
    }

    static bool TryParse(string phc, out int m, out int t, out byte[] salt, out byte[] hash)
    {
        m = t = 0;
        salt = hash = [];
        var parts = phc.Split('$');
        if (parts.Length != 6 || parts[1] != "argon2id" || parts[2] != "v=19")
            return false;
        foreach (var setting in parts[3].Split(','))
        {
            var kv = setting.Split('=');
            if (kv.Length != 2 || !int.TryParse(kv[1], out var v))
                return false;
            if (kv[0] == "m") m = v;
            else if (kv[0] == "t") t = v;
        }
        try
        {
            salt = Convert.FromBase64String(Pad(parts[4]));
            hash = Convert.FromBase64String(Pad(parts[5]));
        }
        catch (FormatException)
        {
            return false;
        }
        return m > 0 && t > 0 && salt.Length > 0 && hash.Length > 0;
    }

    static string Pad(string b64) => b64.PadRight(b64.Length + (4 - b64.Length % 4) % 4, '=');
}
