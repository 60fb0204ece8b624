using System.Text;
using Sarn.Engine;
using Sarn.Engine.UI;

namespace Sarn.Client.Tests.Layout;

/// <summary>One thing a player cannot read or press, at one moment of a table: the rule, the two widgets and the phase.</summary>
public sealed record LayoutFault(string Phase, string Rule, string First, string Second)
{
    public override string ToString() => $"[{Phase}] {Rule}: {First} | {Second}";
}

/// <summary>A graphic of the listed frame as the check sees it.</summary>
public sealed record LayoutItem(DrawnGraphic Drawn, string Name, bool Word)
{
    public Graphic Graphic => Drawn.Graphic;
    public Rect Shown => Drawn.Shown;
    public int Order => Drawn.Order;
    public bool IsText => Graphic is Text;
    public string Value => (Graphic as Text)?.Value ?? (Graphic as Image)?.Sprite?.Name ?? "";

    /// <summary>True when this graphic lies in the other's object or below it.</summary>
    public bool Within(LayoutItem other) => Graphic.Transform.IsChildOf(other.Graphic.Transform);
}

/// <summary>An overlap the check lets pass, with the reason a player still reads everything.</summary>
public sealed record LayoutAllowance(string Reason, Func<LayoutItem, LayoutItem, bool> Applies);

/// <summary>
/// Reads a laid-out frame as a player would and lists what cannot be read or pressed:
/// a text over another text, over a card face or under a panel drawn over it; a text or button partly off the
/// canvas or under the header or footer bar; a pressable button whose centre another widget takes.
/// What lies under a modal window's full-screen dimmer is not read.
/// </summary>
public static class LayoutCheck
{
    /// <summary>Least alpha at which a graphic counts as shown (fades in and out are not read).</summary>
    public const float Shown = 0.3f;

    /// <summary>Least overlap, in screen pixels each way, that counts (anti-aliased edges touching is none).</summary>
    public const float Slack = 2f;

    /// <summary>The overlaps every table allows.</summary>
    public static readonly LayoutAllowance[] Common =
    [
        new("a label printed on a card, a button or a badge belongs to it", (a, b) => a.Within(b) || b.Within(a)),
        new("the glyph pictures of one figure (money, seconds) sit side by side under one parent",
            (a, b) => a.Word && b.Word && a.Graphic is Image && b.Graphic is Image && a.Graphic.Transform.Parent == b.Graphic.Transform.Parent),
    ];

    /// <summary>Atlases whose pictures carry words or figures: they are read like texts.</summary>
    public static readonly string[] WordAtlases =
    [
        Sarn.Table.TableArt.DigitsAtlas, Sarn.Table.TableArt.MoneyAtlas, Sarn.Table.TableArt.ActionAtlas,
        Sarn.Games.TienLen.RankBadges.Atlas, Sarn.Games.Phom.PhomRank.Atlas, Sarn.Games.MauBinh.MBRank.Atlas,
        Sarn.Games.Lieng.LiengRank.Atlas, Sarn.Games.BaCay.CanvasBayCayGame.TurnAtlas,
    ];

    private static HashSet<Sprite>? _faces;

    /// <summary>Card faces: the sprites of the "Cards" atlas named after a card.</summary>
    private static HashSet<Sprite> Faces()
    {
        if (_faces is { } known) return known;
        var set = new HashSet<Sprite>();
        if (EngineHost.Require.Resources.TryGetAtlas("Cards", out var atlas))
            foreach (var card in Sarn.Protocol.Card.cards)
                if (atlas.GetSprite(card.getCardstring()) is { } s) set.Add(s);
        return _faces = set;
    }

    /// <summary>Forgets the card faces of an earlier host.</summary>
    public static void Reset() => _faces = null;

    public static bool IsCard(LayoutItem item) => item.Graphic is Image { Sprite: { } s } && Faces().Contains(s);

    /// <summary>The pictures of the word atlases made so far (they are drawn on first use).</summary>
    private static HashSet<Sprite> Words(EngineHost host)
    {
        var set = new HashSet<Sprite>();
        foreach (var name in WordAtlases)
            if (host.Resources.TryGetAtlas(name, out var atlas))
                foreach (var s in atlas.Sprites) set.Add(s);
        return set;
    }

