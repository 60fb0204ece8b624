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
    /// <summary>Backend object (the GPU texture), null in headless mode.</summary>
    internal object? Handle { get; }
    public override string ToString() => $"{Name} ({Width}x{Height})";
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
