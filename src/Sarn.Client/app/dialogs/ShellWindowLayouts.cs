/*
 * Builds the create-table, settings, menu, announcements and social-login windows in code, and
 * holds the record and view of the social login. Register ties resource paths to builders, which
 * run only when a window is needed. A builder makes the root and panel, adds the controls, assigns
 * them to the fields of the view component and activates the root last, so that the view wakes
 * with its fields filled. For the social login, the record shows the view, and the pressed button
 * comes back through OnPressButton to the record's onDone.
 */
using System.Numerics;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;

namespace Sarn.App.Dialogs;

/// <summary>The desktop social kit's login window: asks for the name to sign in with.</summary>
public sealed class DialogSocialLogin : AbstractDialogData
{
    /// <summary>
    /// The answer travels through onDone alone; ButtonCallback stays null unless the caller sets it
    /// as well.
    /// </summary>
    public DialogSocialLogin(Action<string?> onDone)
    {
        Title = "Đăng nhập Facebook";
        Content = "Nhập tên hiển thị của bạn";
        this.onDone = onDone;
    }

    /// <summary>Told the name, or null when the player cancelled.</summary>
    public Action<string?> onDone;

    /// <summary>
    /// Passing true plays the popup sound, which the common dialogs leave out.
    /// </summary>
    public override void ShowDialog() => DialogSocialLoginView.Instance.ShowDialog(this, true);
}

[ResourceTemplate("Prefabs/Dialog/DialogSocialLogin", 100, true)]
public sealed class DialogSocialLoginView : BaseDialog<DialogSocialLogin, DialogSocialLoginView>
{
    public InputField? nameInput;

    /// <summary>
    /// Called by OnClickButton before the window is destroyed, so onDone runs while this instance
    /// is still live. Another DialogSocialLogin shown from inside onDone would land in this window
    /// and vanish with it. Destroying the window without a button press does not call onDone.
    /// </summary>
    public override void OnPressButton(bool? value, DialogSocialLogin? record)
    {
        // Trims first, so that a name of blanks counts as empty: " An " gives "An", while "   "
        // gives "" and is reported as null even when the player agreed.
        var name = nameInput?.Text.Trim() ?? "";
        record?.onDone(value == true && name.Length > 0 ? name : null);
    }
}

