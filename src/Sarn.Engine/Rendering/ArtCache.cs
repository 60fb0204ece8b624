using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;

namespace Sarn.Engine;

/// <summary>
/// Painted atlases kept on disk, one file per key. A file holds its key, the size and the pixels with their checksum;
/// a file that is short, damaged or for another key or size is ignored (the caller paints again and overwrites it).
/// Writes go to a temporary file that is then renamed, so a reader never sees half a file. Each build paints under new
/// keys, so after a write the folder is trimmed to <paramref name="maxBytes"/>, least recently used files first.
/// </summary>
public sealed class ArtCache(string folder, long maxBytes = ArtCache.DefaultMaxBytes)
{
    /// <summary>Room for several builds' atlases.</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;
    /// <summary>A temporary file older than this was left by a writer that died.</summary>
    static readonly TimeSpan StaleTemp = TimeSpan.FromMinutes(10);

    static readonly byte[] Magic = "SARNART1"u8.ToArray();
    const int HeaderSize = 8 + 32 + 8, TrailerSize = 32;
    /// <summary>The largest atlas kept: 4096 x 4096 pixels.</summary>
    public const int MaxPixels = 4096 * 4096;

    public string Folder => folder;

    public string PathOf(byte[] key) => Path.Combine(folder, Convert.ToHexStringLower(key.AsSpan(0, 16)) + ".art");

    /// <summary>The stored pixels (straight RGBA) for the key and size, or null.</summary>
    public byte[]? TryLoad(byte[] key, int width, int height)
    {
        if (!Holds(key, width, height)) return null;
        var pixels = new byte[width * height * 4];
        return TryLoad(key, width, height, pixels) ? pixels : null;
    }

