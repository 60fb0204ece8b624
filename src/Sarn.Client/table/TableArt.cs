/*
 * Paints the table's sprites at run time and files them in named atlases, so no image files are
 * loaded for them. Install runs one builder per atlas; each builder paints its cells with a
 * painter, lists a name and a rectangle for each cell, and ends in Pack, which cuts one shared
 * texture into sprites. Other code then fetches a sprite through Get by atlas and sprite name, so
 * those names are a contract with the callers. Painter coordinates are pixels with y growing
 * downward, unlike the y-up positions of the table layout.
 */
using System.Numerics;
using Sarn.Engine;

namespace Sarn.Table;

/// <summary>
/// The table's generated sprites: countdown and badge digits, the money-figure characters in gain and loss
/// colours, the emoticon faces, the action labels and the seat pieces. Installed once per engine host.
/// </summary>
public static class TableArt
{
    public const string DigitsAtlas = "TableDigits";
    public const string MoneyAtlas = "MoneyChars";
    public const string EmoticonAtlas = "Emoticons";
    public const string ActionAtlas = "ActionLabels";
    public const string KitAtlas = "TableKit";

    /// <summary>The emoticon names, in the order the chat window lists them.</summary>
    public static readonly string[] Emoticons =
    [
        "icon_smile", "icon_laugh", "icon_wink", "icon_love", "icon_cool", "icon_wow",
        "icon_sad", "icon_cry", "icon_angry", "icon_sleep", "icon_tongue", "icon_kiss",
    ];

    /// <summary>The action labels by sprite name, with the word each shows.</summary>
    public static readonly (string Name, string Word, Color Colour)[] Actions =
    [
        ("bo_luot", "Bỏ lượt", Color.FromBytes(120, 120, 130)),
        ("bao_sam", "Báo sâm", Color.FromBytes(200, 60, 40)),
        ("huy_sam", "Hủy sâm", Color.FromBytes(120, 120, 130)),
        ("dang_xem", "Đang xem", Color.FromBytes(40, 110, 190)),
        ("san_sang", "Sẵn sàng", Color.FromBytes(40, 150, 70)),
        ("dang_xep", "Đang xếp", Color.FromBytes(220, 140, 20)),
        ("xep_xong", "Xếp xong", Color.FromBytes(40, 150, 70)),
        ("to", "Tố", Color.FromBytes(200, 60, 40)),
        ("theo", "Theo", Color.FromBytes(40, 110, 190)),
        ("up_bo", "Úp bỏ", Color.FromBytes(120, 120, 130)),
    ];

    /// <summary>
    /// The first two are the inks of the "cong" and "tru" rows of the money atlas; Outline is the
    /// dark edge that OutlinedText puts round digits and money characters.
    /// </summary>
    private static readonly Color Gain = Color.FromBytes(255, 214, 64);
    private static readonly Color Loss = Color.FromBytes(235, 70, 60);
    private static readonly Color Outline = Color.FromBytes(40, 20, 0, 230);

    /// <summary>Adds the table's atlases to the host unless they are there already.</summary>
    public static void Install(EngineHost host)
    {
        var resources = host.Resources;
        // The kit atlas is added last, so finding it means the other four went in before it. Keep
        // it last if an atlas is added here, or a half-finished install would pass for a complete
        // one. The test asks this host's resources, so a new host gets its own set.
        if (resources.TryGetAtlas(KitAtlas, out _)) return;
        var b = host.Backend;
        resources.AddAtlas(BuildDigits(b));
        resources.AddAtlas(BuildMoney(b));
        resources.AddAtlas(BuildEmoticons(b));
        resources.AddAtlas(BuildActions(b));
        resources.AddAtlas(BuildKit(b));
    }

    /// <summary>The word an action label shows (drawn by the seat's label text: the art font has no Vietnamese marks).</summary>
    public static string ActionWord(string name)
    {
        // The match is exact and case-sensitive, and a name outside the table gives an empty
        // string rather than an error.
        foreach (var a in Actions)
            if (a.Name == name) return a.Word;
        return "";
    }

