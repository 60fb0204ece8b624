using System.Numerics;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;

namespace Sarn.Table;

/// <summary>
/// The drawing layers of the Tien len, Sam and Phom tables (resource "Prefabs/GamePlay/CanvasGameBai"), which their
/// hand scripts instantiate. The layers cover the table and draw in the order below: seats under cards, buttons
/// and money figures on top.
/// </summary>
public class CanvasGameCard : Component
{
    public const string Resource = "Prefabs/GamePlay/CanvasGameBai";

    public SpriteAtlas? bobai;
    public GameObject? canvasBackCard;
    public GameObject? canvasThrowCard;
    public GameObject? canvasThrowCardTemp;
    public GameObject? canvasCardReanming;
    public GameObject? canvasCardMain;
    public GameObject? canvasPlayer;
    public GameObject? canvasButtonGame;
    public GameObject? canvasTakeCard;
    public GameObject? canvasMCommand;
    public GameObject? groupHutsPhom;
}

/// <summary>The table scene: the felt, the table surface, the table view with its hand container, and the widget pools.</summary>
public static class TableScenes
{
    public const string Gameplay = "GameplayScene";

    /// <summary>
    /// The event button's centre, from the right edge: left of the right seat's card rows (above its avatar), right
    /// of the top seat's money figure.
    /// </summary>
    private const float EventButtonX = -240;

    /// <summary>Registers the kit's resources and the table scene (before the shell's scenes, which then keep it).</summary>
    public static void Register(EngineHost host)
    {
        TableResources.Register(host);
        host.Resources.Register(CanvasGameCard.Resource, BuildCanvasGameCard);
        host.Scenes.Register(Gameplay, _ => Build());
    }

    /// <summary>A layer covering its parent, with a canvas of its own drawn above its earlier siblings.</summary>
    public static GameObject Layer(Transform parent, string name)
    {
        var go = ShellUi.Node(parent, name);
        go.RectTransform.Stretch();
        return go;
    }

    private static GameObject BuildCanvasGameCard()
    {
        var root = new GameObject("CanvasGameBai");
        root.SetActive(false);
        root.RectTransform.Stretch();
        var holder = root.AddComponent<CanvasGameCard>();
        holder.bobai = EngineHost.Current != null && EngineHost.Current.Resources.TryGetAtlas("Cards", out var cards) ? cards : null;
        var t = root.Transform;
        holder.canvasPlayer = Layer(t, "canvasPlayer");
        holder.groupHutsPhom = Layer(t, "groupHutsPhom");
        holder.canvasCardReanming = Layer(t, "canvasCardReanming");
        holder.canvasThrowCard = Layer(t, "canvasThrowCard");
        holder.canvasThrowCardTemp = Layer(t, "canvasThrowCardTemp");
        holder.canvasTakeCard = Layer(t, "canvasTakeCard");
        holder.canvasBackCard = Layer(t, "canvasBackCard");
        holder.canvasCardMain = Layer(t, "canvasCardMain");
        holder.canvasButtonGame = Layer(t, "canvasButtonGame");
        holder.canvasMCommand = Layer(t, "canvasMCommand");
        root.SetActive(true);
        return root;
    }

    private static void Build()
    {
        var root = new GameObject("Canvas") { Tag = "Canvas" };
        root.AddComponent<Canvas>();
        var felt = ShellUi.Node(root.Transform, "Background");
        felt.RectTransform.Stretch();
        ShellUi.AddImage(felt, ShellUi.TableSprite("felt"), raycast: false);

        var tableGo = ShellUi.Node(root.Transform, "Table");
        ShellUi.Place(tableGo, new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(1000, 440));
        var table = ShellUi.AddImage(tableGo, ShellUi.TableSprite("table"), raycast: false);

        var viewer = ShellUi.Node(root.Transform, GameplayView.ObjectName);
        viewer.SetActive(false);
        viewer.RectTransform.Stretch();
        var scripts = ShellUi.Node(viewer.Transform, "Script Handler");
        scripts.RectTransform.Stretch();
        var handGo = ShellUi.Node(viewer.Transform, "Card Hand");
        handGo.RectTransform.Stretch();
        var hand = handGo.AddComponent<CardOnHands>();

        var view = viewer.AddComponent<GameplayView>();
        view.table = table;
        view.cardOnHand = hand;
        view.scriptHandler = scripts;
        var topRight = new Vector2(1, 1);
        view.btnEvent = ShellUi.IconButton(viewer.Transform, "btnEvent", "★", Color.FromBytes(200, 120, 20), topRight, new Vector2(EventButtonX, -128), 56, 26).GameObject;
        view.btnAds = ShellUi.IconButton(viewer.Transform, "btnAds", "♥", Color.FromBytes(190, 40, 70), topRight, new Vector2(-44, -192), 56, 26).GameObject;
        TableResources.CreatePools(root.Transform);
        viewer.SetActive(true);
    }
}
