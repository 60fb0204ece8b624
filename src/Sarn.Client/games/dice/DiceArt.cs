/*
 * Draws the art of the dice games in code, on a single sheet, and publishes it as a sprite atlas
 * that callers read by name. Install paints group after group, later fills covering earlier ones,
 * and notes a name and rectangle for each finished picture. Only at the end does it turn the sheet
 * into a texture, cut the sprites from those rectangles and add the atlas to the host. Sprite
 * looks names up in the current host and draws nothing itself, so Install must have run on that
 * host first.
 */
using System.Numerics;
using Sarn.Engine;

namespace Sarn.Games;

/// <summary>
/// Generated art of the dice games, atlas "Dice": die faces "1" to "6", countdown digits "n0" to "n9", the Tai xiu
/// bowl "bowl" and plate "plate", history marks "mark_tai" and "mark_xiu", the icon faces "icon_all", "icon_tai",
/// "icon_xiu", the Xoc dia coins "coin_white", "coin_red", the small chips "chip1_nho" to "chip4_nho" and the
/// history markers "trang_ls", "3trang_ls", "2trang_ls", "3do_ls", "do_ls" with the blank cell "blank_ls".
/// </summary>
public static class DiceArt
{
    public const string Atlas = "Dice";

    /// <summary>
    /// These colours are shared across games: XiuColour also fills the red coin, the "do_ls" marker
    /// and the pips of faces 1 and 4, so a change here shows in all of them.
    /// </summary>
    public static readonly Color TaiColour = Color.FromBytes(36, 36, 44);
    public static readonly Color XiuColour = Color.FromBytes(210, 40, 46);
    public static readonly Color Gold = Color.FromBytes(255, 212, 90);

