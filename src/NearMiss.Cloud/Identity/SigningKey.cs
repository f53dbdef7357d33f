using System.Security.Cryptography;
using NearMiss.Cloud.Hosting;

namespace NearMiss.Cloud.Identity;

/// <summary>
/// Where the token signing key comes from: the "Cloud:SigningKey" setting (base64, at least 32 bytes; give every
/// instance that shares a database the same one), else the file "signing-key" in the data folder, made on first
/// start from 32 random bytes and readable by the owner only.
/// </summary>
public static class SigningKey
{
    public const string FileName = "signing-key";

    public static byte[] Load(CloudOptions options, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.SigningKey is { } setting) return Decode(setting, "the Cloud:SigningKey setting");
        DataFolder.Ensure(options.DataDir);
        var path = Path.Combine(options.DataDir, FileName);
        if (!File.Exists(path))
        {
            var fresh = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            if (DataFolder.TryCreateSecretFile(path, System.Text.Encoding.ASCII.GetBytes(fresh)))
            {
                LogMessages.SigningKeyCreated(logger, path);
                return Convert.FromBase64String(fresh);
            }
        }
        if (DataFolder.IsOpenToOthers(path))
        {
            LogMessages.SigningKeyTightened(logger, path);
            DataFolder.RestrictToOwner(path, folder: false);
        }
        return Decode(File.ReadAllText(path).Trim(), path);
    }

    private static byte[] Decode(string base64, string source)
    {
        byte[] key;
        try
        {
            key = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            throw new ArgumentException($"{source} is not base64");
        }
        if (key.Length < 32) throw new ArgumentException($"{source} holds fewer than 32 bytes");
        return key;
    }
}
