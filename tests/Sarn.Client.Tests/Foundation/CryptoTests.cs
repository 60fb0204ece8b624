/*
 * Covers text encryption, MD5 hashing and copying properties between models. StringCipher and
 * StringUtil are checked against fixed vectors, so a change in key derivation, encoding or letter
 * case shows up even if a round trip still works. Crypto is the static form that uses the
 * configured password, and ModelPool is tested with two classes whose properties differ in chosen
 * ways.
 */
using Sarn.Foundation;

namespace Sarn.Client.Tests.Foundation;

public class CryptoTests
{
    // vectors made once with PBKDF2-HMAC-SHA1 (password as salt, 1000 rounds) and AES-256-CBC outside this code
    [Theory]
    [InlineData("Ab12Cd34Ef", "ZU4PNWGphRfxkMEBVzONVEwv6zxPEawpuMybmrOxI99=", "Thông báo")]
    [InlineData("Ab12Cd34Ef", "foqLxBeRDibm1PhY8aXFyR==", "")]
    public void Deciphers_fixed_vectors_and_enciphers_back_to_them(string password, string cipher, string plain)
    {
        var c = new StringCipher(password);
        Assert.Equal(plain, c.Decrypt(cipher));
        // Encryption must give the same output each time, so a random salt or IV would break this
        // check. Empty text still fills one 16-byte padding block.
        Assert.Equal(cipher, c.Encrypt(plain));
    }

    [Fact]
    public void The_configured_password_deciphers_its_vector_and_round_trips()
    {
        Assert.Equal("Viettel", Crypto.Decrypt("hn2BNoHxOsFDyKoBlXuZ9Q=="));
        var e = Crypto.Encrypt("Đổi thưởng", "t");
        Assert.StartsWith("?t=", e);
        // The second argument gave the prefix "?t=", whose three characters are cut off before
        // deciphering.
        Assert.Equal("Đổi thưởng", Crypto.Decrypt(e[3..]));
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAA")] // not a whole block
    public void Bad_input_fails_clearly(string input)
    {
        // ThrowsAny accepts derived types, as bad Base64 and a partial block fail at different
        // stages.
        Assert.ThrowsAny<Exception>(() => new StringCipher("Ab12Cd34Ef").Decrypt(input));
    }

    [Fact]
    public void A_missing_password_is_an_error_not_a_default()
    {
        Assert.Throws<InvalidOperationException>(() => new StringCipher(""));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("http://a/b.jpg", "853406d478c5dd894ef1857044dfd27c")]
    [InlineData("Tiến lên", "ef87a3bbc53708808ff045918bbac6b4")]
    public void Md5_of_utf8_bytes_in_lower_case_hex(string text, string expected)
    {
        Assert.Equal(expected, StringUtil.GetMd5Hash(text));
        // Verification ignores letter case, although the hash itself is lower case.
        Assert.True(StringUtil.VerifyMd5Hash(text, expected.ToUpperInvariant()));
    }
}

public class ModelPoolTests
{
    public class Source
    {
        public int id { get; set; }
        public long gold { get; set; }
        public string? name { get; set; }
        public Nested? inner { get; set; }
        public class Nested { }
    }

    public class Target
    {
        public int id { get; set; }
        public int gold { get; set; } // same name, other type
        public string? name { get; set; } = "kept";
        public Source.Nested? inner { get; set; }
        public string readOnly => "";
    }

    [Theory]
    [InlineData(false, "kept")]
    [InlineData(true, null)]
    public void Copies_same_named_same_typed_properties(bool nullAble, string? expectedName)
    {
        var t = new Target { gold = 3 };
        var seen = new List<string>();
        ModelPool.CopyPropertiesFrom(t, new Source { id = 7, gold = 99, name = null, inner = new() }, nullAble, seen.Add);
        Assert.Equal(7, t.id);
        Assert.Equal(3, t.gold);
        Assert.Equal(expectedName, t.name);
        // Name and type match here, yet a property of a nested class type is not copied.
        Assert.Null(t.inner);
        // The callback receives "name" even when its null was not copied, so it does not prove
        // that a value changed.
        Assert.Equal(new[] { "id", "name" }, seen);
    }
}
