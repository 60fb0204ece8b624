/*
 * Paints the engine's built-in sprites at run time and registers them as four atlases. Install is
 * the entry point and runs one builder per atlas. A builder opens a painter, lays out cells on a
 * sheet, paints them, records a name and rectangle for each, then makes a texture for the sprites
 * to share; only the table atlas uses a painter and texture per sprite. The builders have just
 * read-only tables and colours in common, which lets them run at the same time. Coordinates are
 * pixels, with y growing downwards.
 */
using System.Numerics;

namespace Sarn.Engine.Art;

/// <summary>The art generated at start-up: card faces and back, chips, buttons, panels, the felt table and
/// an avatar placeholder. Atlases: "Cards" (faces named suit letter + rank letter, e.g. "s1" ace of spades,
/// "ht" ten of hearts, "dk" king of diamonds; the back "back_card"), "Chips" ("chip_1K" ...), "UI"
/// ("btn_green", "btn_green_hover", "btn_green_pressed" and the same for red, blue, orange and grey;
/// "panel", "panel_light", "panel_shadow", "white", "circle", "avatar", "avatar_frame", "badge", "input_field",
/// "checkbox_off", "checkbox_on", "radio_off", "radio_on", "close", "progress_bg", "progress_fill", "tab_on",
/// "tab_off", "coin", "arrow_left", "arrow_right", "spinner", "bar_top", "glow", "logo"), "Table" ("felt", "table").
/// With the headless backend the sprites exist with their sizes but no pixels.</summary>
public static class DefaultArt
{
    /// <summary>
    /// Size in pixels without the 4-pixel padding of a cell. PaintFace places pips by fractions of
    /// this size but indices and court frames by fixed offsets, so a new size means revisiting
    /// those numbers as well.
    /// </summary>
    public const int CardWidth = 120, CardHeight = 168;
    /// <summary>
    /// A letter's position is the row of its cards in the sheet, and BuildCards reads exactly four.
    /// </summary>
    public static readonly string Suits = "scdh"; // spades, clubs, diamonds, hearts
    /// <summary>
    /// A rank's position is its column, and BuildCards reads exactly thirteen. The digits must stay
    /// digits, because PaintFace subtracts '0' from them to get the pip count.
    /// </summary>
    public static readonly string Ranks = "123456789tjqk";
    /// <summary>
    /// Each label is both the printed text and the end of the sprite name. Its index also picks the
    /// colour in BuildChips, so a new label needs a colour at the same index or that lookup goes
    /// out of range.
    /// </summary>
    public static readonly string[] ChipLabels = ["1K", "5K", "10K", "50K", "100K", "500K", "1M", "5M"];
    /// <summary>
    /// Matched by index with the palette in BuildUi. The length also sets how far down the panels
    /// start: a sixth colour would move them from y 364 to 436, where their 128 pixels would run
    /// into the controls fixed at y 520.
    /// </summary>
    public static readonly string[] ButtonColours = ["green", "red", "blue", "orange", "grey"];

    static readonly Color Red = Color.FromBytes(200, 16, 46), Black = Color.FromBytes(26, 26, 30);

    /// <summary>The face sprite name of a card: suit letter (s, c, d, h) and rank letter (1 ace, 2-9, t, j, q, k).</summary>
    public static string CardName(char suit, char rank) => new([suit, rank]);

    public static string SuitGlyph(char suit) => suit switch { 's' => "♠", 'c' => "♣", 'd' => "♦", 'h' => "♥", _ => "?" };
    static string RankLabel(char rank) => rank switch { '1' => "A", 't' => "10", 'j' => "J", 'q' => "Q", 'k' => "K", _ => rank.ToString() };

    /// <summary>Adds the atlases; a window's are painted (or read back from the art cache) side by side on pool threads.</summary>
    public static void Install(EngineHost host)
    {
        var b = host.Backend;
        // Atlases are added in this order on both paths, whichever builder finishes first.
        Func<IRenderBackend, SpriteAtlas>[] builders = [BuildCards, BuildChips, BuildUi, BuildTable];
        if (b.IsHeadless)
        {
            foreach (var build in builders) host.Resources.AddAtlas(build(b));
            return;
        }
        // ToArray starts all the tasks before the first wait. Without it the lazy Select would
        // start each builder only when the loop below reached it, and they would run one after
        // another. The backend's painter and texture calls therefore have to work from several
        // pool threads at once.
        var built = builders.Select(build => Task.Run(() => build(b))).ToArray();
        // Adding happens on the calling thread, which blocks until each builder is done. GetResult
        // rethrows a builder's own exception instead of an AggregateException; atlases earlier in
        // the list have been added by then.
        foreach (var atlas in built) host.Resources.AddAtlas(atlas.GetAwaiter().GetResult());
    }

