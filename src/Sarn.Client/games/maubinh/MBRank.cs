using System.Numerics;
using Sarn.Engine;
using Sarn.Rules.MauBinh;

namespace Sarn.Games.MauBinh;

/// <summary>
/// The sprite-name tables of the Mau binh banners and their art: a seat's result, a chi's type and the result
/// phases, and the instant wins. An index outside a table gives the name "" and no sprite. The art is drawn once
/// per engine host into the atlas <see cref="Atlas"/>: gold lettering on a ribbon (the announcements) or on a
/// framed plate (row types, phases and a seat's win or loss).
/// </summary>
public static class MBRank
{
    public const string Atlas = "MBRank";

    /// <summary>A seat's result, from index 1.</summary>
    public static readonly IReadOnlyList<string> RankNames =
        ["thang", "thua", "hoa", "binh_lung", "sap_ca_3_chi", "sap_ca_lang", "thang_ca_3_chi", "thang_ca_lang"];

    /// <summary>The chi types 1-9 (<c>MBType</c>), then the phase banners of chi 1, 2, 3 and of the aces.</summary>
    public static readonly IReadOnlyList<string> ChiNames =
        ["mau_thau", "doi", "thu", "sam_co", "sanh", "thung", "cu_lu", "tu_quy", "thung_pha_sanh", "sochi1", "sochi2", "sochi3", "sochiat"];

    /// <summary>The fouled hand, the instant-win patterns 2-10 (<c>MBToiTrangType</c>) and the instant-win badge.</summary>
    public static readonly IReadOnlyList<string> ToiTrangNames =
        ["binh_lung", "rong_cuon", "sanh_rong", "13_cay_dong_mau", "12_cay_dong_mau", "12_cay_dong_mau", "5_doi_xam", "luc_phe_bon", "3_cai_thung", "3_cai_sanh", "mau_binh"];

    public static string RankName(int index) => NameAt(RankNames, index);

    public static string ChiName(int index) => NameAt(ChiNames, index);

    public static string ToiTrangName(int index) => NameAt(ToiTrangNames, index);

    public static Sprite? GetSpriteRankGameMB(int index) => Get(RankName(index));

    public static Sprite? GetSpriteChiGameMB(int index) => Get(ChiName(index));

    public static Sprite? GetSpriteToiTrangGameMB(int index) => Get(ToiTrangName(index));

    private static string NameAt(IReadOnlyList<string> table, int index) => index >= 1 && index <= table.Count ? table[index - 1] : "";

    /// <summary>The sprite of a name of the tables; none for "" or another name.</summary>
    public static Sprite? Get(string name) =>
        name.Length > 0 && Install() is { } atlas && atlas.TryGetSprite(name, out var sprite) ? sprite : null;

    /// <summary>Paints the atlas into the current host unless it is there (the table does it when it opens).</summary>
    public static SpriteAtlas? Install()
    {
        if (EngineHost.Current is not { } host) return null;
        if (!host.Resources.TryGetAtlas(Atlas, out var atlas))
        {
            atlas = Build(host.Backend);
            host.Resources.AddAtlas(atlas);
        }
        return atlas;
    }

    private enum Look
    {
        /// <summary>A wide red ribbon with swallow tails: instant wins and winning sweeps.</summary>
        WinRibbon,
        /// <summary>The same ribbon in slate: fouled hands and hands swept.</summary>
        LossRibbon,
        /// <summary>A navy plate with a gold frame: the phase banners.</summary>
        Phase,
        /// <summary>A small dark plate: a row's type.</summary>
        Row,
        /// <summary>A seat's result plate: won, lost, drawn.</summary>
        Won,
        Lost,
        Drawn,
    }

    /// <summary>What each sprite says, in Vietnamese, and how it looks.</summary>
    private static readonly (string Name, string Words, Look Look)[] Sprites =
    [
        ("thang", "Thắng", Look.Won),
        ("thua", "Thua", Look.Lost),
        ("hoa", "Hòa", Look.Drawn),
        ("binh_lung", "Binh lủng", Look.LossRibbon),
        ("sap_ca_3_chi", "Sập 3 chi", Look.LossRibbon),
        ("sap_ca_lang", "Sập cả làng", Look.LossRibbon),
        ("thang_ca_3_chi", "Bắt sập 3 chi", Look.WinRibbon),
        ("thang_ca_lang", "Bắt sập làng", Look.WinRibbon),
        // a row's type says what the live label of the arrangement says
        .. Enumerable.Range(1, 9).Select(t => (ChiName(t), MBCardOnHand.Types[(MBType)t].Label, Look.Row)),
        ("sochi1", "So chi 1", Look.Phase),
        ("sochi2", "So chi 2", Look.Phase),
        ("sochi3", "So chi 3", Look.Phase),
        ("sochiat", "Chi Át", Look.Phase),
        ("rong_cuon", "Rồng cuốn", Look.WinRibbon),
        ("sanh_rong", "Sảnh rồng", Look.WinRibbon),
        ("13_cay_dong_mau", "Đồng hoa", Look.WinRibbon),
        ("12_cay_dong_mau", "12 lá đồng màu", Look.WinRibbon),
        ("5_doi_xam", "5 đôi 1 sám", Look.WinRibbon),
        ("luc_phe_bon", "Lục phế bôn", Look.WinRibbon),
        ("3_cai_thung", "3 cái thùng", Look.WinRibbon),
        ("3_cai_sanh", "3 cái sảnh", Look.WinRibbon),
        ("mau_binh", "Mậu binh", Look.WinRibbon),
    ];