    /// <summary>Lists the faults of the frame as it stands now.</summary>
    public static List<LayoutFault> Check(EngineHost host, string phase, IEnumerable<LayoutAllowance>? allowed = null)
    {
        var allow = Common.Concat(allowed ?? []).ToArray();
        var drawn = host.Ui.ListDrawn();
        var screen = new Rect(0, 0, host.Backend.Width, host.Backend.Height);
        float slack = Slack;
        var shown = drawn.Where(d => d.Alpha >= Shown && d.Shown.Width > 0 && d.Shown.Height > 0).ToList();
        // a modal window dims everything under it: only what is drawn from its dimmer on is read
        int from = 0;
        foreach (var d in shown)
            if (IsDimmer(d, screen)) from = d.Order;
        var words = Words(host);
        bool IsWord(Graphic g) => g is Text t ? !string.IsNullOrWhiteSpace(t.Value) : g is Image { Sprite: { } s } && words.Contains(s);
        var items = shown.Where(d => d.Order >= from).Select(d => new LayoutItem(d, NameOf(d.Graphic), IsWord(d.Graphic))).ToList();
        var texts = items.Where(i => i.Word).ToList();
        var cards = items.Where(IsCard).ToList();
        var panels = items.Where(i => i.Graphic is Image && !IsCard(i) && !texts.Contains(i) && !Full(i.Shown, screen)).ToList();
        var bars = items.Where(IsBar).ToList();
        var faults = new List<LayoutFault>();
        var seen = new HashSet<(string, string, string)>();

        bool Allowed(LayoutItem a, LayoutItem b) => allow.Any(x => x.Applies(a, b));
        bool Overlap(Rect a, Rect b)
        {
            var i = a.Intersect(b);
            return i.Width > slack && i.Height > slack;
        }
        void Pairs(string rule, List<LayoutItem> first, List<LayoutItem> second, Func<LayoutItem, LayoutItem, bool> when)
        {
            foreach (var a in first)
                foreach (var b in second)
                {
                    if (ReferenceEquals(a, b) || !when(a, b) || !Overlap(a.Shown, b.Shown) || Allowed(a, b)) continue;
                    // one figure drawn glyph by glyph is one finding
                    if (seen.Add((rule, Key(a), Key(b)))) faults.Add(new LayoutFault(phase, rule, Describe(a), Describe(b)));
                }
        }

        Pairs("text over text", texts, texts, (a, b) => a.Order < b.Order);
        Pairs("text and card face", texts, cards, (_, _) => true);
        Pairs("text under a panel", texts, panels, (t, p) => p.Order > t.Order && !IsBar(p) && Opaque(p));

        var buttons = items.Where(i => i.Graphic.GetComponentInParent<Button>() is { } b && b.GameObject == i.Graphic.GameObject).ToList();
        foreach (var item in texts.Concat(buttons))
        {
            if (!Inside(item.Shown, screen, slack))
                faults.Add(new LayoutFault(phase, "off the canvas", Describe(item), $"canvas {screen.Width}x{screen.Height}"));
            foreach (var bar in bars)
                if (!item.Graphic.Transform.IsChildOf(bar.Graphic.Transform.Parent!) && Overlap(item.Shown, bar.Shown) && !Allowed(item, bar))
                    faults.Add(new LayoutFault(phase, "under a bar", Describe(item), Describe(bar)));
        }
        foreach (var item in buttons)
        {
            var button = item.Graphic.GetComponent<Button>()!;
            if (!button.IsInteractable() || !item.Drawn.HitTarget) continue;
            var hit = host.Ui.Raycast(item.Shown.Center);
            if (hit is null || hit.Transform.IsChildOf(button.Transform)) continue;
            var cover = items.LastOrDefault(i => i.Graphic.GameObject == hit);
            if (cover is not null && Allowed(item, cover)) continue;
            faults.Add(new LayoutFault(phase, "button covered", Describe(item), cover is not null ? Describe(cover) : NameOf(hit)));
        }
        return faults;
    }

    private static bool Full(Rect r, Rect screen) => r.Width * r.Height >= 0.9f * screen.Width * screen.Height;

    private static bool Opaque(LayoutItem panel) => panel.Drawn.Alpha >= 0.6f;

    private static bool Inside(Rect r, Rect screen, float slack)
        => r.X >= screen.X - slack && r.Y >= screen.Y - slack && r.XMax <= screen.XMax + slack && r.YMax <= screen.YMax + slack;

    private static bool IsBar(LayoutItem i) => i.Graphic.GameObject.Name == "Bar" && i.Graphic.Transform.Parent?.GameObject.Tag == "Bar";

    /// <summary>A dark veil over the whole canvas (a modal window's).</summary>
    private static bool IsDimmer(DrawnGraphic d, Rect screen)
    {
        if (d.Graphic is not Image { Sprite: var s } image || !Full(d.Shown, screen)) return false;
        var c = image.Color;
        return c.R < 0.2f && c.G < 0.2f && c.B < 0.2f && (s is null || s.Name == "white");
    }

    private static string Key(LayoutItem i) => i.IsText ? $"{i.Graphic.GetHashCode()}" : $"{i.Graphic.Transform.Parent?.GetHashCode()}";

    private static string Describe(LayoutItem i)
    {
        var r = i.Shown;
        var at = FormattableString.Invariant($"@{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}");
        return i.IsText ? $"{i.Name} \"{i.Value}\" {at}" : $"{i.Name} {at}";
    }

    /// <summary>The object's last three names on its path, enough to find it.</summary>
    public static string NameOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null && names.Count < 3; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static string NameOf(Graphic g) => NameOf(g.GameObject);

    /// <summary>The faults as lines, for a failing assertion.</summary>
    public static string Report(IEnumerable<LayoutFault> faults)
    {
        var sb = new StringBuilder();
        foreach (var f in faults) sb.AppendLine(f.ToString());
        return sb.ToString();
    }
}