    // ---------------- cards ----------------

    static SpriteAtlas BuildCards(IRenderBackend b)
    {
        // Thirteen columns hold the ranks and the fourteenth the extra sprites. A padded cell is
        // 128 by 176, so the sheet is 1792 by 704. The padding leaves 8 pixels between neighbours,
        // which keeps filtering at a sprite's edge from picking up the next card.
        const int pad = 4, cols = 14, rows = 4;
        int cw = CardWidth + pad * 2, ch = CardHeight + pad * 2;
        using var p = b.CreatePainter(cw * cols, ch * rows);
        var cells = new List<(string name, Rect rect)>();
        for (int si = 0; si < 4; si++)
            for (int ri = 0; ri < 13; ri++)
            {
                // The ten of hearts, with suit index 3 and rank index 9, lands at x 9 * 128 + 4 =
                // 1156 and y 3 * 176 + 4 = 532.
                var r = new Rect(ri * cw + pad, si * ch + pad, CardWidth, CardHeight);
                PaintFace(p, r, Suits[si], Ranks[ri]);
                cells.Add((CardName(Suits[si], Ranks[ri]), r));
            }
        // The back, highlight and shade are stacked in the last column beside the first three
        // suits; the fourth cell there stays empty.
        var back = new Rect(13 * cw + pad, pad, CardWidth, CardHeight);
        PaintBack(p, back);
        cells.Add(("back_card", back));
        var glow = new Rect(13 * cw + pad, ch + pad, CardWidth, CardHeight);
        p.FillRoundedRect(glow, 12, Color.FromBytes(255, 214, 64, 200));
        p.FillRoundedRect(Inset(glow, 5), 9, Color.FromBytes(255, 255, 255, 0));
        cells.Add(("card_highlight", glow));
        // Same size and corner radius as a face, so at a card's own rectangle it covers exactly
        // that card.
        var shade = new Rect(13 * cw + pad, 2 * ch + pad, CardWidth, CardHeight);
        p.FillRoundedRect(shade, 10, Color.FromBytes(0, 0, 0, 110));
        cells.Add(("card_shade", shade));

        // drawn at tables only
        var tex = p.ToTextureOnFirstDraw("cards");
        // The sprites are made only now because each needs the texture, and the texture is
        // requested after the last paint call.
        var atlas = new SpriteAtlas("Cards");
        foreach (var (name, rect) in cells) atlas.Add(new Sprite(name, tex, rect));
        return atlas;
    }

    /// <summary>
    /// Takes d off all four sides, so d must stay below half the shorter side. Nested shapes reduce
    /// the corner radius along with it, as the panel does from 22 to 19 at an inset of 3, to keep
    /// the rim even round the corners.
    /// </summary>
    static Rect Inset(Rect r, float d) => new(r.X + d, r.Y + d, r.Width - 2 * d, r.Height - 2 * d);

    /// <summary>
    /// Works from the bottom layer up: grey rim, off-white face, both corner indices, then one of
    /// three centres. An ace gets a single large mark, a court card a framed letter, and the other
    /// ranks their pips.
    /// </summary>
    static void PaintFace(IArtPainter p, Rect r, char suit, char rank)
    {
        var ink = suit is 'h' or 'd' ? Red : Black;
        p.FillRoundedRect(r, 10, Color.FromBytes(150, 150, 160));
        p.FillRoundedRect(Inset(r, 1.5f), 9, Color.FromBytes(252, 252, 248));
        string label = RankLabel(rank), glyph = SuitGlyph(suit);

        // Corner indices, the lower one turned upside down.
        PaintIndex(p, new Vector2(r.X + 17, r.Y + 6), label, glyph, ink);
        // The index is drawn upright in this 34 by 62 box, which is then turned. Drawn at x 15, it
        // ends up at 34 - 15 = 19, which is 17 pixels from the card's right edge, just as the
        // upper index is 17 from the left; hence the - 2.
        var lower = new Rect(r.XMax - 36, r.YMax - 66, 34, 62);
        PaintIndex(p, new Vector2(lower.X + 17 - 2, lower.Y + 4), label, glyph, ink);
        // Must come before the centre is painted. The box begins 84 pixels across the card, while
        // court frames reach 92 and the right-hand pips are centred at 79, so a later turn would
        // flip pieces of them too.
        p.Rotate180(lower);

        var c = r.Center;
        if (rank == '1')
        {
            p.DrawTextCentered(glyph, c, 78, ink);
            return;
        }
        if (rank is 'j' or 'q' or 'k')
        {
            var frame = new Rect(r.X + 28, r.Y + 26, r.Width - 56, r.Height - 52);
            p.FillRoundedRect(frame, 6, ink.WithAlpha(0.9f));
            p.FillRoundedRect(Inset(frame, 3), 4, suit is 'h' or 'd' ? Color.FromBytes(253, 236, 206) : Color.FromBytes(226, 232, 244));
            // The tint covers the lower 45 percent of the frame and stops 3 pixels short of its
            // sides and bottom, so the coloured rim stays visible.
            p.FillGradient(new Rect(frame.X + 3, frame.Y + frame.Height * 0.55f, frame.Width - 6, frame.Height * 0.45f - 3),
                Color.FromBytes(255, 255, 255, 0), ink.WithAlpha(0.25f));
            p.DrawTextCentered(label, new Vector2(c.X, c.Y - 12), 50, ink, FontStyle.Bold);
            p.DrawTextCentered(glyph, new Vector2(c.X, c.Y + 30), 30, ink);
            // A crown of small suit marks.
            for (int i = -1; i <= 1; i++) p.DrawTextCentered(glyph, new Vector2(c.X + i * 16, frame.Y + 14), 12, ink);
            return;
        }
        // Gives a true count only for the digits. For the ten, 't' - '0' is 68, which falls into
        // the default case of Pips, and that is the ten's layout.
        int n = rank - '0';
        foreach (var (px, py) in Pips(n))
            p.DrawTextCentered(glyph, new Vector2(r.X + r.Width * px, r.Y + r.Height * py), 28, ink);
    }