    /// <summary>
    /// Gives null when there is no current host, when the atlas is not installed or when it lacks
    /// the name, so a caller must cope with a missing sprite.
    /// </summary>
    public static Sprite? Get(string atlas, string name) =>
        EngineHost.Current != null && EngineHost.Current.Resources.TryGetAtlas(atlas, out var a) && a.TryGetSprite(name, out var s) ? s : null;

    private static void OutlinedText(IArtPainter p, string text, Vector2 centre, float size, Color ink)
    {
        // Both offsets run over -2, 0 and 2, which makes nine pairs; the middle one is skipped,
        // leaving eight outline copies. The ink is drawn after the loops because it has to cover
        // the inner part of those copies.
        for (int dx = -2; dx <= 2; dx += 2)
            for (int dy = -2; dy <= 2; dy += 2)
                if (dx != 0 || dy != 0) p.DrawTextCentered(text, centre + new Vector2(dx, dy), size, Outline, FontStyle.Bold);
        p.DrawTextCentered(text, centre, size, ink, FontStyle.Bold);
    }

    private static SpriteAtlas BuildDigits(IRenderBackend b)
    {
        // Ten cells side by side make a 560 by 80 texture, with digit 7 starting at x = 392. The
        // cell has the same size as the digit images of the countdown windows, so digits appear
        // there unscaled; change both together.
        const int w = 56, h = 80;
        using var p = b.CreatePainter(w * 10, h);
        var rects = new List<(string, Rect)>();
        for (int i = 0; i < 10; i++)
        {
            var r = new Rect(i * w, 0, w, h);
            OutlinedText(p, i.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Center, 64, Color.FromBytes(255, 236, 150));
            rects.Add((i.ToString(System.Globalization.CultureInfo.InvariantCulture), r));
        }
        return Pack(p, DigitsAtlas, rects);
    }

