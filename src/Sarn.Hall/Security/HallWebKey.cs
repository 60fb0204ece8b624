using System.Security.Cryptography;

namespace Sarn.Hall.Security;

/// <summary>
/// The key a caller of the hall's local-only web routes (the admin API, the social-login and store stand-ins)
/// presents in the <see cref="HeaderName"/> header: one per data folder, in a file only its owner can read,
/// beside the signing secret; a random one for a hall kept in memory.
/// </summary>
public static class HallWebKey
{
    public const string FileName = "web.key";
    public const string HeaderName = Sarn.Protocol.WebNames.LocalKeyHeader;

    public static string Random() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    /// <summary>The folder's key, made on first use.</summary>
    public static string ForFolder(string folder)
    {
        if (Read(folder) is { } existing) return existing;
        Directory.CreateDirectory(folder);
        var key = Random();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var stream = new FileStream(Path.Combine(folder, FileName), options);
            using var writer = new StreamWriter(stream);
            writer.Write(key);
        }
        catch (IOException) when (Read(folder) is not null)
        {
            // another hall on the same folder made it first
            return Read(folder)!;
        }
        return key;
    }

    /// <summary>The key of a hall's data folder (for a program that talks to a hall it did not start); none when absent.</summary>
    public static string? Read(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            var text = File.Exists(path) ? File.ReadAllText(path).Trim() : "";
            return text.Length >= 32 ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whether a presented key is the hall's (compared in constant time).</summary>
    public static bool Matches(string expected, string? presented) =>
        presented is not null && CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(expected), System.Text.Encoding.UTF8.GetBytes(presented));
}
