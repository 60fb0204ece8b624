using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Sarn.Hall.Web;

/// <summary>Uploaded avatar pictures under names the hall makes; a folder on disk, or memory.</summary>
public sealed partial class AvatarStore
{
    private readonly string? _folder;
    private readonly ConcurrentDictionary<string, byte[]> _memory = new(StringComparer.Ordinal);

    public AvatarStore(string? folder)
    {
        _folder = folder;
        if (folder is not null) Directory.CreateDirectory(folder);
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    public static partial Regex NamePattern();

    /// <summary>The picture kind by its first bytes: "image/png", "image/jpeg", "image/gif", or null.</summary>
    public static string? ImageType(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])) return "image/png";
        if (data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])) return "image/jpeg";
        if (data.StartsWith("GIF87a"u8) || data.StartsWith("GIF89a"u8)) return "image/gif";
        return null;
    }

    public string Save(int accountId, byte[] data)
    {
        // For account 42 this gives "u42_" plus 12 lowercase hex digits. Any int stays well under
        // the 64 characters NamePattern allows, so Load accepts what Save returns.
        var name = $"u{accountId}_{RandomNumberGenerator.GetHexString(12, lowercase: true)}";
        if (_folder is null) _memory[name] = data;
        else File.WriteAllBytes(Path.Combine(_folder, name + ".img"), data);
        return name;
    }

    public byte[]? Load(string name)
    {
        // The check comes before the path is built: the pattern admits no dots or slashes, so a
        // name cannot lead out of the folder.
        if (!NamePattern().IsMatch(name)) return null;
        if (_folder is null) return _memory.GetValueOrDefault(name);
        var path = Path.Combine(_folder, name + ".img");
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>
    /// Drawn on first use and then kept. The delay matters: Png needs CrcTable, which is declared
    /// further down and would still be null if this initialiser ran the encoder directly.
    /// </summary>
    private static readonly Lazy<byte[]> DefaultPicture = new(() => Png(256, 256, (x, y) =>
    {
        // a grey head and shoulders on a light background
        double dx = x - 128, dy = y - 100;
        var head = dx * dx + dy * dy < 52 * 52;
        double bx = x - 128, by = y - 250;
        // An ellipse around (128, 250) with half-axes 100 and 90: its top row is y = 161, while
        // the head ends at y = 151, which leaves a gap for the neck.
        var body = bx * bx / (100.0 * 100.0) + by * by / (90.0 * 90.0) < 1;
        return head || body ? ((byte)150, (byte)160, (byte)175) : ((byte)225, (byte)230, (byte)238);
    }));

    /// <summary>The picture served for a name without an upload.</summary>
    public static byte[] Default => DefaultPicture.Value;

    /// <summary>Encodes an RGB picture as PNG.</summary>
    public static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        // One filter byte plus three colour bytes per pixel in each row: 256 x 256 needs 256 * 769
        // = 196,864 bytes.
        var raw = new byte[height * (width * 3 + 1)];
        var i = 0;
        for (var y = 0; y < height; y++)
        {
            // PNG filter type 0: the row's bytes follow unchanged.
            raw[i++] = 0;
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = pixel(x, y);
                raw[i++] = r; raw[i++] = g; raw[i++] = b;
            }
        }
        using var compressed = new MemoryStream();
        // Disposing the ZLibStream writes its last block and checksum, so it must close before
        // compressed is read below.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 2; // 8 bits, RGB
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, compressed.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void Chunk(Stream output, ReadOnlySpan<byte> type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        // The checksum covers type and data but not the length. The inner result feeds the outer
        // call; the starting value and final inversion are applied here, not in Crc32.
        var crc = Crc32(Crc32(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        // Eight shift steps per byte value: 128 shifts down to 1 in seven steps, and the eighth
        // yields 0xEDB88320.
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
