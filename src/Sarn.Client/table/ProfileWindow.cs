/*
 * Shows the short profile of one seated player in a window. The data record carries the player,
 * the avatar sprite and a flag that decides how much identity is shown, and its ShowDialog hands
 * the record to the shared view instance. The view writes the texts once per show, so later
 * changes to the player appear only when it is shown again.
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

public sealed class DialogShortProfile : AbstractDialogData
{
    public DataPlayerController player;
    public Sprite? avatar;
    public bool main;

    public DialogShortProfile(DataPlayerController player, Sprite? avatar, bool main)
    {
        this.player = player;
        this.avatar = avatar;
        this.main = main;
    }

    public override void ShowDialog() => DialogShortProfileView.Instance.ShowDialog(this, true);
}

/// <summary>A seated player's short profile: names, id, phone and gold.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogGamePlayProfile", 3, true)]
public sealed class DialogShortProfileView : BaseDialog<DialogShortProfile, DialogShortProfileView>
{
    public GameObject? btnClose;
    public Text? lbFullName;
    public Text? lbUserName;
    public Text? lbUserId;
    public Text? lbSDT;
    public Text? lbGold;
    public Text? lbTotalWin;
    public Text? lbTotalLoss;
    public Image? avatar;
    private readonly ClickBindings _close = new();

    /// <summary>Fills the window; the dialog base's show is not run (no sound, no record kept).</summary>
    public override void ShowDialog(DialogShortProfile record, bool isSound)
    {
        var player = record.player;
        // The full name wins. With none, the user name stands in, and a missing user name becomes
        // an empty string.
        var display = string.IsNullOrEmpty(player.fullName) ? player.userName ?? "" : player.fullName!;
        if (lbFullName != null) lbFullName.Value = display;
        if (lbUserName != null) lbUserName.Value = "TK: " + (record.main ? player.userName : display);
        // Without the flag the id text is left alone, so it keeps the masked "ID: ***" that
        // BuildProfile put there.
        if (record.main && lbUserId != null) lbUserId.Value = "ID: " + player.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (lbSDT != null) lbSDT.Value = "SDT: " + player.mobile;
        if (lbGold != null) lbGold.Value = Util.Convert.FormatMoney(player.gold, System.Globalization.CultureInfo.InvariantCulture);
        DialogJarBurnView.ShowAvatar(avatar, record.avatar, display);
    }

    public override void OnActivated()
    {
        base.OnActivated();
        // The listener is added through _close so that OnDeactivated can take it off again; a
        // button that is not there is passed over.
        if (btnClose?.GetComponent<Button>() is { } close) _close.Add(close, DestroyWindow);
    }

    public override void OnDeactivated()
    {
        _close.RemoveAll();
        base.OnDeactivated();
    }
}
