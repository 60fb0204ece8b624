using System.Collections;
using System.Numerics;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;

namespace Sarn.Table;

/// <summary>Pool names of the table's widgets.</summary>
public static class TablePool
{
    public const string Card = "Card";
    public const string Coin = "Coin";
    public const string Player = "Player";
    public const string Mark = "Mark";
    public const string Money = "M_Money";
}

/// <summary>An emoticon that bobs over a seat for two seconds.</summary>
public sealed class EmoticonSticker : Component
{
    public const string Resource = "Prefabs/GamePlay/EmoticonSticker";

    public SpriteAtlas? emoticonAtlas;

    public static EmoticonSticker Create(string name, Transform parent)
    {
        var go = Resources.Instantiate(Resource);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
        var sticker = go.GetOrAddComponent<EmoticonSticker>();
        var image = go.GetComponent<Image>();
        var clean = name.Replace("(Clone)", "", StringComparison.Ordinal);
        if (image != null && sticker.emoticonAtlas != null && sticker.emoticonAtlas.TryGetSprite(clean, out var sprite)) image.Sprite = sprite;
        sticker.killMeAfter(2);
        go.Transform.TweenLocalMoveY(20, 0.5f).SetLoops(-1, LoopType.Yoyo).SetTarget(go);
        return sticker;
    }

    public void killMeAfter(float seconds) => StartRoutine(KillAfter(GameObject, seconds));

    internal static IEnumerator KillAfter(GameObject go, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Destroy(go);
    }
}

/// <summary>A chat bubble over a seat for two seconds.</summary>
public sealed class GameplayPlayerChat : Component
{
    public const string Resource = "Prefabs/GamePlay/PlayerChat";

    public Text? txtContent;

    public static GameplayPlayerChat Create(string chatContent, Transform player)
    {
        var go = Resources.Instantiate(Resource);
        go.Name = "Chat Content";
        go.Transform.SetParent(player, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        var chat = go.GetOrAddComponent<GameplayPlayerChat>();
        if (chat.txtContent != null) chat.txtContent.Value = chatContent;
        chat.killMeAfter(2);
        return chat;
    }

    public void killMeAfter(float seconds) => StartRoutine(EmoticonSticker.KillAfter(GameObject, seconds));
}

/// <summary>
/// The point badge of a seat: up to three digit sprites, rented from the pool "Mark". The digits shrink together
/// so the whole number stays inside the round badge.
/// </summary>
public sealed class GameplayPlayerPoint : Component
{
    /// <summary>The largest number the badge shows; totals beyond it (or below 0) are shown at the nearest bound.</summary>
    public const int MaxPoint = 999;

    /// <summary>The scale of a digit sprite when the number fits at it.</summary>
    public const float DigitScale = 0.5f;

    /// <summary>The width, inside the badge, the row of digits may take.</summary>
    public const float DigitRoom = 48;

    /// <summary>How far, in sprite pixels, neighbouring digit sprites overlap: their blank margins.</summary>
    public const float DigitTuck = 12;

    public SpriteAtlas? atlasMark;
    public Image? hundreds;
    public Image? tens;
    public Image? unit;

    public static GameplayPlayerPoint? Create(int point, Vector2 position, Transform? parent)
    {
        if (parent == null) return null;
        var go = PoolManager.Instance?.GetObjectFromPool(TablePool.Mark);
        var badge = go?.GetComponent<GameplayPlayerPoint>();
        if (go == null || badge == null) return null;
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(position, 0);
        go.Transform.LocalScale = Vector3.One;
        badge.Show(point);
        return badge;
    }

    private void Show(int point)
    {
        point = Math.Clamp(point, 0, MaxPoint);
        Place(hundreds, point > 99, point / 100);
        Place(tens, point > 9, point / 10 % 10);
        Place(unit, true, point % 10);
        Fit();
    }

    private void Place(Image? image, bool shown, int digit)
    {
        if (image == null) return;
        image.GameObject.SetActive(shown);
        if (shown) SetDigit(image, digit);
    }

    private void SetDigit(Image image, int digit)
    {
        if (atlasMark != null && atlasMark.TryGetSprite(Digits.Of(digit), out var sprite))
        {
            image.Sprite = sprite;
            image.SetNativeSize();
        }
    }

    /// <summary>
    /// Scales the shown digits alike so their row fits in <see cref="DigitRoom"/>, each sprite's blank margin
    /// tucked under its neighbour's.
    /// </summary>
    private void Fit()
    {
        float width = 0;
        var count = 0;
        foreach (var image in (ReadOnlySpan<Image?>)[hundreds, tens, unit])
        {
            if (image == null || !image.GameObject.ActiveSelf) continue;
            width += image.RectTransform.Rect.Width;
            count++;
        }
        width -= DigitTuck * Math.Max(0, count - 1);
        var scale = width > 0 ? MathF.Min(DigitScale, DigitRoom / width) : DigitScale;
        foreach (var image in (ReadOnlySpan<Image?>)[hundreds, tens, unit])
            if (image != null) image.Transform.LocalScale = new Vector3(scale, scale, 1);
        if (tens?.Transform.Parent?.GetComponent<HorizontalLayoutGroup>() is { } row) row.Spacing = -DigitTuck * scale;
    }

