using System.Numerics;

namespace Sarn.Engine;

/// <summary>A texture owned by the rendering backend. In headless mode it holds only its size.</summary>
public sealed class Texture2D
{
    internal Texture2D(string name, int width, int height, object? handle)
    {
        Name = name;
        Width = width;
        Height = height;
        Handle = handle;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Backend object (the GPU texture), null in headless mode or once released.</summary>
    internal object? Handle { get; private set; }
    public bool IsReleased { get; private set; }

    /// <summary>Gives a texture made before its backend object the object (once).</summary>
    internal void Attach(object handle)
    {
        if (Handle is not null) throw new InvalidOperationException($"Texture \"{Name}\" already has its backend object");
        Handle = handle;
    }
    /// <summary>Gives back the backend object of a texture made on first draw, which its next draw makes again.</summary>
    internal void Detach() => Handle = null;

    /// <summary>Makes the backend object of a texture made on first draw (on the window's thread); null for others.</summary>
    internal Func<object>? MakeOnDraw { get; init; }

    /// <summary>The backend's frame this texture made on first draw was last drawn in.</summary>
    internal long DrawnInFrame;

    /// <summary>Every pixel is fully opaque (known for painted art once it has its pixels; false when unknown).</summary>
    public bool IsOpaque { get; internal set; }
    public override string ToString() => $"{Name} ({Width}x{Height})";

    /// <summary>Decodes a PNG, JPEG, GIF or BMP picture into a texture (on the main thread). Null, with a warning,
    /// when the data is not a picture the backend can read. Headless hosts read only the size.</summary>
    public static Texture2D? Decode(byte[] data, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var host = EngineHost.Require;
        if (!host.Backend.IsHeadless) Application.CheckMainThread("Texture2D.Decode");
        Texture2D? tex = null;
        try { tex = host.Backend.DecodeTexture(name ?? "picture", data); }
        catch (Exception e) { Debug.LogWarning($"Picture \"{name}\" could not be decoded: {e.Message}"); }
        if (tex is null) Debug.LogWarning($"Picture \"{name}\" ({data.Length} bytes) is not a readable PNG, JPEG, GIF or BMP");
        return tex;
    }

    /// <summary>Frees the GPU texture; sprites of it then draw as plain colour.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        var h = Handle;
        Handle = null;
        if (h is not null) EngineHost.Current?.Backend.ReleaseTexture(this, h);
    }
}

/// <summary>Reads picture sizes from their headers.</summary>
public static class PictureHeader
{
    /// <summary>The format ("png", "jpg", "gif", "bmp") and size, or false.</summary>
    public static bool TryRead(ReadOnlySpan<byte> d, out string format, out int width, out int height)
    {
        format = ""; width = height = 0;
        if (d.Length >= 24 && d.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            format = "png";
            width = BigEndian(d[16..]);
            height = BigEndian(d[20..]);
            return width > 0 && height > 0;
        }
        if (d.Length >= 10 && (d.StartsWith("GIF87a"u8) || d.StartsWith("GIF89a"u8)))
        {
            format = "gif";
            width = d[6] | (d[7] << 8);
            height = d[8] | (d[9] << 8);
            return width > 0 && height > 0;
        }
        if (d.Length >= 26 && d[0] == (byte)'B' && d[1] == (byte)'M')
        {
            format = "bmp";
            width = d[18] | (d[19] << 8) | (d[20] << 16) | (d[21] << 24);
            // a negative height means rows stored top down; int.MinValue has no positive size
            var stored = d[22] | (d[23] << 8) | (d[24] << 16) | (d[25] << 24);
            if (stored == int.MinValue) return false;
            height = Math.Abs(stored);
            return width > 0 && height > 0;
        }
        if (d.Length >= 4 && d[0] == 0xFF && d[1] == 0xD8)
        {
            format = "jpg";
            int i = 2;
            while (i + 9 < d.Length)
            {
                if (d[i] != 0xFF) { i++; continue; }
                byte marker = d[i + 1];
                if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; }
                int len = (d[i + 2] << 8) | d[i + 3];
                if (marker is >= 0xC0 and <= 0xCF && marker is not 0xC4 and not 0xC8 and not 0xCC)
                {
                    height = (d[i + 5] << 8) | d[i + 6];
                    width = (d[i + 7] << 8) | d[i + 8];
                    return width > 0 && height > 0;
                }
                if (len < 2) return false;
                i += 2 + len;
            }
            return false;
        }
        return false;
    }

    static int BigEndian(ReadOnlySpan<byte> b) => (b[0] << 24) | (b[1] << 16) | (b[2] << 8) | b[3];
}

/// <summary>A rectangle of a texture, with nine-slice borders and a pivot.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D texture, Rect rect, Border border = default, Vector2? pivot = null)
    {
        Name = name;
        Texture = texture;
        TextureRect = rect;
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>A sprite over the whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture2D texture, string? name = null)
        => new(name ?? texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height));

    public string Name { get; }
    public Texture2D Texture { get; }
    /// <summary>Pixels of the texture, origin top-left (y down, as stored).</summary>
    public Rect TextureRect { get; }
    public Border Border { get; }
    public Vector2 Pivot { get; }
    public Vector2 Size => TextureRect.Size;
    public override string ToString() => Name;
}

/// <summary>Sprites looked up by name; keeps them in the order they were added.</summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    readonly List<Sprite> _ordered = new();

    public SpriteAtlas(string name) => Name = name;

    public string Name { get; }
    public int SpriteCount => _ordered.Count;

    public void Add(Sprite sprite)
    {
        if (_byName.TryAdd(sprite.Name, sprite)) _ordered.Add(sprite);
        else
        {
            _ordered[_ordered.IndexOf(_byName[sprite.Name])] = sprite;
            _byName[sprite.Name] = sprite;
        }
    }

    /// <summary>The sprite of that name, or null (a warning naming the sprite is logged).</summary>
    public Sprite? GetSprite(string name)
    {
        if (name is not null && _byName.TryGetValue(name, out var s)) return s;
        Debug.LogWarning($"Sprite \"{name}\" not found in atlas \"{Name}\"");
        return null;
    }

    public bool TryGetSprite(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Sprite? sprite)
        => _byName.TryGetValue(name, out sprite);

    public bool Contains(string name) => _byName.ContainsKey(name);

    /// <summary>All sprites in the atlas's order.</summary>
    public IReadOnlyList<Sprite> Sprites => _ordered;

    public Sprite[] GetSprites() => _ordered.ToArray();
}
