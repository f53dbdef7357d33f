using System.Globalization;
using System.Security.Cryptography;

namespace NearMiss.Cloud.Identity;

/// <summary>
/// Salted PBKDF2-SHA512 password hashes, stored as "pbkdf2-sha512$iterations$salt$hash" (base64 parts), so the
/// iteration count can be raised later without breaking stored accounts. A hash costs tens of milliseconds of CPU,
/// so only a few run at once: a wave of sign-ins queues behind them instead of taking every worker thread from the
/// players' reads and writes.
/// </summary>
public sealed class PasswordHasher : IDisposable
{
    private const string Scheme = "pbkdf2-sha512";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private const int MaxStoredIterations = 10_000_000;

    private readonly int _iterations;
    private readonly Lazy<string> _decoy;
    private readonly SemaphoreSlim _gate;

    /// <param name="concurrency">How many hashes may run at once.</param>
    public PasswordHasher(int iterations, int concurrency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(concurrency, 1);
        _iterations = iterations;
        _gate = new SemaphoreSlim(concurrency, concurrency);
        _decoy = new Lazy<string>(() => Hash("decoy password for unknown names"));
    }

    public Task<string> HashAsync(string password, CancellationToken cancellationToken) => GatedAsync(() => Hash(password), cancellationToken);

    public Task<bool> VerifyAsync(string password, string stored, CancellationToken cancellationToken) =>
        GatedAsync(() => Verify(password, stored), cancellationToken);

    /// <summary>Spends the time of a real check, so a login for an unknown name answers no sooner than a wrong password.</summary>
    public Task VerifyDecoyAsync(string password, CancellationToken cancellationToken) =>
        GatedAsync(() => Verify(password, _decoy.Value), cancellationToken);

    public void Dispose() => _gate.Dispose();

    private async Task<T> GatedAsync<T>(Func<T> work, CancellationToken cancellationToken)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            return work();
        }
        finally
        {
            _gate.Release();
        }
    }

    public string Hash(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, _iterations, HashAlgorithmName.SHA512, HashBytes);
        return string.Join('$', Scheme, _iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Whether <paramref name="password"/> matches; a stored text of another shape never matches.</summary>
    public static bool Verify(string password, string stored)
    {
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(stored);
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1 || iterations > MaxStoredIterations) return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        if (expected.Length == 0) return false;
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA512, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