    private static SpriteAtlas BuildMoney(IRenderBackend b)
    {
        const int w = 26, h = 38;
        // These are the sprite name endings as well as the characters painted, except "cham",
        // which is painted as a point. With the row's prefix they give names such as "cong5" or
        // "truK"; the prefix alone names the sign.
        string[] chars = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "cham", "K", "M"];
        // One column more than there are characters, because column 0 holds the sign: 14 columns
        // of 26 and two rows of 38 give 364 by 76.
        using var p = b.CreatePainter(w * (chars.Length + 1), h * 2);
        var rects = new List<(string, Rect)>();
        for (int row = 0; row < 2; row++)
        {
            var prefix = row == 0 ? "cong" : "tru";
            var ink = row == 0 ? Gain : Loss;
            var sign = new Rect(0, row * h, w, h);
            OutlinedText(p, row == 0 ? "+" : "-", sign.Center, 32, ink);
            rects.Add((prefix, sign));
            for (int i = 0; i < chars.Length; i++)
            {
                // The point gets a half-width cell, 13 instead of 26, so that it does not leave a
                // wide hole in a figure. Columns still advance by the full width: the point sits
                // at x = 286 and "K" follows at x = 312.
                var r = new Rect((i + 1) * w, row * h, chars[i] == "cham" ? w / 2 : w, h);
                OutlinedText(p, chars[i] == "cham" ? "." : chars[i], r.Center, 32, ink);
                rects.Add((prefix + chars[i], r));
            }
        }
        return Pack(p, MoneyAtlas, rects);
    }

    private static SpriteAtlas BuildEmoticons(IRenderBackend b)
    {
        // Each face has a 96 pixel square, so the twelve names give a texture 1152 wide. The width
        // follows the Emoticons array, and a name added there without a case of its own below gets
        // the plain eyes and the smile.
        const int s = 96;
        using var p = b.CreatePainter(s * Emoticons.Length, s);
        var rects = new List<(string, Rect)>();
        var ink = Color.FromBytes(90, 50, 10);
        for (int i = 0; i < Emoticons.Length; i++)
        {
            var r = new Rect(i * s, 0, s, s);
            var c = r.Center;
            var name = Emoticons[i];
            var face = name switch
            {
                "icon_angry" => Color.FromBytes(240, 110, 60),
                "icon_sad" or "icon_cry" => Color.FromBytes(250, 210, 90),
                _ => Color.FromBytes(255, 205, 60),
            };
            // The discs are painted from back to front: shadow, rim, face, then a soft highlight
            // at the upper left. The shadow is the widest, reaching 3 + 44 = 47 pixels below the
            // centre, which still fits the 48 pixel half cell and so does not run into a
            // neighbour's sprite.
            p.FillCircle(c + new Vector2(0, 3), 44, Color.FromBytes(0, 0, 0, 80));
            p.FillCircle(c, 43, Color.FromBytes(200, 130, 20));
            p.FillCircle(c, 40, face);
            p.FillCircle(c + new Vector2(-12, -14), 10, Color.FromBytes(255, 240, 170, 140));
            var le = c + new Vector2(-14, -8);
            var re = c + new Vector2(14, -8);
            // Eyes and mouth are chosen by two separate switches, so a face may have its own eyes
            // and share a mouth, or the reverse. For example, "icon_wink" has its own case here
            // but takes the default smile below.
            switch (name)
            {
                case "icon_wink":
                    p.FillCircle(le, 5, ink);
                    p.FillLine(re + new Vector2(-6, 0), re + new Vector2(6, 0), 4, ink);
                    break;
                case "icon_cool":
                    p.FillRoundedRect(new Rect(c.X - 30, c.Y - 16, 26, 14), 5, Color.FromBytes(20, 20, 30));
                    p.FillRoundedRect(new Rect(c.X + 4, c.Y - 16, 26, 14), 5, Color.FromBytes(20, 20, 30));
                    p.FillLine(new Vector2(c.X - 4, c.Y - 12), new Vector2(c.X + 4, c.Y - 12), 3, Color.FromBytes(20, 20, 30));
                    break;
                case "icon_love":
                    p.DrawTextCentered("♥", le, 22, Color.FromBytes(220, 30, 60), FontStyle.Bold);
                    p.DrawTextCentered("♥", re, 22, Color.FromBytes(220, 30, 60), FontStyle.Bold);
                    break;
                case "icon_sleep":
                    p.FillLine(le + new Vector2(-6, 0), le + new Vector2(6, 0), 4, ink);
                    p.FillLine(re + new Vector2(-6, 0), re + new Vector2(6, 0), 4, ink);
                    p.DrawTextCentered("z", c + new Vector2(30, -30), 18, Color.FromBytes(60, 90, 200), FontStyle.Bold);
                    break;
                case "icon_angry":
                    // Each brow falls from its outer end, 8 above the eye, to its inner end, 2
                    // above it, which gives the slant of a frown.
                    p.FillLine(le + new Vector2(-8, -8), le + new Vector2(6, -2), 4, ink);
                    p.FillLine(re + new Vector2(8, -8), re + new Vector2(-6, -2), 4, ink);
                    p.FillCircle(le, 5, ink);
                    p.FillCircle(re, 5, ink);
                    break;
                default:
                    p.FillCircle(le, name == "icon_wow" ? 7 : 5, ink);
                    p.FillCircle(re, name == "icon_wow" ? 7 : 5, ink);
                    break;
            }
            var m = c + new Vector2(0, 16);
            switch (name)
            {
                case "icon_sad":
                case "icon_cry":
                    // The two strokes meet 2 pixels above the mouth point while their outer ends
                    // lie 6 below it, so the mouth turns down. The crying face shares this mouth
                    // and adds one tear below the left eye.
                    p.FillLine(m + new Vector2(-14, 6), m + new Vector2(0, -2), 4, ink);
                    p.FillLine(m + new Vector2(0, -2), m + new Vector2(14, 6), 4, ink);
                    if (name == "icon_cry") p.FillCircle(le + new Vector2(0, 14), 5, Color.FromBytes(80, 170, 240));
                    break;
                case "icon_angry":
                    p.FillLine(m + new Vector2(-12, 2), m + new Vector2(12, 2), 4, ink);
                    break;
                case "icon_wow":
                    p.FillCircle(m, 8, ink);
                    break;
                case "icon_kiss":
                    p.DrawTextCentered("♥", m, 18, Color.FromBytes(220, 30, 60), FontStyle.Bold);
                    break;
                case "icon_laugh":
                    p.FillRoundedRect(new Rect(m.X - 16, m.Y - 6, 32, 16), 8, ink);
                    // The white strip starts at the same top edge as the dark mouth and is painted
                    // after it, so it reads as a row of teeth.
                    p.FillRoundedRect(new Rect(m.X - 12, m.Y - 6, 24, 6), 3, Color.White);
                    break;
                case "icon_tongue":
                    p.FillLine(m + new Vector2(-14, -2), m + new Vector2(14, -2), 4, ink);
                    p.FillCircle(m + new Vector2(4, 6), 7, Color.FromBytes(230, 80, 100));
                    break;
                case "icon_sleep":
                    p.FillCircle(m, 4, ink);
                    break;
                default:
                    // Draws the smile as six short strokes along an arc from 0.15 to 0.85 of pi; k
                    // = -3 starts at 0.15 and k = 2 ends at 0.85. Since y grows downward, the
                    // positive sines bend the arc down. Taking off 0.8 before scaling by 16 lifts
                    // it back to the mouth point: the middle lies 3.2 pixels below that point and
                    // the ends about 5.5 above.
                    for (int k = -3; k < 3; k++)
                    {
                        float a0 = MathF.PI * (0.15f + 0.7f * (k + 3) / 6f), a1 = MathF.PI * (0.15f + 0.7f * (k + 4) / 6f);
                        p.FillLine(m + new Vector2(MathF.Cos(a0), MathF.Sin(a0) - 0.8f) * 16, m + new Vector2(MathF.Cos(a1), MathF.Sin(a1) - 0.8f) * 16, 4, ink);
                    }
                    break;
            }
            rects.Add((name, r));
        }
        return Pack(p, EmoticonAtlas, rects);
    }

    private static SpriteAtlas BuildActions(IRenderBackend b)
    {
        const int w = 150, h = 44;
        // The plates are stacked in one column, 44 pixels each, so ten actions need a height of
        // 440. Only name and colour are used for the art; the word reaches the seat through
        // ActionWord.
        using var p = b.CreatePainter(w, h * Actions.Length);
        var rects = new List<(string, Rect)>();
        for (int i = 0; i < Actions.Length; i++)
        {
            var (name, word, colour) = Actions[i];
            var r = new Rect(0, i * h, w, h);
            PaintPlate(p, r, colour);
            rects.Add((name, r));
        }
        return Pack(p, ActionAtlas, rects);
    }

    /// <summary>A label plate filling the cell: a shadow, a lighter rim and the colour, rounded.</summary>
    public static void PaintPlate(IArtPainter p, Rect r, Color colour)
    {
        // The order matters, as each layer covers most of the one before. In a 44 pixel high cell
        // the shadow spans y 4 to 42, the rim 2 to 40 and the colour 4 to 38, so a 2 pixel rim
        // shows all round and the shadow only below. The inner radius is 2 less than the outer,
        // which keeps the rim even at the corners.
        p.FillRoundedRect(new Rect(r.X + 2, r.Y + 4, r.Width - 4, r.Height - 6), 18, Color.FromBytes(0, 0, 0, 110));
        p.FillRoundedRect(new Rect(r.X + 2, r.Y + 2, r.Width - 4, r.Height - 6), 18, Color.Lerp(colour, Color.White, 0.35f));
        p.FillRoundedRect(new Rect(r.X + 4, r.Y + 4, r.Width - 8, r.Height - 10), 16, colour);
    }

    private static SpriteAtlas BuildKit(IRenderBackend b)
    {
        // The pieces are placed by hand on a 512 square sheet and their rectangles must not
        // overlap, or one sprite would show part of another. The top row fills x 0 to 470 down to
        // y 150, the second row fills x 0 to 428 down to y 230 at most, and the light takes 260 by
        // 260 from y 240. Free room for a new piece is to the right of x 260, below y 240.
        using var p = b.CreatePainter(512, 512);
        var rects = new List<(string, Rect)>();
        // Turn ring (filled radially by the seat): a glowing band.
        var ring = new Rect(0, 0, 150, 150);
        p.FillCircle(ring.Center, 74, Color.FromBytes(80, 255, 120, 255));
        p.FillCircle(ring.Center, 66, Color.FromBytes(0, 0, 0, 0));
        rects.Add(("ring", ring));
        // Seat plate behind the name and gold.
        var plate = new Rect(150, 0, 170, 56);
        p.FillRoundedRect(plate, 14, Color.FromBytes(10, 20, 14, 210));
        p.FillRoundedRect(new Rect(plate.X + 2, plate.Y + 2, plate.Width - 4, plate.Height - 4), 12, Color.FromBytes(30, 46, 36, 230));
        rects.Add(("seat_plate", plate));
        // Seat highlight: a gold halo.
        var halo = new Rect(320, 0, 150, 150);
        p.FillCircle(halo.Center, 74, Color.FromBytes(255, 214, 64, 120));
        p.FillCircle(halo.Center, 66, Color.FromBytes(255, 214, 64, 0));
        rects.Add(("seat_highlight", halo));
        // Chat bubble.
        var bubble = new Rect(0, 150, 220, 80);
        // The body takes 64 of the 80 pixels, and the rest of the height is left for the tail. The
        // tail starts at y 60, inside the body, so no gap opens between the two.
        p.FillRoundedRect(new Rect(bubble.X, bubble.Y, bubble.Width, 64), 18, Color.FromBytes(255, 255, 255, 240));
        p.FillLine(new Vector2(bubble.X + 40, bubble.Y + 60), new Vector2(bubble.X + 28, bubble.Y + 78), 8, Color.FromBytes(255, 255, 255, 240));
        rects.Add(("bubble", bubble));
        // Bet badge.
        var bet = new Rect(220, 150, 120, 40);
        p.FillRoundedRect(bet, 18, Color.FromBytes(0, 0, 0, 150));
        p.FillCircle(new Vector2(bet.X + 20, bet.Center.Y), 14, Color.FromBytes(220, 180, 40));
        p.FillCircle(new Vector2(bet.X + 20, bet.Center.Y), 9, Color.FromBytes(240, 210, 90));
        rects.Add(("bet_badge", bet));
        // Jackpot light: a sunburst.
        var light = new Rect(0, 240, 260, 260);
        // Sixteen rays, pi / 8 apart, close the full circle; k = 4 points straight down. Their
        // length of 126 stays inside the 130 pixel half cell, and the disc painted afterwards
        // covers the place where they cross.
        for (int k = 0; k < 16; k++)
        {
            float a = k * MathF.PI / 8;
            p.FillLine(light.Center, light.Center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 126, 18, Color.FromBytes(255, 230, 120, 90));
        }
        p.FillCircle(light.Center, 40, Color.FromBytes(255, 240, 170, 160));
        rects.Add(("light", light));
        // Banker badge.
        var master = new Rect(340, 150, 44, 44);
        p.FillCircle(master.Center, 21, Color.FromBytes(120, 60, 10));
        p.FillCircle(master.Center, 18, Color.FromBytes(240, 190, 50));
        p.DrawTextCentered("C", master.Center, 22, Color.FromBytes(120, 40, 10), FontStyle.Bold);
        rects.Add(("master", master));
        // Pot badge.
        var pot = new Rect(384, 150, 44, 44);
        p.FillCircle(pot.Center, 21, Color.FromBytes(20, 90, 40));
        p.FillCircle(pot.Center, 18, Color.FromBytes(60, 180, 90));
        p.DrawTextCentered("Gà", pot.Center, 16, Color.White, FontStyle.Bold);
        rects.Add(("chicken", pot));
        return Pack(p, KitAtlas, rects);
    }

    /// <summary>
    /// Last step of each builder: one texture is made from the painter, and each listed rectangle
    /// becomes a sprite on it. The given name serves both texture and atlas, so it must be the
    /// constant that callers pass to Get.
    /// </summary>
    private static SpriteAtlas Pack(IArtPainter p, string name, List<(string, Rect)> rects)
    {
        var tex = p.ToTextureOnFirstDraw(name);
        var atlas = new SpriteAtlas(name);
        foreach (var (n, r) in rects) atlas.Add(new Sprite(n, tex, r));
        return atlas;
    }
}
