/*
 * Covers the engine's services outside the frame: audio clips, preferences, quitting and pausing,
 * links, device data, resources and generated art. Tests set up state through static classes such
 * as Preferences, Application and Resources, then drive the Host inherited from EngineTest where a
 * frame or a shutdown is needed. Preference tests pair Save with Reload so that values are read
 * back from disk and not from memory. QuitProbe records the messages a component receives during
 * quit and pause.
 */
using Sarn.Engine;
using Sarn.Engine.UI;

namespace Sarn.Engine.Tests;

public class ServicesTests : EngineTest
{
    /// <summary>
    /// Holds the first build open inside the builder while a second thread asks for the same path.
    /// Both callers must end up with one instance and the builder must have run once.
    /// </summary>
    [Fact]
    public async Task A_clip_asked_for_on_two_threads_at_once_is_made_once()
    {
        // The clip registry is static, so a fresh name keeps an entry from another run of this
        // test from being found instead.
        var path = "Sounds/test-once-" + Guid.NewGuid().ToString("N");
        int builds = 0;
        using var building = new ManualResetEventSlim();
        using var secondAsks = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        AudioClips.Register(path, () =>
        {
            Interlocked.Increment(ref builds);
            building.Set();
            // The time limit lets the builder finish by itself if an assertion fails before
            // release is set, so the first task is not blocked for good.
            release.Wait(TimeSpan.FromSeconds(10));
            return new AudioClip("once", new short[8], 8000);
        });
        var first = Task.Run(() => AudioClips.Load(path));
        Assert.True(building.Wait(TimeSpan.FromSeconds(10)));
        var second = Task.Run(() =>
        {
            // Signalled just before Load, so the second request may arrive while the builder is
            // still blocked or shortly after it returns. The same clip is expected in both cases.
            secondAsks.Set();
            return AudioClips.Load(path);
        });
        Assert.True(secondAsks.Wait(TimeSpan.FromSeconds(10)));
        release.Set();
        var a = await first;
        Assert.Same(a, await second);
        Assert.Equal(1, builds);
        // A later request, with no build in progress, must also get the stored clip.
        Assert.Same(a, AudioClips.Load(path));
    }

