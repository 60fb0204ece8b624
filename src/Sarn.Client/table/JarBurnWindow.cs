/*
 * Shows a short-lived burst for a win: who won, how much, and a turning light. The data object
 * carries the texts and picture and hands itself to the singleton view, which fills its widgets
 * and builds the amount as one cloned image per character. Every call to show restarts a 3 s timer
 * that destroys the window, and destruction releases both that timer and the endless light tween.
 * ShowAvatar is static, so it can fill an avatar without a window instance.
 */
using System.Numerics;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;

namespace Sarn.Table;

public sealed class DialogJarBurn : AbstractDialogData
{
    public string name;
    public string gold;
    public int id;
    public Sprite? bg;

    public DialogJarBurn(string name, int id, string gold, Sprite? bg)
    {
        // Null texts become empty here, so the view can loop over the amount without a null check.
        this.name = name ?? "";
        this.id = id;
        this.gold = gold ?? "";
        this.bg = bg;
    }

    public override void ShowDialog() => DialogJarBurnView.Instance.ShowDialog(this, false);
}

/// <summary>The jackpot burst: the winner, the amount in gain sprites and a spinning light, for 3 s.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogJarBurnView", 100, true)]
public sealed class DialogJarBurnView : BaseDialog<DialogJarBurn, DialogJarBurnView>
{
    public Image? number;
    public Transform? gNumber;
    public SpriteAtlas? PlusMoney;
    public Transform? light;
    public Text? name;
    public Text? id;
    public Image? avatar;
    private IDisposable? _close;
    private Tween? _spin;

    protected override void Start()
    {
        // Each loop adds another 50 degrees to the last angle, so the light turns on without
        // jumping back. It has no end of its own and runs until OnDestroy kills it.
        if (light != null)
            _spin = light.TweenRotateZ(50, 1).SetRelative().SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetTarget(light);
    }

    public override void ShowDialog(DialogJarBurn record, bool isSound)
    {
        base.ShowDialog(record, isSound);
        // A second burst while the window is up replaces the first and gets its full 3 s.
        _close?.Dispose();
        _close = FrameObservable.Timer(3).Subscribe(_ => DestroyWindow());
        if (name != null) name.Value = Util.Convert.ConvertNamePlayer(record.name);
        if (id != null) id.Value = "";
        ShowAvatar(avatar, record.bg, record.name);
        if (gNumber == null || number == null) return;
        // Clears the glyphs of an earlier burst at once, so the new amount is not appended to the
        // old one.
        foreach (var child in gNumber) DestroyImmediate(child.GameObject);
        foreach (var c in record.gold)
        {
            var image = Instantiate(number, gNumber, false);
            image.Transform.LocalScale = Vector3.One;
            // "+1.5" asks for "cong", "cong1", "congcham" and "cong5". A name the atlas lacks
            // still gives an image, with the template's sprite.
            var spriteName = c switch { '+' => "cong", '-' => "tru", '.' => "congcham", _ => "cong" + c };
            if (PlusMoney != null && PlusMoney.TryGetSprite(spriteName, out var sprite))
            {
                image.Sprite = sprite;
                image.SetNativeSize();
            }
            image.GameObject.SetActive(true);
        }
    }

    /// <summary>The characters of the amount on show (tests and tools).</summary>
    public IEnumerable<string> Characters()
    {
        if (gNumber == null) yield break;
        foreach (var child in gNumber)
            if (child.GameObject.GetComponent<Image>() is { } image) yield return image.Sprite?.Name ?? "";
    }

    /// <summary>The picture when there is one, else the name's upper-cased initial on the text "name" beside it.</summary>
    internal static void ShowAvatar(Image? avatar, Sprite? sprite, string? displayName)
    {
        if (avatar == null) return;
        var initial = avatar.Transform.Parent?.Find("name")?.GameObject;
        if (sprite != null)
        {
            avatar.Sprite = sprite;
            avatar.GameObject.SetActive(true);
            return;
        }
        if (initial != null && initial.GetComponent<Text>() is { } text)
        {
            // The empty check must come before the slice, which would throw on an empty string;
            // "minh" gives "M".
            text.Value = string.IsNullOrEmpty(displayName) ? "" : displayName.ToUpperInvariant()[..1];
            initial.SetActive(true);
        }
        avatar.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        _close?.Dispose();
        _spin?.Kill();
        base.OnDestroy();
    }
}