    /// <summary>Reads the stored pixels (straight RGBA) for the key and size into <paramref name="pixels"/> (of that
    /// size); false, with what it holds undefined, when they are not stored whole.</summary>
    public bool TryLoad(byte[] key, int width, int height, Span<byte> pixels)
    {
        if (key.Length != 32 || width <= 0 || height <= 0 || (long)width * height > MaxPixels || pixels.Length != width * height * 4) return false;
        long expected = HeaderSize + (long)width * height * 4 + TrailerSize;
        try
        {
            using var f = new FileStream(PathOf(key), FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (f.Length != expected) return false;
            var header = new byte[HeaderSize];
            f.ReadExactly(header);
            if (!header.AsSpan(0, 8).SequenceEqual(Magic) || !header.AsSpan(8, 32).SequenceEqual(key)
                || BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(40)) != width
                || BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(44)) != height)
                return false;
            f.ReadExactly(pixels);
            Span<byte> sum = stackalloc byte[TrailerSize];
            f.ReadExactly(sum);
            Span<byte> hash = stackalloc byte[TrailerSize];
            SHA256.HashData(pixels, hash);
            if (!hash.SequenceEqual(sum)) return false;
            f.Dispose();
            Touch(PathOf(key));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Whether pixels of the key and size are stored (by the file's size; <see cref="TryLoad"/> checks them).</summary>
    public bool Holds(byte[] key, int width, int height)
    {
        if (key.Length != 32 || width <= 0 || height <= 0 || (long)width * height > MaxPixels) return false;
        try
        {
            var f = new FileInfo(PathOf(key));
            return f.Exists && f.Length == HeaderSize + (long)width * height * 4 + TrailerSize;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Marks a file as used now, so trimming keeps it over files no build reads any more.</summary>
    static void Touch(string path)
    {
        try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Deletes abandoned temporary files and, while the folder holds more than its limit, the least recently
    /// used atlases; <paramref name="keep"/> (the file just written) stays.</summary>
    public void Trim(string? keep = null)
    {
        try
        {
            var now = DateTime.UtcNow;
            var files = new DirectoryInfo(folder).GetFiles();
            foreach (var t in files.Where(f => f.Name.EndsWith(".tmp", StringComparison.Ordinal) && now - f.LastWriteTimeUtc > StaleTemp))
                Delete(t);
            var atlases = files.Where(f => f.Extension == ".art").OrderBy(f => f.LastWriteTimeUtc).ToList();
            var total = atlases.Sum(f => f.Length);
            foreach (var f in atlases)
            {
                if (total <= maxBytes) break;
                if (f.FullName == keep) continue;
                if (Delete(f)) total -= f.Length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static bool Delete(FileInfo f)
    {
        try { f.Delete(); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Stores the pixels under the key; false (and nothing half-written) when the folder cannot be written.</summary>
    public bool Save(byte[] key, int width, int height, byte[] rgba)
    {
        if (key.Length != 32 || rgba.Length != (long)width * height * 4 || (long)width * height > MaxPixels) return false;
        var target = PathOf(key);
        var temp = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var header = new byte[HeaderSize];
                Magic.CopyTo(header, 0);
                key.CopyTo(header, 8);
                BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), width);
                BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(44), height);
                f.Write(header);
                f.Write(rgba);
                f.Write(SHA256.HashData(rgba));
            }
            File.Move(temp, target, overwrite: true);
            Trim(Path.GetFullPath(target));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}

/// <summary>Writes an atlas's pixels (straight RGBA) into the span, which has their size.</summary>
public delegate void PixelFill(Span<byte> rgba);

/// <summary>A painter whose pixels can be read out (straight RGBA).</summary>
public interface IPixelPainter : IArtPainter
{
    byte[] ToPixels();
}

/// <summary>
/// Records the paint calls and hashes them with a fingerprint of the painter (its code and font); on
/// <see cref="ToTexture"/> the pixels come from the cache when that key is stored, else the calls are replayed on a
/// real painter and the result is stored. Any change to what is painted changes the key.
/// </summary>
public sealed class CachingPainter(int width, int height, ArtCache cache, byte[] fingerprint,
    Func<int, int, IPixelPainter> createPainter, Func<string, int, int, byte[], Texture2D> upload,
    Func<string, int, int, PixelFill, Texture2D>? uploadOnDraw = null) : IArtPainter
{
    readonly List<Action<IArtPainter>> _calls = [];
    readonly BinaryWriter _w = new(new MemoryStream());

    public int Width => width;
    public int Height => height;

    /// <summary>True when the last <see cref="ToTexture"/> was served from the cache.</summary>
    public bool LoadedFromCache { get; private set; }

    void Record(byte op, Action<IArtPainter> call)
    {
        _w.Write(op);
        _calls.Add(call);
    }

    void Put(Rect r) { _w.Write(r.X); _w.Write(r.Y); _w.Write(r.Width); _w.Write(r.Height); }
    void Put(Vector2 v) { _w.Write(v.X); _w.Write(v.Y); }
    void Put(Color c) { _w.Write(c.R); _w.Write(c.G); _w.Write(c.B); _w.Write(c.A); }

    public void FillRect(Rect r, Color c) { Record(1, p => p.FillRect(r, c)); Put(r); Put(c); }
    public void FillRoundedRect(Rect r, float radius, Color c) { Record(2, p => p.FillRoundedRect(r, radius, c)); Put(r); _w.Write(radius); Put(c); }
    public void FillCircle(Vector2 centre, float radius, Color c) { Record(3, p => p.FillCircle(centre, radius, c)); Put(centre); _w.Write(radius); Put(c); }
    public void FillLine(Vector2 a, Vector2 b, float lineWidth, Color c) { Record(4, p => p.FillLine(a, b, lineWidth, c)); Put(a); Put(b); _w.Write(lineWidth); Put(c); }
    public void FillGradient(Rect r, Color top, Color bottom) { Record(5, p => p.FillGradient(r, top, bottom)); Put(r); Put(top); Put(bottom); }
    public void Noise(Rect r, Color c, float density, int seed) { Record(6, p => p.Noise(r, c, density, seed)); Put(r); Put(c); _w.Write(density); _w.Write(seed); }

    public void DrawText(string text, Vector2 topLeft, float size, Color c, FontStyle style = FontStyle.Normal)
    {
        Record(7, p => p.DrawText(text, topLeft, size, c, style));
        _w.Write(text); Put(topLeft); _w.Write(size); Put(c); _w.Write((int)style);
    }

    public void DrawTextCentered(string text, Vector2 centre, float size, Color c, FontStyle style = FontStyle.Normal)
    {
        Record(8, p => p.DrawTextCentered(text, centre, size, c, style));
        _w.Write(text); Put(centre); _w.Write(size); Put(c); _w.Write((int)style);
    }

    public void Rotate180(Rect r) { Record(9, p => p.Rotate180(r)); Put(r); }

    /// <summary>The cache key: the fingerprint, the size and every recorded call.</summary>
    public byte[] Key()
    {
        _w.Flush();
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        h.AppendData(fingerprint);
        Span<byte> size = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(size, width);
        BinaryPrimitives.WriteInt32LittleEndian(size[4..], height);
        h.AppendData(size);
        var body = (MemoryStream)_w.BaseStream;
        h.AppendData(body.GetBuffer(), 0, (int)body.Length);
        return h.GetHashAndReset();
    }

    public Texture2D ToTexture(string name)
    {
        var key = Key();
        var pixels = cache.TryLoad(key, width, height);
        LoadedFromCache = pixels is not null;
        if (pixels is null)
        {
            pixels = Paint();
            cache.Save(key, width, height, pixels);
        }
        return upload(name, width, height, pixels);
    }

    /// <summary>
    /// A texture whose pixels are read from the cache when it is first drawn (painted now and stored if they are
    /// not there); with no way to make it on draw, or a cache that cannot store them, as <see cref="ToTexture"/>.
    /// </summary>
    public Texture2D ToTextureOnFirstDraw(string name)
    {
        if (uploadOnDraw is null) return ToTexture(name);
        var key = Key();
        LoadedFromCache = cache.Holds(key, width, height);
        if (!LoadedFromCache)
        {
            var pixels = Paint();
            if (!cache.Save(key, width, height, pixels)) return upload(name, width, height, pixels);
        }
        var calls = _calls.ToArray();
        return uploadOnDraw(name, width, height, pixels =>
        {
            if (cache.TryLoad(key, width, height, pixels)) return;
            // gone from the cache (trimmed or damaged): painted again
            var repainted = Paint(calls);
            cache.Save(key, width, height, repainted);
            repainted.CopyTo(pixels);
        });
    }

    byte[] Paint(IEnumerable<Action<IArtPainter>>? calls = null)
    {
        using var painter = createPainter(width, height);
        foreach (var call in calls ?? _calls) call(painter);
        return painter.ToPixels();
    }

    public void Dispose() => _w.Dispose();
}