    /// <summary>
    /// Pip centres as steps from the middle of the face, indexed by face value minus one. Install
    /// multiplies a step by 26, so (-1, 1) lands 26 left of the centre and 26 along positive y.
    /// </summary>
    private static readonly (float X, float Y)[][] Pips =
    [
        [(0, 0)],
        [(-1, -1), (1, 1)],
        [(-1, -1), (0, 0), (1, 1)],
        [(-1, -1), (1, -1), (-1, 1), (1, 1)],
        [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)],
        [(-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1)],
    ];

    /// <summary>
    /// Gives null when there is no current host, when the atlas is not installed or when the name
    /// is unknown; the comparison with true folds a missing host into the failed lookup.
    /// </summary>
    public static Sprite? Sprite(string name) =>
        EngineHost.Current?.Resources.TryGetAtlas(Atlas, out var atlas) == true && atlas.TryGetSprite(name, out var s) ? s : null;

    /// <summary>Adds the atlas to the host once.</summary>
    public static void Install(EngineHost host)
    {
        // The atlas is added as the last step, so finding it here means an earlier call ran to its
        // end; one that threw midway leaves nothing behind and the next call paints again.
        if (host.Resources.TryGetAtlas(Atlas, out _)) return;
        const int cell = 132;
        // Eight columns by four rows of 132 give a sheet of 1056 by 528; art placed beyond that
        // has no room.
        using var p = host.Backend.CreatePainter(cell * 8, cell * 4);
        var rects = new List<(string, Rect)>();
        // The offset of 2 and the default size of 128 keep neighbouring cells 4 apart. Cell(3, 2,
        // 40) gives a 40 square at (398, 266).
        Rect Cell(int col, int row, int size = 128) => new(col * cell + 2, row * cell + 2, size, size);

        for (var v = 1; v <= 6; v++)
        {
            var r = Cell(v - 1, 0, 96);
            p.FillRoundedRect(new Rect(r.X + 2, r.Y + 4, r.Width, r.Height), 18, Color.FromBytes(0, 0, 0, 90));
            p.FillRoundedRect(r, 18, Color.FromBytes(250, 248, 240));
            p.FillRoundedRect(new Rect(r.X + 4, r.Y + 4, r.Width - 8, r.Height - 8), 14, Color.White);
            var pipColour = v is 1 or 4 ? XiuColour : TaiColour;
            foreach (var (x, y) in Pips[v - 1])
                p.FillCircle(r.Center + new Vector2(x * 26, y * 26), v == 1 ? 14 : 10, pipColour);
            rects.Add((v.ToString(System.Globalization.CultureInfo.InvariantCulture), r));
        }
        for (var d = 0; d <= 9; d++)
        {
            // Digits use their own pitch of 64 inside row 1: "n9" starts at x 578 and ends at 638.
            var r = new Rect(d * 64 + 2, cell + 2, 60, 84);
            p.DrawTextCentered(d.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Center + new Vector2(2, 3), 76, Color.FromBytes(0, 0, 0, 140), FontStyle.Bold);
            p.DrawTextCentered(d.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Center, 76, Gold, FontStyle.Bold);
            rects.Add(("n" + d, r));
        }

        var plate = Cell(0, 2);
        p.FillCircle(plate.Center + new Vector2(0, 4), 63, Color.FromBytes(0, 0, 0, 100));
        p.FillCircle(plate.Center, 63, Color.FromBytes(230, 230, 236));
        p.FillCircle(plate.Center, 56, Color.FromBytes(200, 200, 210));
        p.FillCircle(plate.Center, 52, Color.FromBytes(248, 248, 252));
        rects.Add(("plate", plate));

        var bowl = Cell(1, 2);
        p.FillCircle(bowl.Center + new Vector2(0, 5), 60, Color.FromBytes(0, 0, 0, 110));
        p.FillCircle(bowl.Center, 60, Color.FromBytes(120, 20, 28));
        p.FillCircle(bowl.Center, 52, Color.FromBytes(176, 34, 40));
        // The highlight sits about 21 off centre, so with its radius of 26 it reaches 47 and stays
        // inside the inner disc of 52.
        p.FillCircle(bowl.Center - new Vector2(14, 16), 26, Color.FromBytes(214, 70, 70));
        p.FillCircle(bowl.Center, 14, Gold);
        rects.Add(("bowl", bowl));

        var markTai = Cell(2, 2, 40);
        p.FillCircle(markTai.Center, 19, Color.FromBytes(250, 250, 250));
        p.FillCircle(markTai.Center, 15, TaiColour);
        rects.Add(("mark_tai", markTai));
        var markXiu = Cell(3, 2, 40);
        p.FillCircle(markXiu.Center, 19, Color.FromBytes(250, 250, 250));
        p.FillCircle(markXiu.Center, 15, XiuColour);
        rects.Add(("mark_xiu", markXiu));
        var white = Cell(2, 3, 60);
        p.FillCircle(white.Center, 29, Color.FromBytes(120, 120, 120));
        p.FillCircle(white.Center, 27, Color.FromBytes(250, 250, 246));
        p.FillCircle(white.Center, 18, Color.FromBytes(232, 232, 226));
        rects.Add(("coin_white", white));
        var red = Cell(3, 3, 60);
        p.FillCircle(red.Center, 29, Color.FromBytes(90, 10, 14));
        p.FillCircle(red.Center, 27, XiuColour);
        p.FillCircle(red.Center, 18, Color.FromBytes(186, 28, 34));
        rects.Add(("coin_red", red));

        (string Name, Color Colour, string Label)[] chips =
        [
            ("chip1_nho", Color.FromBytes(40, 110, 200), "x1"), ("chip2_nho", Color.FromBytes(40, 150, 70), "x5"),
            ("chip3_nho", Color.FromBytes(200, 120, 20), "x10"), ("chip4_nho", Color.FromBytes(170, 30, 40), "x20"),
        ];
        for (var i = 0; i < chips.Length; i++)
        {
            var r = Cell(4 + i, 3, 64);
            var c = r.Center;
            p.FillCircle(c + new Vector2(0, 2), 31, Color.FromBytes(0, 0, 0, 90));
            p.FillCircle(c, 31, Color.White);
            p.FillCircle(c, 28, chips[i].Colour);
            for (var k = 0; k < 8; k++)
            {
                // Eight dots, 45 degrees apart, at distance 23: they span 19.5 to 26.5, between
                // the label disc (17) and the edge of the coloured disc (28).
                var a = k * MathF.PI / 4;
                p.FillCircle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 23, 3.5f, Color.White);
            }
            p.FillCircle(c, 17, Color.FromBytes(250, 246, 236));
            p.DrawTextCentered(chips[i].Label, c, 15, Color.FromBytes(30, 30, 30), FontStyle.Bold);
            rects.Add((chips[i].Name, r));
        }
        // history markers: a full disc, white to red by the result's whites, with a dark rim to read on the road
        (string Name, Color Fill)[] markers =
        [
            ("trang_ls", Color.FromBytes(250, 250, 246)), ("3trang_ls", Color.FromBytes(205, 215, 230)), ("2trang_ls", Gold),
            ("3do_ls", Color.FromBytes(240, 110, 100)), ("do_ls", XiuColour),
        ];
        for (var i = 0; i < markers.Length; i++)
        {
            // Markers share the otherwise empty first cell of row 3. At a pitch of 26 the fifth
            // ends at x 130, short of the next column at 132.
            var r = new Rect(2 + i * 26, 3 * cell + 2, 24, 24);
            p.FillCircle(r.Center, 11.5f, Color.FromBytes(20, 20, 24));
            p.FillCircle(r.Center, 9.5f, markers[i].Fill);
            rects.Add((markers[i].Name, r));
        }
        // Placed at y 426, below the markers, which end at 422.
        var blank = new Rect(2, 3 * cell + 30, 24, 24);
        p.FillCircle(blank.Center, 4, Color.FromBytes(255, 255, 255, 80));
        rects.Add(("blank_ls", blank));

        string[] faces = ["icon_all", "icon_tai", "icon_xiu"];
        for (var i = 0; i < 3; i++)
        {
            var r = Cell(4 + i, 2);
            var c = r.Center;
            p.FillCircle(c + new Vector2(0, 4), 62, Color.FromBytes(0, 0, 0, 110));
            p.FillCircle(c, 62, Gold);
            // The index picks both colour and label, so the order of the names in faces must
            // match: 0 is the combined icon, 1 Tai, 2 Xiu.
            p.FillCircle(c, 56, i == 1 ? TaiColour : i == 2 ? XiuColour : Color.FromBytes(110, 20, 120));
            var label = i == 1 ? "TÀI" : i == 2 ? "XỈU" : "T/X";
            p.DrawTextCentered(label, c + new Vector2(0, 2), 34, Color.White, FontStyle.Bold);
            rects.Add((faces[i], r));
        }

        // Taken once all painting is done and before the painter is disposed on return; the
        // sprites all share this one texture and differ only in rectangle.
        var tex = p.ToTextureOnFirstDraw("dice");
        var atlasOut = new SpriteAtlas(Atlas);
        foreach (var (name, rect) in rects) atlasOut.Add(new Sprite(name, tex, rect));
        host.Resources.AddAtlas(atlasOut);
    }
}
