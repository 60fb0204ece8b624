using System.Numerics;
using Sarn.App;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;

namespace Sarn.Features;

/// <summary>What the account windows share: captions, tab bars, row backgrounds and the texts of a row's children.</summary>
public static class FeatureKit
{
    public static readonly Color Transparent = new(1, 1, 1, 0);

    /// <summary>A caption stored enciphered; "" (and a log line) when it cannot be read.</summary>
    public static string Caption(string cipher)
    {
        try
        {
            return APIGeneric.CryptoDecrypt(cipher);
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            Logger.LogError("A window caption could not be deciphered: {0}", e.Message);
            return "";
        }
    }

    /// <summary>Destroys every child of <paramref name="parent"/> at once, last first.</summary>
    public static void ClearChildren(Transform? parent)
    {
        if (parent == null) return;
        for (var i = parent.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(parent.GetChild(i).GameObject);
    }

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/> at scale 1, active.</summary>
    public static GameObject Row(GameObject template, Transform? parent, string? name = null)
    {
        var go = EngineObject.Instantiate(template, parent);
        go.Transform.LocalScale = Vector3.One;
        if (name != null) go.Name = name;
        go.SetActive(true);
        return go;
    }

    /// <summary>A new cell of a list: a copy of <paramref name="template"/> in the list's content at position 0 and scale 1, active.</summary>
    public static T Cell<T>(GameObject template, ListView view, string? name = null) where T : ListViewCell, new()
    {
        var go = EngineObject.Instantiate(template, view.Content);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        if (name != null) go.Name = name;
        go.SetActive(true);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>Sets the text of the child named <paramref name="child"/>; a missing child is skipped.</summary>
    public static void ChildText(GameObject row, string child, string text)
    {
        var t = row.Transform.Find(child)?.GameObject.GetComponent<Text>();
        if (t != null) t.Value = text;
    }

    /// <summary>The first text under the child named <paramref name="child"/> (inactive ones included).</summary>
    public static Text? FirstTextUnder(GameObject row, string child) =>
        row.Transform.Find(child)?.GameObject.GetComponentInChildren<Text>(true);

    /// <summary>Alternating rows: the second background on rows 0, 2, 4, ...</summary>
    public static Sprite? Background(Sprite?[] backgrounds, int row) =>
        backgrounds.Length < 2 ? null : backgrounds[row % 2 == 0 ? 1 : 0];

    /// <summary>A tab button copied from <paramref name="template"/> into the bar, showing <paramref name="label"/>.</summary>
    public static Button TabButton(GameObject template, Transform bar, string name, string label, Action<Button> onClick)
    {
        var go = Row(template, bar, name);
        var caption = go.GetComponentInChildren<Text>(true);
        if (caption != null) caption.Value = label;
        var button = go.GetComponent<Button>() ?? go.AddComponent<Button>();
        button.OnClick.AddListener(() => onClick(button));
        return button;
    }

    /// <summary>Makes <paramref name="clicked"/> opaque and the other tab buttons transparent, and shows only panel <paramref name="tab"/>.</summary>
    public static void SelectTab(IReadOnlyList<Button> buttons, Button clicked, IReadOnlyList<GameObject?> panels, int tab)
    {
        foreach (var b in buttons)
            if (b.GetComponent<Image>() is { } image) image.Color = Transparent;
        if (clicked.GetComponent<Image>() is { } selected) selected.Color = Color.White;
        foreach (var panel in panels) panel?.SetActive(false);
        if (tab >= 0 && tab < panels.Count) panels[tab]?.SetActive(true);
    }

    /// <summary>Sets a button's picture (normal state).</summary>
    public static void ShowSprite(Button? button, Sprite? sprite)
    {
        if (button == null) return;
        if (button.GetComponent<Image>() is { } image) image.Sprite = sprite;
        button.SetNormalSprite(sprite);
    }

    /// <summary>Row height of a list: the preferred height of its row template.</summary>
    public static float RowHeight(GameObject? template) =>
        template == null ? 60 : LayoutUtility.GetPreferredSize(template.RectTransform, Axis.Vertical);

    /// <summary>Opens an address only when it is an absolute http or https address.</summary>
    public static void OpenWebLink(string? address)
    {
        if (SarnApp.IsWebAddress(address)) Application.OpenUrl(address!);
        else Logger.LogWarning("Not a web address, not opened: {0}", address ?? "");
    }
}