    /// <summary>The size of the announcement ribbons (instant wins, fouled hands, sweeps).</summary>
    public static readonly Vector2 RibbonSize = new(300, 76);

    /// <summary>The size of a row's type plate.</summary>
    public static readonly Vector2 RowPlateSize = new(150, 38);

    private static Vector2 SizeOf(Look look) => look switch
    {
        Look.WinRibbon or Look.LossRibbon => RibbonSize,
        Look.Phase => new Vector2(280, 72),
        Look.Row => RowPlateSize,
        _ => new Vector2(120, 44),
    };

    private static readonly Color GoldLight = Color.FromBytes(255, 236, 140);
    private static readonly Color GoldDeep = Color.FromBytes(196, 136, 30);
    private static readonly Color Brown = Color.FromBytes(60, 28, 4, 235);
    private static readonly Color Clear = new(0, 0, 0, 0);

    private static SpriteAtlas Build(IRenderBackend backend)
    {
        const float pad = 4;
        var width = (int)Sprites.Max(s => SizeOf(s.Look).X + pad);
        var height = (int)Sprites.Sum(s => SizeOf(s.Look).Y + pad);
        using var p = backend.CreatePainter(width, height);
        var font = backend.GetFont(FontStyle.Bold);
        var rects = new List<(string, Rect)>();
        float y = 0;
        foreach (var (name, words, look) in Sprites)
        {
            var size = SizeOf(look);
            var r = new Rect(0, y, size.X, size.Y);
            Paint(p, font, r, words, look);
            rects.Add((name, r));
            y += size.Y + pad;
        }
        var texture = p.ToTextureOnFirstDraw(Atlas);
        var atlas = new SpriteAtlas(Atlas);
        foreach (var (name, rect) in rects) atlas.Add(new Sprite(name, texture, rect));
        return atlas;
    }

    /// <summary>How a look is painted: a ribbon or a plate (with its corner radius), its two colours, and the
    /// lettering's size, the room it leaves at the sides and how far it sits above the centre.</summary>
    private readonly record struct Style(bool Ribbon, Color Face, Color Shade, float Radius, float TextSize, float Margin, float Lift);

    private static readonly IReadOnlyDictionary<Look, Style> Styles = new Dictionary<Look, Style>
    {
        [Look.WinRibbon] = new(true, Color.FromBytes(206, 30, 36), Color.FromBytes(120, 8, 16), 0, 34, 96, 3),
        [Look.LossRibbon] = new(true, Color.FromBytes(92, 96, 118), Color.FromBytes(38, 40, 56), 0, 34, 96, 3),
        [Look.Phase] = new(false, Color.FromBytes(30, 52, 110), Color.FromBytes(12, 20, 52), 16, 36, 40, 0),
        [Look.Row] = new(false, Color.FromBytes(70, 36, 12, 240), Color.FromBytes(34, 16, 4, 240), 12, 22, 20, 0),
        [Look.Won] = new(false, Color.FromBytes(214, 40, 40), Color.FromBytes(130, 12, 18), 20, 28, 20, 0),
        [Look.Lost] = new(false, Color.FromBytes(84, 88, 108), Color.FromBytes(36, 38, 52), 20, 28, 20, 0),
        [Look.Drawn] = new(false, Color.FromBytes(30, 128, 96), Color.FromBytes(10, 66, 48), 20, 28, 20, 0),
    };

    private static void Paint(IArtPainter p, IFontMetrics font, Rect r, string words, Look look)
    {
        var style = Styles[look];
        if (style.Ribbon) Ribbon(p, r, style.Face, style.Shade);
        else Plate(p, r, style.Face, style.Shade, style.Radius);
        GoldWords(p, font, words, r.Center + new Vector2(0, -style.Lift), style.TextSize, r.Width - style.Margin);
    }