    /// <summary>
    /// centreTop is the middle of the index's top edge, with the label centred 13 pixels below it
    /// and the suit mark 38 below. Only "10" has two characters, and it takes the smaller size to
    /// fit the narrow corner.
    /// </summary>
    static void PaintIndex(IArtPainter p, Vector2 centreTop, string label, string glyph, Color ink)
    {
        p.DrawTextCentered(label, new Vector2(centreTop.X, centreTop.Y + 13), label.Length > 1 ? 22 : 26, ink, FontStyle.Bold);
        p.DrawTextCentered(glyph, new Vector2(centreTop.X, centreTop.Y + 38), 22, ink);
    }

    /// <summary>
    /// Positions are fractions of the card's width and height: (L, T) on a 120 by 168 card is 40.8
    /// across and 33.6 down. The default case holds the ten and also catches every number outside 2
    /// to 9.
    /// </summary>
    static IEnumerable<(float, float)> Pips(int n)
    {
        const float L = 0.34f, M = 0.5f, R = 0.66f;
        const float T = 0.2f, B = 0.8f, C = 0.5f;
        switch (n)
        {
            case 2: return [(M, T), (M, B)];
            case 3: return [(M, T), (M, C), (M, B)];
            case 4: return [(L, T), (R, T), (L, B), (R, B)];
            case 5: return [(L, T), (R, T), (M, C), (L, B), (R, B)];
            case 6: return [(L, T), (R, T), (L, C), (R, C), (L, B), (R, B)];
            case 7: return [(L, T), (R, T), (M, 0.35f), (L, C), (R, C), (L, B), (R, B)];
            case 8: return [(L, T), (R, T), (M, 0.35f), (L, C), (R, C), (M, 0.65f), (L, B), (R, B)];
            case 9: return [(L, T), (R, T), (L, 0.4f), (R, 0.4f), (M, C), (L, 0.6f), (R, 0.6f), (L, B), (R, B)];
            default: return [(L, T), (R, T), (M, 0.3f), (L, 0.4f), (R, 0.4f), (L, 0.6f), (R, 0.6f), (M, 0.7f), (L, B), (R, B)];
        }
    }

    static void PaintBack(IArtPainter p, Rect r)
    {
        p.FillRoundedRect(r, 10, Color.FromBytes(150, 150, 160));
        p.FillRoundedRect(Inset(r, 1.5f), 9, Color.FromBytes(252, 252, 248));
        var inner = Inset(r, 7);
        p.FillRoundedRect(inner, 6, Color.FromBytes(140, 18, 32));
        p.FillGradient(Inset(inner, 2), Color.FromBytes(176, 28, 44), Color.FromBytes(110, 12, 26));
        // Lattice of small diamonds.
        for (float y = inner.Y + 8; y < inner.YMax - 4; y += 12)
            for (float x = inner.X + 8 + ((int)((y - inner.Y) / 12) % 2) * 6; x < inner.XMax - 4; x += 12)
                p.DrawTextCentered("♦", new Vector2(x, y), 10, Color.FromBytes(230, 120, 120, 150));
        var c = r.Center;
        // Painted after the lattice so that it covers the marks in the middle. Radii 26 and 22
        // leave a 4-pixel gold ring.
        p.FillCircle(c, 26, Color.FromBytes(240, 200, 90));
        p.FillCircle(c, 22, Color.FromBytes(130, 14, 28));
        p.DrawTextCentered("S", c, 30, Color.FromBytes(240, 200, 90), FontStyle.Bold);
    }

