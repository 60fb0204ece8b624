/*
 * Checks that a CachingPainter spares repeated painting by keeping finished pixels in an ArtCache
 * folder, and that it falls back to painting when the folder lets it down. The helpers Paint and
 * PaintForDraw send the same two drawing calls through a new ArtCache over the test's folder, so
 * no cache instance carries pixels from one call to the next. FakePainter sits underneath and
 * raises _paints when its pixels are read, which lets a test tell a repaint from a read. The last
 * two tests drive ArtCache directly to check how it trims its folder.
 */
using System.Numerics;
using Sarn.Engine;

namespace Sarn.Engine.Tests;

public class ArtCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name gives each
    /// case its own folder and _paints starts at zero.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "sarn-art-" + Guid.NewGuid().ToString("N"));
    readonly byte[] _fingerprint = [1, 2, 3];
    int _paints;

    public void Dispose()
    {
        // False when nothing was stored, and also when a test put a plain file at this path; those
        // tests delete the file themselves.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>Fills its pixels from the painted calls, so a changed call gives other pixels.</summary>
    sealed class FakePainter(int width, int height, Action painted) : IPixelPainter
    {
        /// <summary>
        /// A running byte sum that wraps past 255. The default text adds 4 and "Sâm" adds 3, so the
        /// two runs end one apart and their pixels differ. Calls with an empty body leave no trace
        /// in the pixels.
        /// </summary>
        byte _ink;
        public int Width => width;
        public int Height => height;
        public void FillRect(Rect r, Color c) => _ink += (byte)(c.R * 255 + r.X);
        public void FillRoundedRect(Rect r, float radius, Color c) => _ink += 3;
        public void FillCircle(Vector2 centre, float radius, Color c) { }
        public void FillLine(Vector2 a, Vector2 b, float w, Color c) { }
        public void FillGradient(Rect r, Color top, Color bottom) { }
        public void Noise(Rect r, Color c, float density, int seed) { }
        public void DrawText(string text, Vector2 topLeft, float size, Color c, FontStyle style = FontStyle.Normal) => _ink += (byte)text.Length;
        public void DrawTextCentered(string text, Vector2 centre, float size, Color c, FontStyle style = FontStyle.Normal) { }
        public void Rotate180(Rect r) { }
        public Texture2D ToTexture(string name) => throw new InvalidOperationException("the cache reads pixels");
        public byte[] ToPixels()
        {
            // Counts here and not in the drawing calls, so replaying or recording calls without
            // reading pixels does not count as a paint.
            painted();
            return Enumerable.Repeat(_ink, width * height * 4).ToArray();
        }
        public void Dispose() { }
    }

    (byte[] pixels, bool cached) Paint(string text = "Tiến", float x = 2, byte[]? fingerprint = null)
    {
        byte[]? uploaded = null;
        // The upload callback captures the bytes, and null! will do as the texture because the
        // result of ToTexture is dropped below. It has to run on a hit as well as on a paint, or
        // the returned pixels would be null.
        using var p = new CachingPainter(4, 3, new ArtCache(_folder), fingerprint ?? _fingerprint,
            (w, h) => new FakePainter(w, h, () => _paints++),
            (name, w, h, rgba) => { uploaded = rgba; return null!; });
        p.FillRect(new Rect(x, 0, 2, 2), Color.FromBytes(10, 20, 30));
        p.DrawText(text, Vector2.Zero, 12, Color.FromBytes(0, 0, 0));
        p.ToTexture("atlas");
        return (uploaded!, p.LoadedFromCache);
    }

    [Fact]
    public void A_second_paint_of_the_same_calls_is_read_back_unpainted()
    {
        var (first, firstCached) = Paint();
        var (second, secondCached) = Paint();
        Assert.False(firstCached);
        Assert.True(secondCached);
        Assert.Equal(1, _paints);
        Assert.Equal(first, second);
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void Changed_calls_or_fingerprint_miss_the_cache()
    {
        var (original, _) = Paint();
        var (otherText, c1) = Paint(text: "Sâm");
        var (otherPlace, c2) = Paint(x: 3);
        // The fingerprint never reaches FakePainter, so the pixels come out equal to the
        // original's; the cached flag and the paint count are what show this miss.
        var (_, c3) = Paint(fingerprint: [9]);
        Assert.False(c1 || c2 || c3);
        Assert.Equal(4, _paints);
        Assert.NotEqual(original, otherText);
        Assert.NotEqual(original, otherPlace);
    }

    /// <summary>Paints the calls for a texture made on first draw; the pixels it would be made from, read at "draw".</summary>
    (Func<byte[]>? onDraw, byte[]? uploadedNow) PaintForDraw(string text = "Tiến")
    {
        // Stays null unless the painter hands over a fill callback, just as uploaded stays null
        // unless it uploads at once, so the returned pair tells which route was taken.
        Func<byte[]>? onDraw = null;
        byte[]? uploaded = null;
        using var p = new CachingPainter(4, 3, new ArtCache(_folder), _fingerprint,
            (w, h) => new FakePainter(w, h, () => _paints++),
            (name, w, h, rgba) => { uploaded = rgba; return null!; },
            (name, w, h, fill) =>
            {
                // Keeps the fill callback without running it, so the test picks the moment of the
                // draw. By then p has been disposed on return, so fill has to work without a live
                // painter.
                onDraw = () =>
                {
                    var rgba = new byte[w * h * 4];
                    fill(rgba);
                    return rgba;
                };
                return null!;
            });
        p.FillRect(new Rect(2, 0, 2, 2), Color.FromBytes(10, 20, 30));
        p.DrawText(text, Vector2.Zero, 12, Color.FromBytes(0, 0, 0));
        p.ToTextureOnFirstDraw("atlas");
        return (onDraw, uploaded);
    }

    [Fact]
    public void A_texture_made_on_first_draw_waits_in_the_cache_and_is_painted_again_when_gone()
    {
        var (good, _) = Paint();
        // Leaves the paint that filled the cache out of the counts below.
        _paints = 0;
        // stored already: nothing painted until drawn, then read back
        var (onDraw, now) = PaintForDraw();
        Assert.Null(now);
        Assert.Equal(0, _paints);
        Assert.Equal(good, onDraw!());
        Assert.Equal(0, _paints);

        // not stored: painted and stored at once, so the draw reads it
        var (other, _) = PaintForDraw(text: "Sâm");
        Assert.Equal(1, _paints);
        var otherPixels = other!();
        Assert.Equal(1, _paints);
        Assert.NotEqual(good, otherPixels);

        // gone by the time it is drawn: painted again from the same calls
        foreach (var f in Directory.GetFiles(_folder)) File.Delete(f);
        Assert.Equal(good, onDraw());
        Assert.Equal(otherPixels, other());
        // One paint when "Sâm" was stored, plus one for each of the two draws after the files were
        // deleted.
        Assert.Equal(3, _paints);
    }

    [Fact]
    public void A_texture_made_on_first_draw_is_uploaded_at_once_where_the_cache_cannot_store_it()
    {
        // A plain file where the folder should be makes it impossible to create the folder or
        // write into it, whatever rights the user has.
        File.WriteAllText(_folder, "not a folder");
        try
        {
            var (onDraw, now) = PaintForDraw();
            Assert.Null(onDraw);
            // 4 x 3 pixels of 4 bytes each, 48 in all.
            Assert.Equal(4 * 3 * 4, now!.Length);
        }
        finally { File.Delete(_folder); }
    }

    /// <summary>
    /// "padded" has no arm of its own in the switch below: the default arm handles it by appending
    /// one zero byte.
    /// </summary>
    public static TheoryData<string> Damages => ["truncated", "flipped pixel", "flipped key", "empty", "padded"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_ignored_and_painted_again(string damage)
    {
        var (good, _) = Paint();
        // Also proves that one paint leaves exactly one file, with no temporary file beside it.
        var file = Assert.Single(Directory.GetFiles(_folder));
        var bytes = File.ReadAllBytes(file);
        bytes = damage switch
        {
            "truncated" => bytes[..^5],
            "flipped pixel" => Flip(bytes, 50),
            "flipped key" => Flip(bytes, 12),
            "empty" => [],
            _ => [.. bytes, 0],
        };
        // Keeps the file name, so the next Paint with the same calls finds the damaged file and
        // not a plain miss.
        File.WriteAllBytes(file, bytes);

        var (repainted, cached) = Paint();
        Assert.False(cached);
        Assert.Equal(good, repainted);
        // the repaint replaced the damaged file
        Assert.True(Paint().cached);
        // Three calls to Paint but two paints: the third was read from the rewritten file.
        Assert.Equal(2, _paints);
    }

    static byte[] Flip(byte[] b, int at)
    {
        // Inverts all eight bits, so the byte changes whatever it held. The array is changed in
        // place.
        b[at] ^= 0xFF;
        return b;
    }

    [Fact]
    public void An_unwritable_folder_still_paints()
    {
        File.WriteAllText(_folder, "not a folder");
        try
        {
            var (pixels, cached) = Paint();
            Assert.False(cached);
            Assert.Equal(4 * 3 * 4, pixels.Length);
        }
        finally { File.Delete(_folder); }
    }

    [Fact]
    public void The_folder_is_trimmed_to_its_limit_least_recently_used_first()
    {
        // each 4x3 atlas file is 128 bytes: the limit holds two
        var cache = new ArtCache(_folder, maxBytes: 300);
        byte[] Key(byte b) => Enumerable.Repeat(b, 32).ToArray();
        var pixels = new byte[4 * 3 * 4];
        // Sets the file's last write time back, which gives the trimming a clear order without any
        // waiting.
        void Age(byte b, int minutes) => File.SetLastWriteTimeUtc(cache.PathOf(Key(b)), DateTime.UtcNow.AddMinutes(-minutes));

        Assert.True(cache.Save(Key(1), 4, 3, pixels));
        Assert.True(cache.Save(Key(2), 4, 3, pixels));
        Age(1, 30);
        Age(2, 20);
        Assert.NotNull(cache.TryLoad(Key(1), 4, 3)); // a read makes 1 the most recently used
        var abandoned = Path.Combine(_folder, "x.art.tmp");
        File.WriteAllText(abandoned, "half");
        File.SetLastWriteTimeUtc(abandoned, DateTime.UtcNow.AddHours(-1));
        var writing = Path.Combine(_folder, "y.art.tmp");
        File.WriteAllText(writing, "in flight");

        // The third file brings the total to 3 x 128 = 384 bytes, over 300; dropping one leaves
        // 256. By age alone key 1 would go, at 30 minutes against 20, but the read above renewed
        // it, so key 2 goes.
        Assert.True(cache.Save(Key(3), 4, 3, pixels));

        Assert.NotNull(cache.TryLoad(Key(1), 4, 3));
        Assert.Null(cache.TryLoad(Key(2), 4, 3));
        Assert.NotNull(cache.TryLoad(Key(3), 4, 3));
        // The temporary file last written an hour ago is swept up, while the new one stays because
        // a writer may still be filling it.
        Assert.False(File.Exists(abandoned));
        Assert.True(File.Exists(writing));
    }

    [Fact]
    public void The_file_just_written_stays_even_when_it_alone_passes_the_limit()
    {
        var cache = new ArtCache(_folder, maxBytes: 10);
        var key = Enumerable.Repeat((byte)7, 32).ToArray();
        // 128 bytes against a limit of 10: trimming must spare the file it was called for, or
        // nothing would ever be cached here.
        Assert.True(cache.Save(key, 4, 3, new byte[4 * 3 * 4]));
        Assert.NotNull(cache.TryLoad(key, 4, 3));
    }
}
