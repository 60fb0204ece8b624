/*
 * Get serves badge sprites by name from an atlas held by the current engine host's resources. The
 * first lookup on a host that lacks the atlas goes through Build, which paints the badges into one
 * texture and registers the result, so later lookups there only search it.
 */
using Sarn.Engine;
using Sarn.Engine.Art;

namespace Sarn.Games.TienLen;

/// <summary>The result badges of the shedding tables as readable Vietnamese words, drawn once into the atlas "atlasRank".</summary>
public static class RankBadges
{
    public const string Atlas = "atlasRank";

    public static Sprite? Get(string name)
    {
        // An empty name or no running host gives null, and so does a name the atlas does not hold.
        if (name.Length == 0 || EngineHost.Current is not { } host) return null;
        if (!host.Resources.TryGetAtlas(Atlas, out var atlas)) atlas = Build(host);
        return atlas.TryGetSprite(name, out var sprite) ? sprite : null;
    }

    private static SpriteAtlas Build(EngineHost host)
    {
        // A name shared by both games is drawn once, with the Tien len text, because DistinctBy
        // keeps the first.
        var badges = TLDLRank.All.Concat(SamRank.All).DistinctBy(b => b.Name).ToList();
        const int w = 180, h = 56;
        using var p = host.Backend.CreatePainter(w, h * badges.Count);
        var atlas = new SpriteAtlas(Atlas);
        var rects = new List<(string, Rect)>();
        for (var i = 0; i < badges.Count; i++)
        {
            var (name, text) = badges[i];
            // Badges stack downwards: index 2 takes y 112 to 168.
            var r = new Rect(0, i * h, w, h);
            var won = name is "nhat" or "nhi" or "toi_trang" or "thang" or "thang_sam" or "hoa";
            var colour = won ? Color.FromBytes(220, 160, 20) : Color.FromBytes(150, 40, 40);
            p.FillRoundedRect(new Rect(r.X + 2, r.Y + 2, r.Width - 4, r.Height - 4), 22, Color.FromBytes(0, 0, 0, 140));
            p.FillRoundedRect(new Rect(r.X + 5, r.Y + 5, r.Width - 10, r.Height - 10), 19, colour);
            p.DrawTextCentered(text, r.Center, 26, Color.White, FontStyle.Bold);
            rects.Add((name, r));
        }
        var texture = p.ToTextureOnFirstDraw(Atlas);
        foreach (var (name, rect) in rects) atlas.Add(new Sprite(name, texture, rect));
        host.Resources.AddAtlas(atlas);
        return atlas;
    }
}
