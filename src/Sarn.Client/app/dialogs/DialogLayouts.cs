/*
 * Builds the node trees of the common dialogs and the busy spinner in code, and registers a
 * builder for them under the resource paths that the views name in their ResourceTemplate
 * attributes. Register only hands over the builders; a tree is made when its builder runs. Frame
 * lays out what the dialogs share, then the builder adds its own controls, assigns what the view
 * needs and activates the root last. That order matters: BaseDialog hooks its buttons when it is
 * enabled and passes over those that are still null.
 */
using System.Numerics;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;

namespace Sarn.App.Dialogs;

/// <summary>The layouts of the common windows and the spinner, registered under their resource paths.</summary>
public static class DialogLayouts
{
    public static void Register(ResourceRegistry resources)
    {
        resources.Register("Prefabs/Dialog/DialogConfirm", BuildConfirm);
        resources.Register("Prefabs/Dialog/DialogMessage", BuildMessage);
        // This key ends in "View", unlike its neighbours, because the ResourceTemplate of
        // DialogMessageAdminView spells it so; the two strings have to match.
        resources.Register("Prefabs/Dialog/DialogMessageAdminView", BuildMessageAdmin);
        resources.Register("Prefabs/Dialog/DialogWaiting", BuildWaiting);
        resources.Register("Prefabs/Dialog/DialogInput", BuildInput);
        resources.Register("Prefabs/Dialog/DialogLoading", BuildLoading);
    }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0);

    /// <summary>A window root, its panel with the pop-in and the title and content labels.</summary>
    public static (GameObject Root, GameObject Panel, Text Title, Text Content) Frame(string name, int depth, Vector2 size, bool tapOutsideCloses)
    {
        var root = ShellUi.WindowRoot(name, depth);
        var panel = ShellUi.WindowPanel(root, size, "", out var title);
        var content = ShellUi.Label(panel.Transform, "Content", "", 24, ShellUi.Cream);
        content.RectTransform.Stretch(40, 96, 40, 70);
        // a long notice scrolls (wheel and drag) instead of being cut off
        content.GameObject.AddComponent<TextScroller>();
        var ani = panel.AddComponent<AniShowDialog>();
        ani.onStart = true;
        // Only stores the button: AniShowDialog attaches the handler once the pop-in has
        // completed. A tap then destroys the panel's parent directly, so the record's onDestroy
        // runs but its ButtonCallback is told nothing. If the root has no "outArea" child, no
        // handler is attached.
        if (tapOutsideCloses) ani.outArea = root.Transform.Find("outArea")?.GameObject.GetComponent<Button>();
        return (root, panel, title, content);
    }

    private static GameObject BuildConfirm()
    {
        var (root, panel, title, content) = Frame(nameof(DialogConfirmView), 100, new Vector2(640, 340), false);
        // These captions are only the initial ones, since ShowDialog writes the texts of
        // record.ButtonName over them. The two buttons stand 260 apart and are 210 wide, which
        // leaves a gap of 50.
        var yes = ShellUi.Button(panel.Transform, "buttonTrue", "Đồng ý", "green", Bottom, new Vector2(-130, 56), new Vector2(210, 64));
        var no = ShellUi.Button(panel.Transform, "buttonFalse", "Hủy bỏ", "red", Bottom, new Vector2(130, 56), new Vector2(210, 64));
        var close = ShellUi.CloseButton(panel, "buttonNull");
        var view = root.AddComponent<DialogConfirmView>();
        view.labelTitle = title;
        view.labelContent = content;
        view.buttonTrue = yes.GameObject;
        view.buttonFalse = no.GameObject;
        // DialogConfirmView overrides NullButtonValue, so this button reports null, which a
        // callback can tell from the false of buttonFalse.
        view.buttonNull = close.GameObject;
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildMessage()
    {
        var (root, panel, title, content) = Frame(nameof(DialogMessageView), 100, new Vector2(600, 300), true);
        content.RectTransform.Stretch(40, 96, 40, 70);
        var close = ShellUi.Button(panel.Transform, "buttonNull", "Đóng", "orange", Bottom, new Vector2(0, 56), new Vector2(210, 64));
        var view = root.AddComponent<DialogMessageView>();
        view.labelTitle = title;
        view.labelContent = content;
        // Reports true, not null: DialogMessageView keeps the NullButtonValue of BaseDialog.
        view.buttonNull = close.GameObject;
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildMessageAdmin()
    {
        var (root, panel, header, content) = Frame(nameof(DialogMessageAdminView), 100, new Vector2(700, 400), false);
        // The label from Frame serves as the fixed header here, so the record's own title needs
        // this second label below it.
        var title = ShellUi.LabelAt(panel.Transform, "Title", "", 24, ShellUi.Gold, new Vector2(0.5f, 1), new Vector2(0, -92),
            new Vector2(620, 36), TextAnchor.MiddleCenter, FontStyle.Bold);
        content.RectTransform.Stretch(44, 100, 44, 118);
        var yes = ShellUi.Button(panel.Transform, "buttonTrue", "Đồng ý", "green", Bottom, new Vector2(0, 56), new Vector2(220, 64));
        var close = ShellUi.CloseButton(panel, "buttonNull");
        var view = root.AddComponent<DialogMessageAdminView>();
        // Has to be set before the root is activated, because Awake writes the header caption and
        // returns at once when the label is null.
        view.titleHeader = header;
        view.labelTitle = title;
        view.labelContent = content;
        view.buttonTrue = yes.GameObject;
        view.buttonNull = close.GameObject;
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildWaiting()
    {
        var (root, panel, title, content) = Frame(nameof(DialogWaitingView), 100, new Vector2(520, 220), false);
        // These texts stay on screen because the labels are not assigned to the view: ShowDialog
        // skips null labels and so cannot overwrite them with the record's empty strings.
        title.Value = "Vui lòng chờ";
        content.Value = "Đang chờ ván mới…";
        content.RectTransform.Stretch(30, 30, 30, 70);
        var view = root.AddComponent<DialogWaitingView>();
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildInput()
    {
        // The depth of 10 repeats the one in the view's ResourceTemplate. There is no close button
        // and no tap outside, so the player can only answer true or false.
        var (root, panel, title, content) = Frame(nameof(DialogInputView), 10, new Vector2(620, 360), false);
        content.RectTransform.Stretch(40, 200, 40, 70);
        var input = ShellUi.Input(panel.Transform, "input", "", Centre, new Vector2(0, -6), new Vector2(480, 58));
        var yes = ShellUi.Button(panel.Transform, "buttonTrue", "Đồng ý", "green", Bottom, new Vector2(-130, 56), new Vector2(210, 64));
        var no = ShellUi.Button(panel.Transform, "buttonFalse", "Hủy bỏ", "red", Bottom, new Vector2(130, 56), new Vector2(210, 64));
        var view = root.AddComponent<DialogInputView>();
        view.labelTitle = title;
        view.labelContent = content;
        view.input = input;
        view.buttonTrue = yes.GameObject;
        view.buttonFalse = no.GameObject;
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildLoading()
    {
        var root = new GameObject(nameof(LoadingView)) { Tag = "Window" };
        // Kept inactive while it is built, so that LoadingView does not start before its icon and
        // blocker are assigned.
        root.SetActive(false);
        root.RectTransform.Stretch();
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 100;
        var blocker = ShellUi.Node(root.Transform, "Blocker");
        blocker.RectTransform.Stretch();
        ShellUi.AddImage(blocker, ShellUi.UiSprite("white"), new Color(0, 0, 0, 0.35f));
        var icon = ShellUi.Node(root.Transform, "loadingIcon");
        ShellUi.Place(icon, Centre, Vector2.Zero, new Vector2(96, 96));
        for (var i = 0; i < 8; i++)
        {
            var dot = ShellUi.Node(icon.Transform, "Dot" + i);
            // Sets the dots 45 degrees apart, clockwise from the top: dot 0 lies at (0, 36) and
            // dot 2 at (36, 0). From dot 0 to dot 7 the size falls from 18 to 11 and the opacity
            // from 1 to 0.3.
            var angle = i * MathF.PI / 4;
            ShellUi.Place(dot, Centre, new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * 36, new Vector2(18 - i, 18 - i));
            ShellUi.AddImage(dot, ShellUi.UiSprite("circle"), ShellUi.Gold with { A = 1f - i * 0.1f }, raycast: false);
        }
        // Both parts start hidden while the root itself is active; ShowSpinner switches them, and
        // IsShown and Update go by the icon's state.
        icon.SetActive(false);
        blocker.SetActive(false);
        var view = root.AddComponent<LoadingView>();
        view.loadingIcon = icon;
        view.blocker = blocker;
        root.SetActive(true);
        return root;
    }
}
