/*
 * Checks how the login and the options survive between runs, and how their secrets are sealed on
 * disk. `AppSession` hands its records to `CacheHandler`, which writes the cache file, while
 * `ProtectedStorage` seals the password and token with a key kept in a file of its own. After a
 * restart the order is `LoadFile`, then `AppSession.Start` with its result; before Start the
 * session saves nothing. The second class tests the sealing alone, in a temporary folder.
 */
using System.Text;
using System.Text.Json;
using Sarn.App;
using Sarn.Foundation;
using Sarn.Platform;

namespace Sarn.Client.Tests.App;

[Collection(AppCollection.Name)]
public sealed class SavedSessionTests : IDisposable
{
    private readonly AppTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private string CacheFile => Path.Combine(_bed.Folder, "Caching.save");

    [Fact]
    public void Before_the_start_up_load_the_session_hands_out_empty_records_and_saves_nothing()
    {
        // Reading before Start is allowed and yields defaults, with sound effects on. Saving is
        // ignored, so those defaults cannot replace a stored login that has not been read yet.
        Assert.False(AppSession.IsLoaded);
        Assert.Equal("", AppSession.Login.Time);
        Assert.True(AppSession.Option.isEnableSoundEffect);
        AppSession.Login.SaveLoginInfo("an", "pw");
        AppSession.SaveSession();
        Assert.False(CacheHandler.Instance.HasKey(AppSession.LoginKey));
    }

    [Fact]
    public void The_saved_session_round_trips_through_the_cache_file_with_the_secrets_sealed()
    {
        const string password = "mật-khẩu-9x";
        const string token = "EAAGtoken123456";
        AppSession.Start(true);
        AppSession.Login.SaveLoginInfo("an", password);
        // Must follow `SaveLoginInfo`, which empties the Facebook id and token; the other way
        // round the token would be gone before the file is written.
        AppSession.Login.SaveFbLoginInfo("1234", token);
        AppSession.Option = new AppGameOption { isEnableSoundBG = true, isEnableSoundEffect = false, isAutoLockScreen = false };
        Assert.True(_bed.SaveCacheFile());

        AssertNotInFile(password);
        AssertNotInFile(token);
        Assert.True(File.Exists(Path.Combine(_bed.Folder, ProtectedStorage.KeyFileName)));

        _bed.Restart();
        var loaded = false;
        // The callback runs before `LoadFile` returns, so `loaded` can be checked on the next
        // line.
        CacheHandler.Instance.LoadFile(ok => loaded = ok);
        Assert.True(loaded);
        AppSession.Start(loaded);
        var login = AppSession.Login;
        Assert.Equal(("an", password, "1234", token), (login.Username, login.Password, login.FbId, login.Token));
        Assert.NotEqual("", login.Time);
        Assert.True(AppSession.Option.isEnableSoundBG);
        Assert.False(AppSession.Option.isEnableSoundEffect);
        Assert.False(AppSession.Option.isAutoLockScreen);
    }

    [Fact]
    public void Secrets_sealed_under_a_lost_key_come_back_empty()
    {
        AppSession.Start(true);
        AppSession.Login.SaveLoginInfo("an", "pw");
        Assert.True(_bed.SaveCacheFile());
        // Without its key the sealed password cannot be opened and comes back empty instead of
        // failing the load. The name is not sealed and survives.
        File.Delete(Path.Combine(_bed.Folder, ProtectedStorage.KeyFileName));
        _bed.Restart();
        CacheHandler.Instance.LoadFile(null);
        AppSession.Start(true);
        Assert.Equal(("an", ""), (AppSession.Login.Username, AppSession.Login.Password));
    }

    [Fact]
    public void Log_out_clears_time_social_pair_and_phone_and_keeps_name_and_password()
    {
        var login = new AppSessionLogin();
        login.SaveRegisterForm("an", "pw", "0900");
        login.SaveFbLoginInfo("55", "tok");
        Assert.Equal(("an", "pw", "0900"), (login.Username, login.Password, login.Phone));
        login.SaveLoginInfo("bo", "pw2");
        Assert.Equal(("", ""), (login.FbId, login.Token));
        // The password login just above emptied the pair, so it is filled again to give Clear
        // something to remove.
        login.SaveFbLoginInfo("55", "tok");
        login.Clear();
        Assert.Equal(("", "", "", ""), (login.Time, login.FbId, login.Token, login.Phone));
        Assert.Equal(("bo", "pw2"), (login.Username, login.Password));
        // ToString must leave the password out, since such text easily ends up in logs.
        Assert.DoesNotContain("pw2", login.ToString());
    }