/// <summary>Layouts of the create-table, settings, menu, announcements and social-login windows.</summary>
public static class ShellWindowLayouts
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Bottom = new(0.5f, 0);

    /// <summary>
    /// Passes the builders as delegates, so nothing is built here. A key has to equal the path in
    /// the view's ResourceTemplate, as "Prefabs/Dialog/DialogSocialLogin" does above.
    /// </summary>
    public static void Register(ResourceRegistry resources)
    {
        resources.Register("Prefabs/Dialog/DialogCreateTable", BuildCreateTable);
        resources.Register("Prefabs/Dialog/DialogSetup", BuildSetup);
        resources.Register("Prefabs/Dialog/DialogMenu", BuildMenu);
        resources.Register("Prefabs/Dialog/DialogNotify", BuildNotify);
        resources.Register("Prefabs/Dialog/DialogSocialLogin", BuildSocialLogin);
    }

    private static GameObject BuildCreateTable()
    {
        var root = ShellUi.WindowRoot(nameof(DialogCreateRoomView), 100);
        var panel = ShellUi.WindowPanel(root, new Vector2(760, 420), "", out var header);
        // Gets the pop-in but no outArea, so AniShowDialog attaches no handler for a tap outside
        // the panel.
        panel.AddComponent<AniShowDialog>();
        ShellUi.LabelAt(panel.Transform, "Hint", "Chọn mức cược", 22, ShellUi.Cream, Top, new Vector2(0, -84), new Vector2(600, 34));
        // Added before the loop because the loop appends to the view's button list.
        var view = root.AddComponent<DialogCreateRoomView>();
        for (var i = 0; i < 6; i++)
        {
            // Fills two rows of three from left to right. Button 4 has column 1 and row 1, so it
            // is blue and sits at (0, -80). Steps of 220 and 100 leave gaps of 20 across and 24
            // down between buttons of 200 by 76.
            var col = i % 3;
            var row = i / 3;
            var button = ShellUi.Button(panel.Transform, "btnRoom" + i, "", row == 0 ? "green" : "blue", Centre,
                new Vector2((col - 1) * 220, 20 - row * 100), new Vector2(200, 76), 28);
            // The position in the list equals the number in the button's name, so the order of
            // creation has to be kept.
            view.lsBtnRoom.Add(button);
        }
        view.btnClose = ShellUi.CloseButton(panel);
        view.titleHeader = header;
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildSetup()
    {
        var root = ShellUi.WindowRoot(nameof(DialogSetupView), 100);
        var panel = ShellUi.WindowPanel(root, new Vector2(620, 420), "CÀI ĐẶT", out _);
        panel.AddComponent<AniShowDialog>();
        var view = root.AddComponent<DialogSetupView>();
        // one neutral picture: the switch colours its track itself
        view.switches = [ShellUi.UiSprite("btn_grey"), ShellUi.UiSprite("btn_grey")];
        // The last argument is the height of the row from the panel's centre, shared by caption
        // and switch; the two rows lie 90 apart.
        view.btnSound = Switch(panel, "btnSound", "Âm thanh", 60);
        view.btnVibrate = Switch(panel, "btnVibrate", "Rung", -30);
        view.quitGame = ShellUi.Button(panel.Transform, "quitGame", "Thoát game", "red", Bottom, new Vector2(0, 56), new Vector2(240, 64));
        view.btnClose = ShellUi.CloseButton(panel);
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Builds one settings row and returns only its button; the ShellSwitch that draws the state
    /// sits on the same object and can be reached from there.
    /// </summary>
    private static Button Switch(GameObject panel, string name, string caption, float y)
    {
        ShellUi.LabelAt(panel.Transform, name + "Label", caption, 26, ShellUi.Cream, Centre, new Vector2(-120, y), new Vector2(240, 50),
            TextAnchor.MiddleLeft, FontStyle.Bold);
        var go = ShellUi.Node(panel.Transform, name);
        ShellUi.Place(go, Centre, new Vector2(150, y), new Vector2(130, 54));
        var track = ShellUi.AddImage(go, ShellUi.UiSprite("btn_grey"), sliced: true);
        var button = ShellUi.TintOnHover(go.AddComponent<Button>());
        // The button tints the track, not the knob or the state text.
        button.TargetGraphic = track;
        var look = go.AddComponent<ShellSwitch>();
        look.track = track;
        look.state = ShellUi.Label(go.Transform, "State", "", 18, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold);
        look.state.RectTransform.Stretch(14, 0, 14, 0);
        var knob = ShellUi.Node(go.Transform, "Knob");
        // Anchor and pivot are both at the left middle, so x is the distance from the track's left
        // edge. A knob of 46 in a track 54 high leaves a margin of 4 above and below, the same as
        // the 4 at the left.
        ShellUi.Place(knob, new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(46, 46), new Vector2(0, 0.5f));
        // Takes no raycast, so that a press on the knob still reaches the button beneath it.
        ShellUi.AddImage(knob, ShellUi.UiSprite("circle"), Color.White, raycast: false);
        look.knob = knob.RectTransform;
        // Comes after track, state and knob are assigned, and gives the switch a defined look
        // before any setting is applied.
        look.Show(false);
        return button;
    }

    private static GameObject BuildMenu()
    {
        var root = ShellUi.WindowRoot(nameof(DialogMenuView), 100);
        var panel = ShellUi.Node(root.Transform, "Panel");
        // Anchor and pivot are both the top right corner, so the panel keeps 20 from the right
        // edge and 84 from the top at any screen width.
        ShellUi.Place(panel, new Vector2(1, 1), new Vector2(-20, -84), new Vector2(300, 270), new Vector2(1, 1));
        ShellUi.AddImage(panel, ShellUi.UiSprite("panel"), sliced: true);
        panel.AddComponent<AniShowDialog>();
        var view = root.AddComponent<DialogMenuView>();
        view.btnNotify = ShellUi.Button(panel.Transform, "btnNotify", "Thông báo", "blue", Top, new Vector2(0, -52), new Vector2(240, 60));
        view.btnSetup = ShellUi.Button(panel.Transform, "btnSetup", "Cài đặt", "green", Top, new Vector2(0, -132), new Vector2(240, 60));
        // Despite its name, btnClose carries the caption "Thoát game", the same as quitGame in the
        // settings window.
        view.btnClose = ShellUi.Button(panel.Transform, "btnClose", "Thoát game", "red", Top, new Vector2(0, -212), new Vector2(240, 60));
        // The outside area goes to the view and not to AniShowDialog, so the pop-in attaches no
        // closing handler here. The field is null if the root has no such child.
        view.areaOut = root.Transform.Find("outArea")?.GameObject.GetComponent<Button>();
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildNotify()
    {
        var root = ShellUi.WindowRoot(nameof(DialogNotifyView), 100);
        var panel = ShellUi.WindowPanel(root, new Vector2(980, 560), "", out var header);
        panel.AddComponent<AniShowDialog>();
        var view = root.AddComponent<DialogNotifyView>();
        view.titleHeader = header;
        view.btnClose = ShellUi.CloseButton(panel);
        view.spActive = [ShellUi.UiSprite("btn_grey"), ShellUi.UiSprite("btn_orange")];

        var tabs = ShellUi.Node(panel.Transform, "Tabs");
        var tr = tabs.RectTransform;
        // With both anchors on the left edge, the horizontal offsets fix the width at 288 - 28 =
        // 260, the width of the tab template. Vertically the strip stretches with the panel: 560 -
        // 30 - 80 = 450.
        tr.AnchorMin = new Vector2(0, 0);
        tr.AnchorMax = new Vector2(0, 1);
        tr.Pivot = new Vector2(0, 1);
        tr.OffsetMin = new Vector2(28, 30);
        tr.OffsetMax = new Vector2(288, -80);
        var tabLayout = tabs.AddComponent<VerticalLayoutGroup>();
        tabLayout.Spacing = 10;
        tabLayout.ChildForceExpandHeight = false;
        // Tabs keep their own height instead of sharing the strip. At 58 each with a spacing of
        // 10, six take 398 of the 450, and a seventh would overflow.
        tabLayout.ChildControlHeight = false;
        view.parentButton = tabs.Transform;

        // Hangs on the panel and not on Tabs, so that the layout group does not count the pattern
        // as a tab; it is inactive so that it is not drawn.
        var template = ShellUi.TintOnHover(ShellUi.Button(panel.Transform, "TabTemplate", "", "grey", Centre, Vector2.Zero, new Vector2(260, 58), 20));
        template.GameObject.SetActive(false);
        view.prebfabButton = template.GameObject;

        var page = ShellUi.Node(panel.Transform, "Page");
        var pr = page.RectTransform;
        pr.AnchorMin = new Vector2(0, 0);
        pr.AnchorMax = new Vector2(1, 1);
        // Starts 22 to the right of the tab strip, which ends at 288, and shares its top and
        // bottom margins.
        pr.OffsetMin = new Vector2(310, 30);
        pr.OffsetMax = new Vector2(-30, -80);
        ShellUi.AddImage(page, ShellUi.UiSprite("panel_shadow"), sliced: true, raycast: false);
        var lines = ShellUi.Node(page.Transform, "Lines");
        lines.RectTransform.Stretch(18, 18, 18, 18);
        var layout = lines.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 14;
        // The reverse of the tab strip: the group sets the height of the lines and spreads them
        // over the whole page.
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = true;
        view.parentText = layout;

        // A pattern like the tab template: inactive, and kept outside Lines so that it takes no
        // share of the page's height.
        var line = ShellUi.Label(panel.Transform, "TextTemplate", "", 22, ShellUi.Cream, TextAnchor.UpperLeft);
        line.GameObject.SetActive(false);
        view.textTemplate = line.GameObject;
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildSocialLogin()
    {
        var (root, panel, title, content) = DialogLayouts.Frame(nameof(DialogSocialLoginView), 100, new Vector2(620, 380), false);
        // The client stands still (time scale 0) while this window is up: no pop-in, it would never finish.
        panel.GetComponent<AniShowDialog>()!.onStart = false;
        content.RectTransform.Stretch(40, 220, 40, 70);
        var input = ShellUi.Input(panel.Transform, "nameInput", "Tên hiển thị", Centre, new Vector2(0, 0), new Vector2(480, 58));
        // Limits the typed text; trimming can only shorten it, so onDone gets at most 64
        // characters.
        input.CharacterLimit = 64;
        var yes = ShellUi.Button(panel.Transform, "buttonTrue", "Đồng ý", "blue", Bottom, new Vector2(-130, 56), new Vector2(210, 64));
        var no = ShellUi.Button(panel.Transform, "buttonFalse", "Hủy bỏ", "red", Bottom, new Vector2(130, 56), new Vector2(210, 64));
        var view = root.AddComponent<DialogSocialLoginView>();
        view.labelTitle = title;
        view.labelContent = content;
        view.nameInput = input;
        view.buttonTrue = yes.GameObject;
        // buttonNull stays unassigned and Frame was told not to close on a tap outside, so these
        // two buttons are the player's ways out.
        view.buttonFalse = no.GameObject;
        root.SetActive(true);
        return root;
    }
}