    /// <summary>A banner ribbon: a gold-edged band over two folded swallow tails.</summary>
    private static void Ribbon(IArtPainter p, Rect r, Color face, Color shade)
    {
        const float tail = 44, drop = 12;
        var bandTop = r.Y + 6;
        var bandHeight = r.Height - drop - 12;
        // the tails, lower than the band, with a V cut into their ends
        foreach (var left in new[] { true, false })
        {
            var x = left ? r.X + 2 : r.XMax - 2 - tail - 10;
            var t = new Rect(x, bandTop + drop, tail + 10, bandHeight);
            p.FillGradient(t, Color.Lerp(face, shade, 0.55f), Color.Lerp(shade, Color.Black, 0.25f));
            p.FillRect(new Rect(t.X, t.Y + 2, t.Width, 2), GoldDeep);
            p.FillRect(new Rect(t.X, t.YMax - 4, t.Width, 2), GoldDeep);
            const float notch = 16;
            var mid = t.Y + t.Height / 2;
            for (var row = t.Y; row < t.YMax; row++)
            {
                var depth = notch * (1 - MathF.Abs(row + 0.5f - mid) / (t.Height / 2));
                if (depth > 0) p.FillRect(left ? new Rect(t.X, row, depth, 1) : new Rect(t.XMax - depth, row, depth, 1), Clear);
            }
            // the fold: a dark wedge where the band turns under
            var fold = left ? r.X + tail : r.XMax - tail - 12;
            p.FillRect(new Rect(fold, bandTop + bandHeight - 2, 12, drop + 2), Color.Lerp(shade, Color.Black, 0.5f));
        }
        var band = new Rect(r.X + tail, bandTop, r.Width - 2 * tail, bandHeight);
        p.FillRect(new Rect(band.X + 2, band.Y + 4, band.Width, band.Height), Color.FromBytes(0, 0, 0, 90));
        p.FillGradient(band, face, shade);
        p.FillRect(new Rect(band.X, band.Y + band.Height * 0.08f, band.Width, band.Height * 0.3f), Color.FromBytes(255, 255, 255, 34));
        p.FillRect(new Rect(band.X, band.Y, band.Width, 4), GoldLight);
        p.FillRect(new Rect(band.X, band.Y + 4, band.Width, 2), GoldDeep);
        p.FillRect(new Rect(band.X, band.YMax - 6, band.Width, 2), GoldDeep);
        p.FillRect(new Rect(band.X, band.YMax - 4, band.Width, 4), GoldLight);
        // two small studs at the band's ends
        foreach (var x in new[] { band.X + 12, band.XMax - 12 })
        {
            p.FillCircle(new Vector2(x, band.Y + band.Height / 2), 5, GoldDeep);
            p.FillCircle(new Vector2(x - 1, band.Y + band.Height / 2 - 1), 3, GoldLight);
        }
    }

    /// <summary>A rounded plate with a double gold frame and a soft gloss.</summary>
    private static void Plate(IArtPainter p, Rect r, Color face, Color shade, float radius)
    {
        p.FillRoundedRect(new Rect(r.X + 1, r.Y + 3, r.Width - 2, r.Height - 3), radius, Color.FromBytes(0, 0, 0, 110));
        p.FillRoundedRect(new Rect(r.X + 1, r.Y + 1, r.Width - 2, r.Height - 4), radius, GoldDeep);
        p.FillRoundedRect(new Rect(r.X + 2, r.Y + 2, r.Width - 4, r.Height - 7), radius - 1, GoldLight);
        var inner = new Rect(r.X + 4, r.Y + 4, r.Width - 8, r.Height - 11);
        p.FillRoundedRect(inner, radius - 3, shade);
        var steps = 6;
        for (var i = 0; i < steps; i++)
        {
            var t = i / (float)steps;
            p.FillRoundedRect(new Rect(inner.X + 1, inner.Y + 1, inner.Width - 2, (inner.Height - 2) * (1 - t)), radius - 4, Color.Lerp(face, shade, t) with { A = 0.45f });
        }
        p.FillRoundedRect(new Rect(inner.X + 4, inner.Y + 2, inner.Width - 8, inner.Height * 0.38f), radius - 6, Color.FromBytes(255, 255, 255, 30));
    }

    /// <summary>Gold letters with a brown outline and a deeper gold underside, shrunk to fit the width.</summary>
    private static void GoldWords(IArtPainter p, IFontMetrics font, string words, Vector2 centre, float size, float maxWidth)
    {
        var width = 0f;
        foreach (var rune in words.EnumerateRunes()) width += font.Advance(rune.Value, size);
        if (width > maxWidth && width > 0) size *= maxWidth / width;
        var outline = MathF.Max(1.5f, size / 14);
        for (var a = 0; a < 8; a++)
        {
            var angle = a * MathF.PI / 4;
            p.DrawTextCentered(words, centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * outline, size, Brown, FontStyle.Bold);
        }
        p.DrawTextCentered(words, centre + new Vector2(0, outline * 0.8f), size, GoldDeep, FontStyle.Bold);
        p.DrawTextCentered(words, centre, size, GoldLight, FontStyle.Bold);
    }
}