    [Fact]
    public void Preferences_survive_a_reload_and_keep_their_types()
    {
        Preferences.SetInt("coins", 42);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.SetString("name", "Người chơi");
        Preferences.SetFloat("nan", float.NaN); // JSON has no number for these: they must not stop the save
        Preferences.SetFloat("inf", float.NegativeInfinity);
        Preferences.Save();
        // Reload replaces what is in memory with the file's content, so the checks below prove
        // that each value and its type were written.
        Preferences.Reload();
        Assert.Equal(42, Preferences.GetInt("coins"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.True(float.IsNaN(Preferences.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, Preferences.GetFloat("inf"));
        Assert.Equal("Người chơi", Preferences.GetString("name"));
        Assert.Equal(7, Preferences.GetInt("name", 7)); // stored as text
        Assert.Equal("d", Preferences.GetString("missing", "d"));
        Preferences.DeleteKey("coins");
        Preferences.Save();
        // The deletion has to reach the file as well; otherwise the reload would bring "coins"
        // back.
        Preferences.Reload();
        Assert.False(Preferences.HasKey("coins"));
        Assert.True(Preferences.HasKey("volume"));
        Assert.StartsWith(Application.PersistentDataPath, Preferences.FilePath);
    }

    [Fact]
    public void A_torn_write_leaves_the_previous_preferences_and_a_corrupt_file_starts_empty()
    {
        Preferences.SetString("kept", "yes");
        Preferences.Save();
        // A save cut short leaves a partial temporary file; the real file is untouched.
        File.WriteAllText(Preferences.FilePath + ".tmp", "{\"kept\":{\"t\":\"s\",\"v\":\"no");
        Preferences.Reload();
        Assert.Equal("yes", Preferences.GetString("kept"));
        // The next save replaces the leftover.
        Preferences.SetInt("n", 1);
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("n"));
        // A finished save leaves no temporary file behind, even when one was lying there
        // beforehand.
        Assert.False(File.Exists(Preferences.FilePath + ".tmp"));

        // Now the real file is damaged. Reload must not throw: it drops the earlier values and
        // logs a warning.
        File.WriteAllText(Preferences.FilePath, "{ not json");
        Preferences.Reload();
        Assert.False(Preferences.HasKey("kept"));
        Assert.Contains(Logs, l => l.type == LogType.Warning && l.text.Contains("unreadable"));
    }

    [Fact]
    public void Quit_runs_hooks_and_saves_preferences()
    {
        var order = new List<string>();
        // The hook and the probe write to the same list, so one comparison fixes the order between
        // application and component callbacks.
        Application.Quitting += () => order.Add("hook");
        new GameObject("Q").AddComponent<QuitProbe>().Order = order;
        // One frame runs first, so the probe is a live part of the scene before the shutdown.
        Host.Step();
        Preferences.SetInt("on-quit", 3);
        Application.Quit();
        Assert.True(Host.QuitRequested);
        // Application.Quit raises the request that QuitRequested reports; the test then calls
        // Host.Quit itself before it looks at the callbacks.
        Host.Quit();
        Assert.Equal(["hook", "OnApplicationQuit", "OnDestroy"], order);
        // No test line calls Save, so 3 can only come back from the file if quitting wrote it.
        Preferences.Reload();
        Assert.Equal(3, Preferences.GetInt("on-quit"));
    }

    /// <summary>
    /// Order can be swapped for a list owned by the test, which lets its entries mix with those of
    /// other callbacks. Pauses keeps each flag in the order received.
    /// </summary>
    sealed class QuitProbe : Component
    {
        public List<string> Order = new();
        public List<bool> Pauses = new();
        protected override void OnApplicationQuit() => Order.Add("OnApplicationQuit");
        protected override void OnDestroy() => Order.Add("OnDestroy");
        protected override void OnApplicationPause(bool paused) => Pauses.Add(paused);
    }

    [Fact]
    public void Minimising_pauses_and_restoring_resumes()
    {
        var probe = new GameObject("P").AddComponent<QuitProbe>();
        var events = new List<bool>();
        // The static event and the component message are two separate routes, and each must report
        // one true and one false. The frame before minimising must report nothing, or the lists
        // would be longer.
        Application.Paused += events.Add;
        Host.Step();
        Host.Headless.IsMinimized = true;
        Host.Step();
        Assert.True(Application.IsPaused);
        Host.Headless.IsMinimized = false;
        Host.Step();
        Assert.Equal([true, false], events);
        Assert.Equal([true, false], probe.Pauses);
    }

    [Theory]
    [InlineData("https://example.org/a?b=c d", true)]
    [InlineData("http://localhost:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("https://", false)]
    [InlineData("; rm -rf /", false)]
    public void OpenUrl_only_passes_absolute_web_links(string url, bool opened)
    {
        var seen = new List<string>();
        // Replacing the opener records the link instead of starting a browser.
        Application.UrlOpener = seen.Add;
        Assert.Equal(opened, Application.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
        // The first row contains "c d"; the space must be escaped before the link is handed over.
        if (opened) Assert.DoesNotContain(" ", seen[0]);
    }

    [Fact]
    public void Device_and_network_services()
    {
        var id = DeviceInfo.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{40}$", id);
        // The identifier has to stay the same between reads.
        Assert.Equal(id, DeviceInfo.DeviceUniqueIdentifier);
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.DeviceModel));
        // Loopback counts as the local network (the embedded hall is reachable there).
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
        // The override takes precedence over the detected state, which was the local network a
        // moment ago.
        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        Assert.True(Application.IsDevelopmentBuild);
        Assert.True(Directory.Exists(Application.PersistentDataPath));
        // The value is set through Screen and read through Application, so the two must share one
        // setting.
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Assert.Equal(SleepTimeout.NeverSleep, Application.SleepTimeoutSetting);
    }

    /// <summary>
    /// Load, Instantiate and GetAtlas throw and name the path, while TryLoad returns null. A wrong
    /// type gives a cast error that names the type actually registered.
    /// </summary>
    [Fact]
    public void Missing_resources_sprites_and_wrong_types_name_what_is_missing()
    {
        var e = Assert.Throws<ResourceNotFoundException>(() => Resources.Load("Prefabs/Nope"));
        Assert.Contains("Prefabs/Nope", e.Message);
        Assert.Contains("Prefabs/Nope", Assert.Throws<ResourceNotFoundException>(() => Resources.Instantiate("Prefabs/Nope")).Message);
        Assert.Null(Resources.TryLoad<GameObject>("Prefabs/Nope"));
        Resources.Register<SpriteAtlas>("Atlas", () => new SpriteAtlas("A"));
        Assert.Contains("SpriteAtlas", Assert.Throws<InvalidCastException>(() => Resources.Load<GameObject>("Atlas")).Message);
        // A sprite missing from an existing atlas is milder than a missing resource: the result is
        // null and a log line names it.
        Assert.Null(Resources.Load<SpriteAtlas>("Atlas").GetSprite("ghost"));
        Assert.Contains(Logs, l => l.text.Contains("\"ghost\""));
        Assert.Contains("Nope", Assert.Throws<ResourceNotFoundException>(() => Resources.GetAtlas("Nope")).Message);
    }

    /// <summary>
    /// Load keeps one inactive template per path, and each copy comes from another run of the
    /// builder.
    /// </summary>
    [Fact]
    public void A_resource_builds_templates_without_waking_them_and_copies_by_running_the_builder()
    {
        int built = 0;
        Resources.Register("Prefabs/Card", () =>
        {
            built++;
            var go = new GameObject("Card");
            go.AddComponent<Recorder>();
            var b = go.AddComponent<Button>();
            // The listener captures the go of its own build. Running the builder again therefore
            // ties each copy's button to that copy, where a copied listener would still rename the
            // template.
            b.OnClick.AddListener(() => go.Name = "clicked");
            return go;
        });
        var template = Resources.Load<GameObject>("Prefabs/Card");
        Assert.Same(template, Resources.Load<GameObject>("Prefabs/Card"));
        Assert.False(template.ActiveInHierarchy);
        // The template's Recorder must stay silent, and Find must not return the template.
        Assert.Empty(Recorder.Journal);
        Assert.Null(GameObject.Find("Card"));

        var parent = new GameObject("Parent");
        var a = Resources.Instantiate("Prefabs/Card", parent.Transform);
        var b = GameObject.Instantiate(template);
        // One build for the template, whose second Load was served from the store, and one for
        // each of the two copies.
        Assert.Equal(3, built);
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.True(b.ActiveInHierarchy);
        // The two copies wake and the template does not, which gives 2 from 3 builds.
        Assert.Equal(2, Recorder.Journal.Count(x => x == "Card:Awake"));
        Assert.Equal(1, b.GetComponent<Button>()!.OnClick.ListenerCount); // the builder wired it again
    }

    [Fact]
    public void Generated_art_has_every_card_and_sprite_name()
    {
        // The art has to be installed on the current host before the first GetAtlas call, which
        // would otherwise find no "Cards".
        using var _ = new ArtScope();
        var cards = Resources.GetAtlas("Cards");
        // Four letters times thirteen gives 52 names, from "s1" to "hk". The name is passed as the
        // message so that a failure tells which one is missing.
        foreach (var s in "scdh")
            foreach (var r in "123456789tjqk")
                Assert.True(cards.Contains($"{s}{r}"), $"{s}{r}");
        Assert.True(cards.Contains("back_card"));
        var ui = Resources.GetAtlas("UI");
        // Each colour needs a plain, a hover and a pressed sprite, all with a border that is not
        // zero.
        foreach (var c in Sarn.Engine.Art.DefaultArt.ButtonColours)
            foreach (var suffix in new[] { "", "_hover", "_pressed" })
                Assert.False(ui.GetSprite($"btn_{c}{suffix}")!.Border.IsZero);
        foreach (var n in new[] { "panel", "panel_light", "white", "circle", "avatar", "avatar_frame" }) Assert.True(ui.Contains(n), n);
        Assert.NotNull(Resources.GetAtlas("Table").GetSprite("felt"));
        Assert.Equal(8, Resources.GetAtlas("Chips").SpriteCount);
    }

    /// <summary>Art generation is off in these tests' host; this installs it for one test.</summary>
    sealed class ArtScope : IDisposable
    {
        public ArtScope() => Sarn.Engine.Art.DefaultArt.Install(EngineHost.Require);
        public void Dispose() { }
    }
}
