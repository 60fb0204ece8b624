/*
 * Runs two reward windows: one offers gold for a like, a share, a gift code or a video, the other
 * lists the daily login rewards. A record object carries the pushed data, and its ShowDialog
 * passes the record to the view's Instance, which fills its controls. In the first window a click
 * goes out to a social or server call, and the reply comes back in a callback that may run after
 * the window has closed. The flags for rewards already taken are updated on the shared AppGlobal
 * record.
 */
using System.Collections;
using System.Globalization;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;

namespace Sarn.Features;

/// <summary>The free-gold window's record: the pushed rewards and what the player already took (null before the push).</summary>
public sealed class DialogFreeCoin : AbstractDialogData
{
    public DialogFreeCoin(DataFreeCoin? data) => this.data = data;

    public DataFreeCoin? data;

    public override void ShowDialog() => DialogFreeCoinView.Instance.ShowDialog(this, true);
}

/// <summary>Gold for a like, a share, a gift code, a rating or a video.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogFreeCoinView", 100, true)]
public sealed class DialogFreeCoinView : BaseDialog<DialogFreeCoin, DialogFreeCoinView>
{
    public const string NoCode = "Bạn chưa nhập code";
    public const string PageNotOpened = "Không mở được trang để thích. Vui lòng thử lại sau.";
    public const string RewardFormat = "Thưởng: {0} vàng";
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    public string ANDROID_RATE_URL = "";
    public string IOS_RATE_URL = "";
    public GameObject? gGiftCode;
    public GameObject? gRateApp;
    public GameObject? gWatchVideo;
    public Button? btnClose;
    public Button? btnLike;
    public Text? titleLike;
    public Text? goldLike;
    public Button? btnShare;
    public Text? titleShare;
    public Text? goldShare;
    public Button? btnGift;
    public InputField? code;
    public Button? btnRate;
    public Text? titleRate;
    public Text? goldRate;
    public Button? btnWatch;
    public Text? titleWatch;
    public Text? goldWatch;
    public Text? titleHeader;
    public DataClientDetails? clientDetails;

    /// <summary>
    /// Close and gift code need nothing from the record, so they are wired once here; like, share
    /// and watch are wired again by ShowDialog.
    /// </summary>
    protected override void Awake()
    {
        btnClose?.OnClick.AddListener(OnDestroyCall);
        btnGift?.OnClick.AddListener(OnGiftCode);
        clientDetails = SarnMain.Setting.ClientDetails;
        ANDROID_RATE_URL = "market://details?id=" + clientDetails.bundleId;
        IOS_RATE_URL = "itms-apps://itunes.apple.com/app/id" + clientDetails.bundleId;
    }

    protected override void Start()
    {
        if (titleHeader != null) titleHeader.Value = FeatureKit.Caption(CommunityCaptions.FreeCoin);
    }

    /// <summary>
    /// Copes with a record that has no data: config and details are then null, like and share are
    /// greyed, and the rewards are shown as 0.
    /// </summary>
    public override void ShowDialog(DialogFreeCoin record, bool isSound)
    {
        base.ShowDialog(record, isSound);
        var data = record.data;
        var config = data?.freeCoinConfig;
        var details = data?.freeCoinUserDetails;
        // Comparing with != true keeps the group visible when the config is missing; an explicit
        // true hides it.
        gGiftCode?.SetActive(config?.disableGiftCode != true);
        gRateApp?.SetActive(config?.disableRateApp != true);
        // The pattern fails on null details as well as on a like already taken, so an unknown
        // state is not offered.
        Offer(btnLike, details is { likefb: false }, () => LikeFacebook(data));
        Offer(btnShare, details is { sharefb: false }, () => ShareFacebook(data));
        // A negative amount switches the video off: -1 hides the group, while 0 or a missing
        // config leaves it visible.
        gWatchVideo?.SetActive((config?.rewardVidGoldAmount ?? 0) >= 0);
        SetReward(goldLike, config?.fbLikeGoldAmount);
        SetReward(goldShare, config?.fbShareGoldAmount);
        SetReward(goldRate, config?.rateAppGoldAmount);
        SetReward(goldWatch, config?.rewardVidGoldAmount);
        btnRate?.OnClick.RemoveAllListeners();
        btnRate?.OnClick.AddListener(() => { });
        // Drops the listener of an earlier show; otherwise one click would ask for the video
        // twice.
        btnWatch?.OnClick.RemoveAllListeners();
        btnWatch?.OnClick.AddListener(WatchVideo);
    }

    /// <summary>"Thưởng: {0} vàng" with the money text of the amount; a reward the hall did not send counts as none.</summary>
    public static string RewardText(int? amount) => string.Format(CultureInfo.CurrentCulture, RewardFormat, Util.Convert.FormatMoney(amount ?? 0));

    private static void SetReward(Text? label, int? amount)
    {
        if (label != null) label.Value = RewardText(amount);
    }