    // ---------------- chips ----------------

    static SpriteAtlas BuildChips(IRenderBackend b)
    {
        const int size = 72, pad = 4;
        int cell = size + pad * 2;
        Color[] colours =
        [
            Color.FromBytes(236, 236, 236), Color.FromBytes(206, 32, 40), Color.FromBytes(30, 100, 200), Color.FromBytes(30, 150, 70),
            Color.FromBytes(30, 30, 34), Color.FromBytes(140, 50, 170), Color.FromBytes(240, 150, 20), Color.FromBytes(220, 180, 40),
        ];
        using var p = b.CreatePainter(cell * ChipLabels.Length, cell);
        var atlas = new SpriteAtlas("Chips");
        var rects = new List<(string, Rect)>();
        for (int i = 0; i < ChipLabels.Length; i++)
        {
            var r = new Rect(i * cell + pad, pad, size, size);
            var c = r.Center;
            var col = colours[i];
            // The first chip is almost white, so white spots and text would vanish on it. It gets
            // blue spots and, like the gold last chip, dark text.
            var edge = i == 0 ? Color.FromBytes(40, 90, 170) : Color.White;
            // Shifted down 2 pixels, the shadow reaches 2 pixels past the sprite's rectangle. That
            // strip falls in the padding and is cut off when the sprite is drawn.
            p.FillCircle(c + new Vector2(0, 2), size / 2f, Color.FromBytes(0, 0, 0, 90));
            p.FillCircle(c, size / 2f - 1, Color.Lerp(col, Color.Black, 0.3f));
            p.FillCircle(c, size / 2f - 3, col);
            // Eight spots 45 degrees apart, centred 28 pixels out with radius 5, so their outer
            // edge just meets the 33-pixel colour disc.
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                p.FillCircle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (size / 2f - 8), 5, edge);
            }
            // A 21-pixel disc covered by a 19-pixel one leaves a 2-pixel ring around the label.
            p.FillCircle(c, size / 2f - 15, edge);
            p.FillCircle(c, size / 2f - 17, col);
            var ink = i == 0 || i == 7 ? Black : Color.White;
            var label = ChipLabels[i];
            p.DrawTextCentered(label, c, label.Length > 3 ? 13 : 16, ink, FontStyle.Bold);
            rects.Add(("chip_" + label, r));
        }
        var tex = p.ToTextureOnFirstDraw("chips");
        foreach (var (n, r) in rects) atlas.Add(new Sprite(n, tex, r));
        return atlas;
    }

    // ---------------- UI ----------------

    static SpriteAtlas BuildUi(IRenderBackend b)
    {
        const int bw = 200, bh = 64, pad = 4;
        var atlas = new SpriteAtlas("UI");
        var rects = new List<(string, Rect, Border)>();
        // The layout is set by hand: buttons fill y 0 to 360, the panel row 364 to 492, and the
        // two rows of PaintControls 520 to 720. Place a new sprite against these bounds, since
        // overlapping cells would paint over each other.
        using var p = b.CreatePainter(1024, 1024);
        (Color top, Color bottom)[] palette =
        [
            (Color.FromBytes(92, 200, 90), Color.FromBytes(30, 128, 46)),
            (Color.FromBytes(236, 84, 70), Color.FromBytes(160, 24, 30)),
            (Color.FromBytes(80, 156, 240), Color.FromBytes(26, 80, 170)),
            (Color.FromBytes(255, 200, 70), Color.FromBytes(220, 120, 20)),
            (Color.FromBytes(180, 184, 192), Color.FromBytes(100, 104, 114)),
        ];
        // Wider than the 18-pixel corner radius of a button, so nine-slice stretching leaves the
        // corners whole. The panel borders below follow the same rule, for example 32 against a
        // radius of 22.
        var border = new Border(24, 24, 24, 24);
        for (int ci = 0; ci < ButtonColours.Length; ci++)
        {
            for (int state = 0; state < 3; state++)
            {
                var r = new Rect(state * (bw + pad * 2) + pad, ci * (bh + pad * 2) + pad, bw, bh);
                var (top, bottom) = palette[ci];
                if (state == 1) { top = Color.Lerp(top, Color.White, 0.2f); bottom = Color.Lerp(bottom, Color.White, 0.15f); }
                // Swapping the colours puts the light end at the bottom, which makes the button
                // look pushed in. The tuple assignment reads both old values before writing
                // either; two separate assignments would lose one.
                if (state == 2) { (top, bottom) = (Color.Lerp(bottom, Color.Black, 0.1f), Color.Lerp(top, Color.Black, 0.15f)); }
                PaintButton(p, r, top, bottom, state == 2);
                var name = "btn_" + ButtonColours[ci] + (state == 1 ? "_hover" : state == 2 ? "_pressed" : "");
                rects.Add((name, r, border));
            }
        }
        float y0 = ButtonColours.Length * (bh + pad * 2) + pad;
        // Panels (nine-slice).
        var panel = new Rect(pad, y0, 128, 128);
        p.FillRoundedRect(panel, 22, Color.FromBytes(212, 170, 72));
        p.FillRoundedRect(Inset(panel, 3), 19, Color.FromBytes(120, 86, 30));
        p.FillRoundedRect(Inset(panel, 5), 17, Color.FromBytes(20, 34, 58, 240));
        p.FillGradient(new Rect(panel.X + 8, panel.Y + 8, panel.Width - 16, 30), Color.FromBytes(60, 84, 120, 200), Color.FromBytes(20, 34, 58, 0));
        rects.Add(("panel", panel, new Border(32, 32, 32, 32)));
        var light = new Rect(pad + 136, y0, 128, 128);
        p.FillRoundedRect(light, 22, Color.FromBytes(120, 70, 30));
        p.FillRoundedRect(Inset(light, 4), 18, Color.FromBytes(250, 238, 210));
        rects.Add(("panel_light", light, new Border(32, 32, 32, 32)));
        var dark = new Rect(pad + 272, y0, 64, 64);
        p.FillRoundedRect(dark, 14, Color.FromBytes(0, 0, 0, 150));
        rects.Add(("panel_shadow", dark, new Border(16, 16, 16, 16)));
        // Plain shapes.
        var white = new Rect(pad + 344, y0, 8, 8);
        // Painted 2 pixels beyond the sprite on every side, so that filtering at the edges of a
        // stretched sprite still reads white and not the empty sheet.
        p.FillRect(new Rect(white.X - 2, white.Y - 2, 12, 12), Color.White);
        rects.Add(("white", white, default));
        var circle = new Rect(pad + 360, y0, 64, 64);
        p.FillCircle(circle.Center, 32, Color.White);
        rects.Add(("circle", circle, default));
        var badge = new Rect(pad + 432, y0, 48, 48);
        p.FillCircle(badge.Center, 24, Color.FromBytes(230, 40, 40));
        p.FillCircle(badge.Center, 21, Color.FromBytes(250, 70, 60));
        rects.Add(("badge", badge, default));
        // Avatar placeholder and frame.
        var avatar = new Rect(pad + 488, y0, 112, 112);
        var ac = avatar.Center;
        p.FillCircle(ac, 56, Color.FromBytes(70, 96, 140));
        p.FillCircle(ac, 53, Color.FromBytes(150, 176, 214));
        p.FillCircle(ac + new Vector2(0, -12), 22, Color.FromBytes(240, 244, 250));
        // The shoulders end 16 + 50 = 66 pixels below the centre, while the sprite ends at 56. The
        // sprite's edge trims the extra 10 pixels, which fall on an unused strip of the sheet.
        p.FillRoundedRect(new Rect(ac.X - 36, ac.Y + 16, 72, 50), 24, Color.FromBytes(240, 244, 250));
        rects.Add(("avatar", avatar, default));
        var frame = new Rect(pad + 608, y0, 128, 128);
        p.FillCircle(frame.Center, 64, Color.FromBytes(250, 214, 100));
        p.FillCircle(frame.Center, 60, Color.FromBytes(180, 120, 30));
        p.FillCircle(frame.Center, 57, Color.FromBytes(255, 255, 255, 0));
        rects.Add(("avatar_frame", frame, default));

        PaintControls(p, rects, 520);

        var tex = p.ToTexture("ui");
        foreach (var (n, r, bd) in rects) atlas.Add(new Sprite(n, tex, r, bd));
        return atlas;
    }

    /// <summary>
    /// Paints two rows of sprites from y downwards on the caller's sheet and appends them to the
    /// caller's list, so it has to run before BuildUi makes the texture and the sprites.
    /// </summary>
    static void PaintControls(IArtPainter p, List<(string, Rect, Border)> rects, float y)
    {
        var gold = Color.FromBytes(250, 212, 96);
        var goldDark = Color.FromBytes(170, 112, 28);
        var navy = Color.FromBytes(20, 34, 58);
        float x = 4;
        // Hands out the next rectangle in the row and moves the shared x past it with an 8-pixel
        // gap. It uses x and y as they stand at the call, so the order of calls is the layout, and
        // an inserted call shifts everything after it in that row. It does not wrap at the sheet's
        // edge.
        Rect Next(float w, float h) { var r = new Rect(x, y, w, h); x += w + 8; return r; }

        var input = Next(96, 48);
        p.FillRoundedRect(input, 12, Color.FromBytes(96, 110, 140));
        p.FillRoundedRect(Inset(input, 2), 10, Color.FromBytes(250, 250, 246));
        p.FillGradient(new Rect(input.X + 4, input.Y + 3, input.Width - 8, 8), Color.FromBytes(0, 0, 0, 30), Color.FromBytes(0, 0, 0, 0));
        rects.Add(("input_field", input, new Border(16, 16, 16, 16)));

        var boxOff = Next(40, 40);
        p.FillRoundedRect(boxOff, 8, Color.FromBytes(96, 110, 140));
        p.FillRoundedRect(Inset(boxOff, 3), 6, Color.FromBytes(250, 250, 246));
        rects.Add(("checkbox_off", boxOff, default));
        var boxOn = Next(40, 40);
        p.FillRoundedRect(boxOn, 8, Color.FromBytes(30, 128, 46));
        p.FillRoundedRect(Inset(boxOn, 3), 6, Color.FromBytes(70, 180, 80));
        p.FillLine(new Vector2(boxOn.X + 10, boxOn.Y + 21), new Vector2(boxOn.X + 17, boxOn.Y + 28), 5, Color.White);
        p.FillLine(new Vector2(boxOn.X + 17, boxOn.Y + 28), new Vector2(boxOn.X + 30, boxOn.Y + 12), 5, Color.White);
        rects.Add(("checkbox_on", boxOn, default));
        var radioOff = Next(40, 40);
        p.FillCircle(radioOff.Center, 19, Color.FromBytes(96, 110, 140));
        p.FillCircle(radioOff.Center, 16, Color.FromBytes(250, 250, 246));
        rects.Add(("radio_off", radioOff, default));
        var radioOn = Next(40, 40);
        p.FillCircle(radioOn.Center, 19, Color.FromBytes(96, 110, 140));
        p.FillCircle(radioOn.Center, 16, Color.FromBytes(250, 250, 246));
        p.FillCircle(radioOn.Center, 9, Color.FromBytes(40, 150, 60));
        rects.Add(("radio_on", radioOn, default));

        var close = Next(48, 48);
        p.FillCircle(close.Center + new Vector2(0, 1.5f), 23, Color.FromBytes(0, 0, 0, 90));
        p.FillCircle(close.Center, 22, Color.FromBytes(250, 230, 200));
        p.FillCircle(close.Center, 19, Color.FromBytes(200, 30, 36));
        var c = close.Center;
        p.FillLine(c + new Vector2(-8, -8), c + new Vector2(8, 8), 5, Color.White);
        p.FillLine(c + new Vector2(-8, 8), c + new Vector2(8, -8), 5, Color.White);
        rects.Add(("close", close, default));

        var pbg = Next(64, 24);
        p.FillRoundedRect(pbg, 12, Color.FromBytes(0, 0, 0, 160));
        p.FillRoundedRect(Inset(pbg, 2), 10, Color.FromBytes(30, 30, 40, 200));
        rects.Add(("progress_bg", pbg, new Border(12, 12, 12, 12)));
        var pfill = Next(64, 24);
        p.FillRoundedRect(pfill, 12, Color.FromBytes(200, 120, 20));
        p.FillGradient(new Rect(pfill.X + 4, pfill.Y + 2, pfill.Width - 8, pfill.Height - 4), Color.FromBytes(255, 220, 90), Color.FromBytes(230, 140, 20));
        rects.Add(("progress_fill", pfill, new Border(12, 12, 12, 12)));

        var tabOn = Next(120, 48);
        // Painted 16 pixels taller than the sprite, equal to the corner radius, so the rounded
        // bottom corners fall below the sprite's edge. The sprite then shows a round top and a
        // straight bottom.
        p.FillRoundedRect(new Rect(tabOn.X, tabOn.Y, tabOn.Width, tabOn.Height + 16), 16, goldDark);
        p.FillRoundedRect(new Rect(tabOn.X + 2, tabOn.Y + 2, tabOn.Width - 4, tabOn.Height + 12), 14, Color.FromBytes(240, 180, 60));
        p.FillGradient(new Rect(tabOn.X + 6, tabOn.Y + 4, tabOn.Width - 12, 20), Color.White.WithAlpha(0.35f), Color.White.WithAlpha(0));
        p.FillRect(new Rect(tabOn.X, tabOn.YMax, tabOn.Width, 16), Color.FromBytes(0, 0, 0, 0));
        rects.Add(("tab_on", tabOn, new Border(20, 4, 20, 20)));
        var tabOff = Next(120, 48);
        p.FillRoundedRect(new Rect(tabOff.X, tabOff.Y, tabOff.Width, tabOff.Height + 16), 16, Color.FromBytes(40, 54, 80));
        p.FillRoundedRect(new Rect(tabOff.X + 2, tabOff.Y + 2, tabOff.Width - 4, tabOff.Height + 12), 14, Color.FromBytes(60, 80, 116));
        p.FillRect(new Rect(tabOff.X, tabOff.YMax, tabOff.Width, 16), Color.FromBytes(0, 0, 0, 0));
        rects.Add(("tab_off", tabOff, new Border(20, 4, 20, 20)));

        x = 4;
        // 72 is the 48 pixels of the tallest sprites, the 16 that the tabs are painted past their
        // bottom, and a gap of 8. A smaller step would put this row on top of the tab overhang.
        y += 72;
        var coin = Next(48, 48);
        p.FillCircle(coin.Center + new Vector2(0, 1.5f), 23, Color.FromBytes(0, 0, 0, 80));
        p.FillCircle(coin.Center, 22, goldDark);
        p.FillCircle(coin.Center, 19, gold);
        p.FillCircle(coin.Center, 14, Color.FromBytes(236, 170, 50));
        p.DrawTextCentered("♦", coin.Center, 20, Color.FromBytes(255, 240, 170));
        rects.Add(("coin", coin, default));

        var left = Next(40, 40);
        p.FillLine(new Vector2(left.X + 26, left.Y + 8), new Vector2(left.X + 13, left.Y + 20), 7, Color.White);
        p.FillLine(new Vector2(left.X + 13, left.Y + 20), new Vector2(left.X + 26, left.Y + 32), 7, Color.White);
        rects.Add(("arrow_left", left, default));
        var right = Next(40, 40);
        p.FillLine(new Vector2(right.X + 14, right.Y + 8), new Vector2(right.X + 27, right.Y + 20), 7, Color.White);
        p.FillLine(new Vector2(right.X + 27, right.Y + 20), new Vector2(right.X + 14, right.Y + 32), 7, Color.White);
        rects.Add(("arrow_right", right, default));

        var spin = Next(64, 64);
        for (int k = 0; k < 8; k++)
        {
            // Taking off a quarter turn puts the first dot at the top, and the rest follow
            // clockwise. Alpha climbs from 0.25 at k = 0 to 1 at k = 7, which gives the ring a
            // fading tail.
            float a = k * MathF.PI / 4 - MathF.PI / 2;
            p.FillCircle(spin.Center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 22, 6, Color.White.WithAlpha(0.25f + 0.75f * k / 7f));
        }
        rects.Add(("spinner", spin, default));

        var bar = Next(128, 64);
        p.FillGradient(bar, Color.FromBytes(44, 62, 96), navy);
        // Both 2-pixel lines lie within the 8-pixel border, so they keep their thickness when the
        // bar is stretched.
        p.FillRect(new Rect(bar.X, bar.YMax - 4, bar.Width, 2), gold);
        p.FillRect(new Rect(bar.X, bar.YMax - 2, bar.Width, 2), goldDark);
        rects.Add(("bar_top", bar, new Border(8, 8, 8, 8)));

        var glow = Next(64, 64);
        // Sixteen discs with radii from 32 down to 2 pile up towards the middle. With ordinary
        // alpha blending the rim has 6 percent opacity and the centre 1 - 0.94^16, about 63
        // percent.
        for (int k = 0; k < 16; k++) p.FillCircle(glow.Center, 32 - k * 2, Color.White.WithAlpha(0.06f));
        rects.Add(("glow", glow, default));

        var logo = Next(360, 128);
        p.FillRoundedRect(new Rect(logo.X + 20, logo.Y + 14, logo.Width - 40, logo.Height - 28), 40, Color.FromBytes(0, 0, 0, 90));
        p.FillRoundedRect(new Rect(logo.X + 16, logo.Y + 8, logo.Width - 32, logo.Height - 28), 40, goldDark);
        p.FillRoundedRect(new Rect(logo.X + 20, logo.Y + 12, logo.Width - 40, logo.Height - 36), 36, Color.FromBytes(150, 20, 34));
        // The dark copy goes first, 2 pixels right of and 3 below the gold one, and so reads as
        // its shadow.
        p.DrawTextCentered("SARN", new Vector2(logo.Center.X + 2, logo.Y + 52), 64, Color.FromBytes(90, 10, 20), FontStyle.Bold);
        p.DrawTextCentered("SARN", new Vector2(logo.Center.X, logo.Y + 49), 64, gold, FontStyle.Bold);
        p.DrawTextCentered("♠  ♥  ♣  ♦", new Vector2(logo.Center.X, logo.Y + 96), 20, Color.FromBytes(255, 240, 200));
        rects.Add(("logo", logo, default));
    }

    static void PaintButton(IArtPainter p, Rect r, Color top, Color bottom, bool pressed)
    {
        p.FillRoundedRect(new Rect(r.X, r.Y + 3, r.Width, r.Height - 3), 18, Color.FromBytes(0, 0, 0, 110));
        // The body is 4 pixels shorter than the cell. At rest that leaves 4 pixels of shadow
        // showing below it; pressed, it moves down 2 and leaves 2, so the button seems to sink
        // while the sprite's size stays the same.
        var body = new Rect(r.X, r.Y + (pressed ? 2 : 0), r.Width, r.Height - 4);
        p.FillRoundedRect(body, 18, Color.Lerp(bottom, Color.Black, 0.35f));
        var inner = Inset(body, 2);
        p.FillRoundedRect(inner, 16, bottom);
        p.FillGradient(new Rect(inner.X + 6, inner.Y + 2, inner.Width - 12, inner.Height - 4), top, bottom);
        p.FillRoundedRect(new Rect(inner.X + 10, inner.Y + 3, inner.Width - 20, inner.Height * 0.38f), 10, Color.White.WithAlpha(pressed ? 0.08f : 0.22f));
    }

    // ---------------- table ----------------

    static SpriteAtlas BuildTable(IRenderBackend b)
    {
        var atlas = new SpriteAtlas("Table");
        const int fw = 640, fh = 360;
        // Each sprite fills its whole texture, so neither needs padding, and the first painter is
        // released before the larger one is opened.
        using (var p = b.CreatePainter(fw, fh))
        {
            var all = new Rect(0, 0, fw, fh);
            p.FillGradient(all, Color.FromBytes(18, 92, 52), Color.FromBytes(8, 52, 30));
            p.Noise(all, Color.FromBytes(255, 255, 255, 12), 0.08f, 7);
            p.Noise(all, Color.FromBytes(0, 0, 0, 18), 0.08f, 11);
            atlas.Add(new Sprite("felt", p.ToTexture("felt"), all));
        }
        const int tw = 960, th = 500;
        using (var p = b.CreatePainter(tw, th))
        {
            var all = new Rect(0, 0, tw, th);
            // A radius of half the height gives straight sides with half-circle ends, here 484
            // high with radius 242. Height and radius must change together in each layer below,
            // too.
            p.FillRoundedRect(new Rect(6, 14, tw - 12, th - 16), (th - 16) / 2f, Color.FromBytes(0, 0, 0, 90));
            p.FillRoundedRect(new Rect(4, 4, tw - 8, th - 14), (th - 14) / 2f, Color.FromBytes(90, 48, 20));
            p.FillRoundedRect(new Rect(10, 10, tw - 20, th - 26), (th - 26) / 2f, Color.FromBytes(140, 82, 36));
            p.FillRoundedRect(new Rect(16, 16, tw - 32, th - 38), (th - 38) / 2f, Color.FromBytes(70, 36, 14));
            var felt = new Rect(30, 30, tw - 60, th - 66);
            p.FillRoundedRect(felt, felt.Height / 2, Color.FromBytes(20, 110, 60));
            p.FillRoundedRect(Inset(felt, 16), (felt.Height - 32) / 2, Color.FromBytes(26, 126, 70));
            p.Noise(felt, Color.FromBytes(255, 255, 255, 10), 0.06f, 3);
            // The pale shape is covered again by one 3 pixels smaller on each side in the felt's
            // own colour, so only a 3-pixel oval line remains. The second fill also hides the
            // noise inside the line, as it is painted later.
            p.FillRoundedRect(new Rect(felt.X + 60, felt.Y + 40, felt.Width - 120, felt.Height - 80), (felt.Height - 80) / 2, Color.FromBytes(255, 255, 255, 18));
            p.FillRoundedRect(new Rect(felt.X + 63, felt.Y + 43, felt.Width - 126, felt.Height - 86), (felt.Height - 86) / 2, Color.FromBytes(26, 126, 70));
            atlas.Add(new Sprite("table", p.ToTextureOnFirstDraw("table"), all));
        }
        return atlas;
    }
}
