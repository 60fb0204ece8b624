/*
 * Builds a contact sheet: one labelled cell for each sprite of the UI and Chips atlases, in rows
 * of ten over the felt background. Register hands Build to the scene list under Name; Program does
 * that only when --scene is given, then loads the chosen demo. Build creates the whole tree in one
 * go and nothing here updates it later.
 */
using System.Numerics;
using Sarn.Engine;
using Sarn.Engine.UI;

namespace Sarn.Desktop;

/// <summary>Every generated UI and chip sprite with its name, for people building screens ("--scene art").</summary>
public static class ArtSheetScene
{
    public const string Name = "art";

    public static void Register(EngineHost host) => host.Scenes.Register(Name, Build);

    static void Build(Scene scene)
    {
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>();
        var bg = new GameObject("Background");
        bg.Transform.SetParent(root.Transform, false);
        bg.RectTransform.Stretch();
        bg.AddComponent<Image>().Sprite = Resources.GetAtlas("Table").GetSprite("felt");

        var sprites = Resources.GetAtlas("UI").Sprites.Concat(Resources.GetAtlas("Chips").Sprites).ToList();
        const int cols = 10;
        const float cw = 124, ch = 96;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            var cell = new GameObject(s.Name);
            cell.Transform.SetParent(root.Transform, false);
            var rt = cell.RectTransform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(cw - 6, ch - 6);
            // Anchor and pivot are both the top-left corner, so x counts right and y counts down
            // as a negative. Sprite 23 lands in column 3, row 2: x = 14 + 3 * 124 = 386, y = -12 -
            // 2 * 96 = -204.
            rt.AnchoredPosition = new Vector2(14 + (i % cols) * cw, -12 - (i / cols) * ch);

            var pic = new GameObject("Sprite");
            pic.Transform.SetParent(cell.Transform, false);
            pic.RectTransform.Stretch(4, 22, 4, 4);
            var img = pic.AddComponent<Image>();
            img.Sprite = s;
            // A sprite with a border is sliced, so it can fill the area without distorting its
            // corners; one without keeps its proportions instead.
            if (!s.Border.IsZero)
            {
                img.Type = ImageType.Sliced;
                // Show slices stretched wider than the sprite.
            }
            else img.PreserveAspect = true;

            var label = new GameObject("Name");
            label.Transform.SetParent(cell.Transform, false);
            label.RectTransform.AnchorMin = Vector2.Zero;
            label.RectTransform.AnchorMax = new Vector2(1, 0);
            label.RectTransform.Pivot = new Vector2(0.5f, 0);
            label.RectTransform.SizeDelta = new Vector2(0, 20);
            var t = label.AddComponent<Text>();
            t.Value = s.Name;
            t.FontSize = 13;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = new Color(1, 0.95f, 0.8f);
        }
    }
}