    /// <summary>
    /// Clears the old listeners first, so showing the window again does not stack actions that
    /// still hold the previous record.
    /// </summary>
    private static void Offer(Button? button, bool open, Action action)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        if (!open)
        {
            Greyed(button);
            return;
        }
        button.OnClick.AddListener(action);
    }

    /// <summary>
    /// Removes the listeners as well as tinting the picture, because the grey colour alone would
    /// not stop a click.
    /// </summary>
    private static void Greyed(Button? button)
    {
        if (button?.GetComponent<Image>() is { } image) image.Color = Grey;
        button?.OnClick.RemoveAllListeners();
    }

    /// <summary>
    /// Works in two steps: the page is opened first, and the server is asked for the gold once that
    /// has succeeded. The like counts as taken when the server accepts it, not when the page opens.
    /// </summary>
    public void LikeFacebook(DataFreeCoin? data)
    {
        // Returns without a word on null data, null details or a like already taken.
        if (data?.freeCoinUserDetails is not { likefb: false }) return;
        SocialService.LikeFaceBook(ok =>
        {
            if (!ok)
            {
                // no browser took the page: say so rather than nothing
                DialogService.ShowDialog(new DialogMessage("", PageNotOpened));
                return;
            }
            APIGeneric.LikeFacebook(Token(), (status, message) =>
            {
                if (!status) return;
                // Written to the session's record, looked up at reply time, because it may be null
                // or another object than the data this window was opened with.
                if (AppGlobal.Instance.freeCoin?.freeCoinUserDetails is { } details) details.likefb = true;
                // The reply can arrive after the window was destroyed, so the button is tested
                // before it is touched.
                if (IsAlive(btnLike)) Greyed(btnLike);
                DialogService.ShowDialog(new DialogMessage("", message));
            });
        });
    }

    /// <summary>
    /// Follows the same two steps as LikeFacebook, with a missing caption or link sent as "". A
    /// share that was not completed ends here without a message.
    /// </summary>
    public void ShareFacebook(DataFreeCoin? data)
    {
        if (data?.freeCoinUserDetails is not { sharefb: false }) return;
        var config = data.freeCoinConfig;
        SocialService.ShareFaceBook(config?.fbShareCaption ?? "", config?.fbShareLink ?? "", ok =>
        {
            if (!ok) return;
            APIGeneric.ShareFacebook(Token(), (status, message) =>
            {
                if (!status) return;
                if (AppGlobal.Instance.freeCoin?.freeCoinUserDetails is { } details) details.sharefb = true;
                if (IsAlive(btnShare)) Greyed(btnShare);
                DialogService.ShowDialog(new DialogMessage("", message));
            });
        });
    }

    /// <summary>
    /// Read inside the callbacks rather than at the click, so a login made during the social step
    /// is taken into account.
    /// </summary>
    private static string Token() => SocialService.GetSocialNetwork(SocialType.Facebook)?.Token ?? "";

    /// <summary>
    /// An empty field is answered here without a server call; other text is sent exactly as typed,
    /// spaces included.
    /// </summary>
    public void OnGiftCode()
    {
        var text = code?.Text ?? "";
        if (text.Length == 0)
        {
            DialogService.ShowDialog(new DialogMessage("", NoCode));
            return;
        }
        APIGeneric.GetGiftCode(text, (status, message) =>
        {
            if (status)
            {
                DialogService.ShowDialog(new DialogMessageAdmin("", message));
                // Cleared on success alone, so a refused code stays in the field and can be
                // corrected.
                if (IsAlive(code)) code!.Text = "";
            }
            else
            {
                DialogService.ShowDialog(new DialogMessage("", message));
            }
        });
    }

    public void WatchVideo() => SarnApp.ShowRewardedAd();

    public void OnDestroyCall() => DestroyWindow();

    /// <summary>
    /// Hiding this window also destroys it. The IsDestroyed test keeps a deactivation caused by the
    /// destruction itself from destroying it again.
    /// </summary>
    public override void OnDeactivated()
    {
        base.OnDeactivated();
        if (!IsDestroyed) DestroyWindow();
    }
}

/// <summary>The daily gift's record: the pushed rewards and the current day.</summary>
public sealed class DialogDailyGift : AbstractDialogData
{
    public DialogDailyGift(DataDailyGift gift) => this.gift = gift;

    public DataDailyGift gift;

    public override bool IsMessageDialog => false;

    public override void ShowDialog() => DialogDailyGiftView.Instance.ShowDialog(this, true);
}

/// <summary>The daily login rewards, one cell per day, the days reached marked.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogDailyGiftView", 3, true)]
public sealed class DialogDailyGiftView : BaseDialog<DialogDailyGift, DialogDailyGiftView>
{
    public Button? summit;
    public Text? message;
    public GameObject? templateDay;
    public Transform? parentDay;
    public Sprite? activeDay;

    protected override void Start() => summit?.OnClick.AddListener(DestroyWindow);

    public override void ShowDialog(DialogDailyGift record, bool isSound)
    {
        base.ShowDialog(record, isSound);
        ShowDailyGift(record.gift);
    }

    /// <summary>
    /// Can be called again with a new gift, since the cells are rebuilt from nothing; a null reward
    /// list gives no cells.
    /// </summary>
    public void ShowDailyGift(DataDailyGift gift)
    {
        FeatureKit.ClearChildren(parentDay);
        var rewards = gift.rewards ?? [];
        // The template test is part of the loop condition, so without a template the old cells are
        // still cleared and the message is still set.
        for (var i = 0; i < rewards.Count && templateDay != null; i++)
        {
            var cell = FeatureKit.Row(templateDay, parentDay, "Day" + (i + 1).ToString(CultureInfo.InvariantCulture));
            // The index starts at 0 and the comparison includes dayNumber: a dayNumber of 2 marks
            // Day1, Day2 and Day3, and 0 marks Day1.
            if (i <= gift.dayNumber && cell.GetComponent<Image>() is { } image) image.Sprite = activeDay;
            if (cell.Transform.ChildCount > 0)
            {
                // The texts are looked up below the cell's first child, not below the cell, so the
                // template has to keep that child in first place.
                var inner = cell.Transform.GetChild(0).GameObject;
                FeatureKit.ChildText(inner, "day", string.Format(CultureInfo.InvariantCulture, "Ngày {0}", i + 1));
                FeatureKit.ChildText(inner, "gold", Util.Convert.ConvertShortcutMoney(rewards[i]));
            }
        }
        if (message != null) message.Value = gift.message ?? "";
    }
}
