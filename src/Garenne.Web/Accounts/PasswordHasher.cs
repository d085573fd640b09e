using System.Security.Cryptography;
using System.Text;
using NSec.Cryptography;

namespace Garenne.Web.Accounts;

/// <summary>
/// Argon2id (libsodium) in the PHC string form, so that each hash carries the cost it was made with.
/// At most <c>hashesAtOnce</c> hashes run at once, since each holds its memory for its whole run; up to
/// <c>queueLength</c> more wait their turn, and beyond that the work is refused rather than queued.
/// </summary>
public sealed class PasswordHasher
{
    /// <summary>libsodium's Argon2id takes salts of exactly this size; every hash stored here has one.</summary>
    const int SaltBytes = 16;
    const int HashBytes = 32;
    readonly int _memoryKiB;
    readonly int _iterations;
    readonly int _admitLimit;
    readonly SemaphoreSlim _slots;
    readonly string _dummyHash;
    int _admitted;

    public PasswordHasher(int memoryKiB, int iterations)
        : this(memoryKiB, iterations, Environment.ProcessorCount, DefaultQueueLength)
    {
    }

    public PasswordHasher(int memoryKiB, int iterations, int hashesAtOnce, int queueLength)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(hashesAtOnce, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(queueLength);
        this._memoryKiB = memoryKiB;
        this._iterations = iterations;
        _slots = new SemaphoreSlim(hashesAtOnce, hashesAtOnce);
        _admitLimit = hashesAtOnce + queueLength;
        _dummyHash = Compute("not a password", RandomNumberGenerator.GetBytes(SaltBytes), memoryKiB, iterations);
    }

    public const int DefaultQueueLength = 256;

    /// <summary>Hashes running or waiting now.</summary>
    public int Pending => Volatile.Read(ref _admitted);

    /// <summary>A new hash of <paramref name="password"/>, or null when too many hashes are already waiting.</summary>
    public async Task<string?> TryHashAsync(string password, CancellationToken ct = default)
    {
        if (!await EnterAsync(ct))
            return null;
        try
        {
            return Compute(password, RandomNumberGenerator.GetBytes(SaltBytes), _memoryKiB, _iterations);
        }
        finally
        {
            Leave();
        }
    }

    public async Task<string> HashAsync(string password, CancellationToken ct = default) =>
        await TryHashAsync(password, ct) ?? throw new InvalidOperationException("too many password hashes waiting");

    /// <summary>
    /// Checks <paramref name="password"/>; with no stored hash it spends the same time on a dummy one.
    /// Null when too many hashes are already waiting.
    /// </summary>
    public async Task<bool?> TryVerifyAsync(string password, string? stored, CancellationToken ct = default)
    {
        var target = stored ?? _dummyHash;
        if (!TryParse(target, out var m, out var t, out var salt, out var expected))
            return false;
        if (!await EnterAsync(ct))
            return null;
        try
        {
            var actual = Derive(password, salt, m, t, expected.Length);
            return actual != null && CryptographicOperations.FixedTimeEquals(actual, expected) && stored != null;
        }
        finally
        {
            Leave();
        }
    }

    public async Task<bool> VerifyAsync(string password, string? stored, CancellationToken ct = default) =>
        await TryVerifyAsync(password, stored, ct) ?? throw new InvalidOperationException("too many password hashes waiting");

    /// <summary>True when the stored hash was made below the current cost and should be replaced at the next sign-in.</summary>
    public bool NeedsRehash(string stored) =>
        !TryParse(stored, out var m, out var t, out _, out _) || m < _memoryKiB || t < _iterations;

    async Task<bool> EnterAsync(CancellationToken ct)
    {
        if (Interlocked.Increment(ref _admitted) > _admitLimit)
        {
            Interlocked.Decrement(ref _admitted);
            return false;
        }
        try
        {
            await _slots.WaitAsync(ct);
            return true;
        }
        catch
        {
            Interlocked.Decrement(ref _admitted);
            throw;
        }
    }

    void Leave()
    {
        _slots.Release();
        Interlocked.Decrement(ref _admitted);
    }

    static string Compute(string password, byte[] salt, int m, int t) =>
        $"$argon2id$v=19$m={m},t={t},p=1${Convert.ToBase64String(salt).TrimEnd('=')}${Convert.ToBase64String(Derive(password, salt, m, t, HashBytes)!).TrimEnd('=')}";

    /// <summary>Null when the parameters are outside what libsodium accepts (only a damaged stored hash can hold such).</summary>
    static byte[]? Derive(string password, byte[] salt, int m, int t, int length)
    {
        var bytes = Encoding.UTF8.GetBytes(password);
        try
        {
            var argon = PasswordBasedKeyDerivationAlgorithm.Argon2id(
                new Argon2Parameters { DegreeOfParallelism = 1, MemorySize = m, NumberOfPasses = t });
            return argon.DeriveBytes(bytes, salt, length);
        }
        catch (ArgumentException)
        {
            return null;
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
        var p = 0;
        foreach (var setting in parts[3].Split(','))
        {
            var kv = setting.Split('=');
            if (kv.Length != 2 || !int.TryParse(kv[1], out var v))
                return false;
            if (kv[0] == "m") m = v;
            else if (kv[0] == "t") t = v;
            else if (kv[0] == "p") p = v;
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
        return m > 0 && t > 0 && p == 1 && salt.Length == SaltBytes && hash.Length >= 16;
    }

    static string Pad(string b64) => b64.PadRight(b64.Length + (4 - b64.Length % 4) % 4, '=');
}
