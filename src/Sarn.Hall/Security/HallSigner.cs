using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Sarn.Hall.Security;

/// <summary>Signs and checks what the hall hands out for the client's platform stand-ins (social
/// tokens, store receipts) with a secret only the hall holds. The secret is a setting; when none is
/// given it is generated once per data folder and kept in a file there. It is never logged.</summary>
public sealed class HallSigner
{
    public const string SecretFileName = "hall.secret";
    private readonly byte[] _key;

    public HallSigner(byte[] key)
    {
        if (key.Length < 16) throw new ArgumentException("the hall secret must have at least 16 bytes", nameof(key));
        _key = (byte[])key.Clone();
    }

    public static HallSigner Random() => new(RandomNumberGenerator.GetBytes(32));

    /// <summary>Loads the secret kept in the data folder, creating it on first use.</summary>
    public static HallSigner ForFolder(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, SecretFileName);
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            return new HallSigner(Convert.FromBase64String(text));
        }
        var key = RandomNumberGenerator.GetBytes(32);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(Convert.ToBase64String(key));
        return new HallSigner(key);
    }

    public string Sign(string text) => Base64Url(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(text)));

    public bool Verify(string text, string? signature)
    {
        if (string.IsNullOrEmpty(signature) || signature.Length > 128) return false;
        byte[] given;
        try { given = FromBase64Url(signature); }
        catch (FormatException) { return false; }
        var expected = HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(text));
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }

    /// <summary>A stable number derived from a text under the hall's secret (social ids from names).</summary>
    public long DeriveNumber(string purpose, string text)
    {
        var bytes = HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(purpose + ":" + text));
        var value = BitConverter.ToUInt64(bytes, 0) % 900_000_000_000_000UL;
        return (long)value + 100_000_000_000_000L;
    }

    public static string Base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
        return Convert.FromBase64String(s);
    }
}

public sealed record SocialIdentity(long SocialId, string Name, string Token, long ExpiresAt);

/// <summary>Tokens of the social-login stand-in: the hall issues one for a name; the client logs in
/// with the social id as user name and the token as its access token; the hall checks both.</summary>
public sealed class SocialTokens(HallSigner signer, TimeProvider time)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(30);
    private const string Prefix = "st1.";

    public SocialIdentity Issue(string name)
    {
        var id = signer.DeriveNumber("social", name.Trim().ToLowerInvariant());
        var expires = time.GetUtcNow().Add(Lifetime).ToUnixTimeMilliseconds();
        var payload = JsonSerializer.Serialize(new Payload(id, name, expires), SecurityJson.Default.Payload);
        var body = HallSigner.Base64Url(Encoding.UTF8.GetBytes(payload));
        var token = Prefix + body + "." + signer.Sign(Prefix + body);
        return new SocialIdentity(id, name, token, expires);
    }

    /// <summary>The identity behind a token, when its signature holds, it has not expired and it was
    /// issued for <paramref name="socialId"/>.</summary>
    public SocialIdentity? Verify(string? token, string? socialId)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 2048 || !token.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var dot = token.LastIndexOf('.');
        if (dot <= Prefix.Length) return null;
        var signed = token[..dot];
        if (!signer.Verify(signed, token[(dot + 1)..])) return null;
        Payload? payload;
        try { payload = JsonSerializer.Deserialize(HallSigner.FromBase64Url(signed[Prefix.Length..]), SecurityJson.Default.Payload); }
        catch (Exception e) when (e is FormatException or JsonException) { return null; }
        if (payload is null || payload.Exp < time.GetUtcNow().ToUnixTimeMilliseconds()) return null;
        if (socialId != payload.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)) return null;
        return new SocialIdentity(payload.Id, payload.Name ?? "", token, payload.Exp);
    }

    internal sealed record Payload(long Id, string? Name, long Exp);
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
[System.Text.Json.Serialization.JsonSerializable(typeof(SocialTokens.Payload))]
[System.Text.Json.Serialization.JsonSerializable(typeof(StoreReceipt))]
internal sealed partial class SecurityJson : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>The purchase data of a store receipt, signed by the hall's store stand-in.</summary>
public sealed record StoreReceipt(string OrderId, string ProductId, long PurchaseTime);
