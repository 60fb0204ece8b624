using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Sarn.Foundation;

/// <summary>
/// Cipher of the short texts stored enciphered with the build: AES-256-CBC with PKCS#7 padding, UTF-16LE text,
/// Base64; key and IV are one 48-byte PBKDF2-HMAC-SHA1 output (1000 iterations) over the configured password, which
/// also serves as the salt. The password comes from the "AppConfig" resource and is never logged.
/// </summary>
public static class Crypto
{
    private static readonly Lazy<StringCipher> _cipher = new(() => new StringCipher(AppConfig.Instance.CipherPassword),
        LazyThreadSafetyMode.ExecutionAndPublication);

    public static string Decrypt(string cipherText) => _cipher.Value.Decrypt(cipherText);

    /// <summary>"?" + name + "=" + the Base64 of the enciphered text, without URL escaping.</summary>
    public static string Encrypt(string text, string name) => "?" + name + "=" + _cipher.Value.Encrypt(text);
}

/// <summary>The cipher of <see cref="Crypto"/> bound to one password.</summary>
internal sealed class StringCipher
{
    private const int Iterations = 1000;
    private readonly byte[] key;
    private readonly byte[] iv;

    public StringCipher(string? password)
    {
        if (string.IsNullOrEmpty(password))
            throw new InvalidOperationException("No cipher password is configured in the AppConfig resource.");
        var salt = Encoding.ASCII.GetBytes(password);
        var bytes = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA1, 48);
        key = bytes[..32];
        iv = bytes[32..];
    }

    public string Decrypt(string base64)
    {
        var data = Convert.FromBase64String(base64);
        using var aes = Aes.Create();
        aes.Key = key;
        return Encoding.Unicode.GetString(aes.DecryptCbc(data, iv, PaddingMode.PKCS7));
    }

    public string Encrypt(string text)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.Unicode.GetBytes(text), iv, PaddingMode.PKCS7));
    }
}

public static class StringUtil
{
    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string GetMd5Hash(string input) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input ?? "")));

    public static bool VerifyMd5Hash(string input, string hash) =>
        string.Equals(GetMd5Hash(input), hash, StringComparison.OrdinalIgnoreCase);
}

/// <summary>Two properties of one name that can be copied from source to target.</summary>
public sealed class PropertyMap
{
    public PropertyMap(PropertyInfo sourceProperty, PropertyInfo targetProperty)
    {
        SourceProperty = sourceProperty;
        TargetProperty = targetProperty;
    }

    public PropertyInfo SourceProperty { get; }
    public PropertyInfo TargetProperty { get; }
}

/// <summary>Property copy between models by name and type.</summary>
public static class ModelPool
{
    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Pairs of properties with one name (case-sensitive), a readable source, a writable target and the same
    /// public top-level property type, in source then target declaration order.
    /// </summary>
    public static List<PropertyMap> GetMatchingProperties(Type targetType, Type sourceType)
    {
        var result = new List<PropertyMap>();
        var targets = targetType.GetProperties(All);
        foreach (var s in sourceType.GetProperties(All))
        {
            if (!s.CanRead || s.GetIndexParameters().Length > 0 || !s.PropertyType.IsPublic) continue;
            foreach (var t in targets)
            {
                if (t.Name == s.Name && t.CanWrite && t.GetIndexParameters().Length == 0 &&
                    t.PropertyType.IsPublic && t.PropertyType == s.PropertyType)
                    result.Add(new PropertyMap(s, t));
            }
        }
        return result;
    }

    /// <summary>
    /// Copies the matching properties; a null source value is written only when nullAble. The callback gets every
    /// matched target property's name, written or not.
    /// </summary>
    public static void CopyPropertiesFrom(object target, object source, bool nullAble, Action<string>? callback = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        foreach (var map in GetMatchingProperties(target.GetType(), source.GetType()))
        {
            var value = map.SourceProperty.GetValue(source);
            if (value != null || nullAble) map.TargetProperty.SetValue(target, value);
            callback?.Invoke(map.TargetProperty.Name);
        }
    }
}
