/*
 * Paints the turn banners into one shared texture at run time and serves them as a named atlas.
 * Get looks the atlas up in the host's resources first, so painting happens only when that lookup
 * fails, and the finished atlas is registered there for later calls. Without a current engine host
 * it returns null and paints nothing.
 */
using System.Numerics;
using Sarn.Engine;
using Sarn.Table;

namespace Sarn.Games.XocDia;

/// <summary>The turn banners of the Xoc dia table: generated pictures, atlas "XocDiaTurns", one sprite per phase name.</summary>
public static class XocDiaTurnArt
{
    public const string Atlas = "XocDiaTurns";
    public const int Width = 200, Height = 36;

    /// <summary>Each banner's name, word and plate colour.</summary>
    public static readonly (string Name, string Word, Color Colour)[] Banners =
    [
        ("text_datcuoc", "ĐẶT CƯỢC", Color.FromBytes(40, 130, 60)),
        ("text_cancua", "CÂN CỬA", Color.FromBytes(30, 100, 170)),
        ("text_chocaican", "CHỜ NHÀ CÁI", Color.FromBytes(190, 120, 20)),
        ("text_caican", "NHÀ CÁI CÂN", Color.FromBytes(170, 40, 50)),
    ];

    /// <summary>The banners' atlas, painted on the host once.</summary>
    public static SpriteAtlas? Get()
    {
        if (EngineHost.Current is not { } host) return null;
        if (host.Resources.TryGetAtlas(Atlas, out var atlas)) return atlas;
        using var p = host.Backend.CreatePainter(Width, Height * Banners.Length);
        var painted = new SpriteAtlas(Atlas);
        // The rectangles wait here because a Sprite needs the texture, which is made only after
        // the loop.
        var rects = new List<(string, Rect)>();
        for (var i = 0; i < Banners.Length; i++)
        {
            var (name, word, colour) = Banners[i];
            // Banners stack downwards: index 2 covers y 72 to 108 of the 144-high picture.
            var r = new Rect(0, i * Height, Width, Height);
            TableArt.PaintPlate(p, r, colour);
            // The dark copy goes first so the light word covers it, leaving a shadow edge.
            p.DrawTextCentered(word, r.Center + new Vector2(1, 0), 20, Color.FromBytes(0, 0, 0, 150), FontStyle.Bold);
            p.DrawTextCentered(word, r.Center - new Vector2(0, 1), 20, Color.FromBytes(255, 236, 170), FontStyle.Bold);
            rects.Add((name, r));
        }
        var texture = p.ToTextureOnFirstDraw(Atlas);
        foreach (var (name, r) in rects) painted.Add(new Sprite(name, texture, r));
        host.Resources.AddAtlas(painted);
        return painted;
    }
}