    protected override void OnDisable()
    {
        hundreds?.GameObject.SetActive(false);
        tens?.GameObject.SetActive(true);
        unit?.GameObject.SetActive(true);
    }

    public void DestroyMe()
    {
        if (!IsDestroyed) GameObject.DestroyAndReturnToPool(TablePool.Mark);
    }
}

/// <summary>A floating money figure: plus or minus sign and characters in gain or loss sprites, rented from "M_Money".</summary>
public sealed class MBonus : Component
{
    public Image? number;
    public Transform? M_Group;
    public SpriteAtlas? atlas;

    public static MBonus? Create(string goldAmount, Vector2 position, Transform? parent)
    {
        var go = PoolManager.Instance?.GetObjectFromPool(TablePool.Money);
        var figure = go?.GetComponent<MBonus>();
        if (go == null || figure == null) return null;
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(position.X, position.Y - 35, 0);
        go.Transform.LocalScale = Vector3.One;
        figure.Fill(goldAmount);
        return figure;
    }

    private void Fill(string text)
    {
        bool loss = text.StartsWith('-');
        var prefix = loss ? "tru" : "cong";
        if (!loss) AddChar("cong");
        foreach (var c in text) AddChar(TransferChar(prefix, c));
    }

    private void AddChar(string spriteName)
    {
        if (number == null || M_Group == null) return;
        var image = Instantiate(number, M_Group, false);
        image.Transform.LocalScale = Vector3.One;
        if (atlas != null && atlas.TryGetSprite(spriteName, out var sprite))
        {
            image.Sprite = sprite;
            image.SetNativeSize();
        }
        image.GameObject.SetActive(true);
    }

    /// <summary>The sprite name of one character of a figure text.</summary>
    public string TransferChar(string prefix, char c) => c switch
    {
        '+' => "cong",
        '-' => "tru",
        '.' => prefix + "cham",
        _ => prefix + c,
    };

    /// <summary>The characters of this figure, in order (tests and tools).</summary>
    public IEnumerable<string> Characters()
    {
        if (M_Group == null) yield break;
        foreach (var child in M_Group)
            if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<Image>() is { } image) yield return image.Sprite?.Name ?? "";
    }

    protected override void OnDisable()
    {
        // A figure handed out again starts with no characters.
        if (M_Group == null) return;
        foreach (var child in M_Group) DestroyImmediate(child.GameObject);
    }

    /// <summary>Ends the figure: back to its pool.</summary>
    public void DestroyMe()
    {
        if (!IsDestroyed && GameObject.ActiveSelf) GameObject.DestroyAndReturnToPool(TablePool.Money);
    }
}

/// <summary>The rise of a money figure: 70 up over 2 s each time it is enabled, then the figure ends.</summary>
public sealed class MBonusAnim : Component
{
    public MBonus? myMBonus;
    public Sequence? mySequence;

    protected override void OnEnable()
    {
        if (!GameObject.ActiveInHierarchy) return;
        mySequence?.Kill();
        mySequence = Tweens.Sequence()
            .Append(Transform.TweenLocalMoveY(70, 2).SetRelative())
            .OnComplete(() => myMBonus?.DestroyMe());
    }

    protected override void OnDisable()
    {
        mySequence?.Kill();
        mySequence = null;
    }
}

/// <summary>The countdown digit sprites.</summary>
public sealed class NumberSprite : Component
{
    public const string Resource = "Prefabs/GamePlay/NumberSprite";

    public SpriteAtlas? atlasRank;

    /// <summary>The digit sprite named by the decimal text of <paramref name="index"/>, or none.</summary>
    public static Sprite? GetSpriteNumber(int index)
    {
        var atlas = Resources.Load<GameObject>(Resource)?.GetComponent<NumberSprite>()?.atlasRank;
        return atlas != null && atlas.TryGetSprite(Digits.Of(index), out var sprite) ? sprite : null;
    }
}

/// <summary>Builds the in-game action buttons (index 0 the main action, 1 the others).</summary>
public sealed class ActionButtonFactory : Component
{
    public const string Resource = "Prefabs/GamePlay/ActionButton";

    public Sprite?[] spButton = [];
    public GameObject? buttonTemplate;

    public static GameObject CretaButton(int indexButton)
    {
        var factory = Resources.Load<GameObject>(Resource)?.GetComponent<ActionButtonFactory>()
            ?? throw new InvalidOperationException("The action-button resource has no factory.");
        if (factory.buttonTemplate == null) throw new InvalidOperationException("The action-button resource has no button template.");
        var button = Instantiate(factory.buttonTemplate);
        button.Transform.SetParent(null, false);
        if (button.GetComponent<Image>() is { } image && indexButton >= 0 && indexButton < factory.spButton.Length)
            image.Sprite = factory.spButton[indexButton];
        button.Transform.LocalScale = Vector3.One;
        button.SetActive(true);
        return button;
    }
}

/// <summary>Invariant decimal texts of small numbers without allocating for the common ones.</summary>
internal static class Digits
{
    private static readonly string[] Small = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int value) =>
        value >= 0 && value < Small.Length ? Small[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
