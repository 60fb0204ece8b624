using System.Security.Cryptography;
using System.Text;

namespace Sarn.Platform;

/// <summary>
/// Seals short secrets (the saved password and social token) with AES-256-GCM under a per-user key.
/// The key lives in its own file beside the user's data, readable only by the user, never in the cache file.
/// A sealed text reads "p1:" followed by the Base64 of nonce, tag and cipher text.
/// </summary>
public sealed class ProtectedStorage
{
    public const string KeyFileName = "session.key";
    private const string Prefix = "p1:";
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private static readonly object DefaultLock = new();
    private static ProtectedStorage? _default;

    private readonly object _lock = new();
    private byte[]? _key;

    public ProtectedStorage(string folder)
    {
        Folder = folder;
        KeyPath = Path.Combine(folder, KeyFileName);
    }

    public string Folder { get; }

    public string KeyPath { get; }

    /// <summary>The store over the given folder, kept while the folder stays the same.</summary>
    public static ProtectedStorage For(string folder)
    {
        lock (DefaultLock)
        {
            if (_default == null || _default.Folder != folder)
                _default = new ProtectedStorage(folder);
            return _default;
        }
    }

    /// <summary>Forgets the shared store and its key held in memory (a new process, in tests).</summary>
    internal static void ForgetDefault()
    {
        lock (DefaultLock) _default = null;
    }

    /// <summary>The sealed form of <paramref name="plain"/>; an empty secret stays empty.</summary>
    public string Protect(string? plain, string purpose)
    {
        if (string.IsNullOrEmpty(plain)) return "";
        var key = GetKey(create: true)!;
        var data = Encoding.UTF8.GetBytes(plain);
        var output = new byte[NonceSize + TagSize + data.Length];
        var nonce = output.AsSpan(0, NonceSize);
        var tag = output.AsSpan(NonceSize, TagSize);
        var cipher = output.AsSpan(NonceSize + TagSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(nonce, data, cipher, tag, Encoding.UTF8.GetBytes(purpose));
        CryptographicOperations.ZeroMemory(data);
        return Prefix + Convert.ToBase64String(output);
    }

    /// <summary>
    /// The secret sealed in <paramref name="sealedText"/>, or "" when it is empty, not sealed by this
    /// store, tampered with, or sealed under a key that is gone.
    /// </summary>
    public string Unprotect(string? sealedText, string purpose)
    {
        if (string.IsNullOrEmpty(sealedText) || !sealedText.StartsWith(Prefix, StringComparison.Ordinal)) return "";
        byte[] input;
        try
        {
            input = Convert.FromBase64String(sealedText.Substring(Prefix.Length));
        }
        catch (FormatException)
        {
            return "";
        }
        if (input.Length < NonceSize + TagSize) return "";
        var key = GetKey(create: false);
        if (key == null) return "";
        var plain = new byte[input.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(input.AsSpan(0, NonceSize), input.AsSpan(NonceSize + TagSize), input.AsSpan(NonceSize, TagSize), plain,
                Encoding.UTF8.GetBytes(purpose));
            return Encoding.UTF8.GetString(plain);
        }
        catch (CryptographicException)
        {
            return "";
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    private byte[]? GetKey(bool create)
    {
        lock (_lock)
        {
            if (_key != null) return _key;
            _key = ReadKey();
            if (_key == null && create) _key = CreateKey();
            return _key;
        }
    }

    private byte[]? ReadKey()
    {
        try
        {
            if (!File.Exists(KeyPath)) return null;
            var bytes = File.ReadAllBytes(KeyPath);
            return bytes.Length == KeySize ? bytes : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private byte[] CreateKey()
    {
        Directory.CreateDirectory(Folder);
        var key = RandomNumberGenerator.GetBytes(KeySize);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var temp = KeyPath + "." + Environment.ProcessId + ".tmp";
        using (var stream = new FileStream(temp, options))
            stream.Write(key);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        try
        {
            // Another process may have made a key meanwhile: keep theirs, unless the file there is unusable.
            var replace = File.Exists(KeyPath) && ReadKey() == null;
            File.Move(temp, KeyPath, overwrite: replace);
            return key;
        }
        catch (IOException)
        {
            File.Delete(temp);
            return ReadKey() ?? key;
        }
    }
}