    /// <summary>The file, its JSON text and every object entry decoded from Base64 hold no trace of the secret.</summary>
    private void AssertNotInFile(string secret)
    {
        var raw = File.ReadAllBytes(CacheFile);
        AssertNoBytes(raw, secret);
        var text = Encoding.UTF8.GetString(raw);
        // Cuts from the first brace to the last, so bytes around the JSON object do not disturb
        // the parser.
        var start = text.IndexOf('{');
        var end = text.LastIndexOf('}');
        Assert.True(start >= 0 && end > start, "the cache file holds a JSON object");
        using var doc = JsonDocument.Parse(text.Substring(start, end - start + 1));
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            // Each member's value is a string that itself holds JSON, with a "type" and a "value",
            // hence the second parse.
            using var entry = JsonDocument.Parse(member.Value.GetString()!);
            var value = entry.RootElement.GetProperty("value").GetString()!;
            Assert.DoesNotContain(secret, value);
            // Only entries of type OBJECT are Base64. A secret inside would not show in the
            // encoded text, so the decoded bytes are searched too.
            if (entry.RootElement.GetProperty("type").GetString() == "OBJECT")
                AssertNoBytes(Convert.FromBase64String(value), secret);
        }
    }

    private static void AssertNoBytes(byte[] data, string secret)
    {
        // Looks for the secret as UTF-8 and as UTF-16, since serialised text may be in either
        // form. The failure message names the encoding and not the secret.
        foreach (var encoding in new Encoding[] { Encoding.UTF8, Encoding.Unicode })
        {
            var needle = encoding.GetBytes(secret);
            Assert.True(data.AsSpan().IndexOf(needle) < 0, $"the secret appears in clear ({encoding.WebName})");
        }
    }
}

public sealed class ProtectedStorageTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test, so no key file is shared between them.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sarn-keys-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void Seals_and_opens_and_refuses_tampered_foreign_or_clear_texts()
    {
        var store = new ProtectedStorage(_folder);
        var sealedText = store.Protect("bí mật", "Password");
        Assert.StartsWith("p1:", sealedText);
        // Sealing the same text twice gives different results, so sealed texts cannot be compared
        // to find equal secrets.
        Assert.NotEqual(sealedText, store.Protect("bí mật", "Password"));
        Assert.Equal("bí mật", new ProtectedStorage(_folder).Unprotect(sealedText, "Password"));
        // The name given when sealing is needed again to open: a text sealed as "Password" does
        // not open as "Token". Refusals give an empty string, not an exception.
        Assert.Equal("", store.Unprotect(sealedText, "Token"));
        // Skips the three characters of "p1:" and flips the lowest bit of the last byte, the
        // smallest possible change, which must already be refused.
        var bytes = Convert.FromBase64String(sealedText[3..]);
        bytes[^1] ^= 1;
        Assert.Equal("", store.Unprotect("p1:" + Convert.ToBase64String(bytes), "Password"));
        // Text without the prefix is refused, not handed back as if it were an old unsealed value;
        // the next case has the prefix but invalid Base64.
        Assert.Equal("", store.Unprotect("bí mật", "Password"));
        Assert.Equal("", store.Unprotect("p1:%%", "Password"));
        Assert.Equal("", store.Protect("", "Password"));
        Assert.Equal("", new ProtectedStorage(Path.Combine(_folder, "other")).Unprotect(sealedText, "Password"));
    }

    [Fact]
    public void The_key_file_is_readable_only_by_its_user()
    {
        var store = new ProtectedStorage(_folder);
        store.Protect("x", "Password");
        Assert.Equal(32, new FileInfo(store.KeyPath).Length);
        // Unix file modes cannot be read on Windows, where the call throws, so the permission
        // check is left out there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyPath));
    }
}
