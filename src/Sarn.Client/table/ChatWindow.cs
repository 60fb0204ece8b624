/*
 * Shows the table's chat window and sends the phrase, emoticon or typed text the player chooses.
 * ShowDialog picks the preset phrases of the selected game and lists the lines so far; Start adds
 * the emoticon buttons and subscribes to incoming chat, so old and new lines both go through
 * ShowMessage. The user's name must be set before a line is listed, because LineText compares
 * against it. Sending closes the window, and OnDestroy undoes the subscription and the click
 * binding.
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

/// <summary>Rich-text escaping of texts that come from other players.</summary>
public static class RichText
{
    /// <summary>
    /// Every "&lt;" becomes "‹" (U+2039), which the labels draw but never read as the start of a tag; the table's
    /// fonts have no invisible joiner to put after it instead.
    /// </summary>
    public static string Escape(string? text) => string.IsNullOrEmpty(text) ? "" : text.Replace('<', '\u2039');
}

/// <summary>
/// Carries the preset phrases, grouped by game, and the chat history to the view; either may be
/// null, which leaves that list empty.
/// </summary>
public sealed class DialogGameplayChat : AbstractDialogData
{
    public DataChatMessage? dataChatMessage;
    public List<DataChat>? datachat;

    public DialogGameplayChat(DataChatMessage? dataChatMessage, List<DataChat>? datachat)
    {
        this.dataChatMessage = dataChatMessage;
        this.datachat = datachat;
    }

    public override void ShowDialog() => DialogGameplayChatView.Instance.ShowDialog(this, true);
}

/// <summary>The in-game chat: preset phrases, emoticons and the table's chat history with a line to type in.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogGamePlayChat", 3, true)]
public sealed class DialogGameplayChatView : BaseDialog<DialogGameplayChat, DialogGameplayChatView>
{
    /// <summary>
    /// A line whose content starts with this counts as an emoticon and is left out of the history.
    /// The match is case-sensitive, so "Icon" would be listed.
    /// </summary>
    public const string EMOTICON_CODE = "icon";

    public GameObject? areaOut;
    public GameObject? tab1;
    public GameObject? tab2;
    public GameObject? tab3;
    public GameObject? templateEmo;
    public Transform? parentEmo;
    public GameObject? templateChat;
    public Transform? parentChat;
    public GameObject? templateChatHs;
    public Transform? parentChatHs;
    public InputField? txtMessage;
    public Button?[] button = [];
    public Sprite?[] spriteSwitch = [];
    public SpriteAtlas? emoticonAtlas;
    public string placeHolder = "Nhập nội dung";
    public bool isEmotion;
    public ChatMessage? messages;
    /// <summary>
    /// Index 0 is kept for the user's own lines; the draw for others starts at 1, so green marks
    /// the user.
    /// </summary>
    public string[] colorName = ["green", "brown", "darkblue", "maroon", "navy", "teal", "yellow", "orange", "lightblue"];
    public string nameMainUser = "";

    /// <summary>Draws the colours of other players' lines; tests seed it.</summary>
    public static Random ColourRandom { get; set; } = new();

    private readonly ClickBindings _clicks = new();
    /// <summary>
    /// Set once Start has subscribed, so a window destroyed before Start ran does not try to
    /// unsubscribe.
    /// </summary>
    private bool _subscribed;

    public override void ShowDialog(DialogGameplayChat record, bool isSound)
    {
        base.ShowDialog(record, isSound);
        var user = AppGlobal.Instance.mUserInfo;
        // Full name first, then user name, then empty: a user with an empty full name and user
        // name "ann" gives "ann".
        nameMainUser = !string.IsNullOrEmpty(user?.fullName) ? user!.fullName! : user?.userName ?? "";
        var code = AppGlobal.Instance.SelectedGame?.getIntValue();
        // The first entry for the game wins if there are several; with no match the phrase list
        // stays empty.
        messages = record.dataChatMessage?.chatMessages?.FirstOrDefault(m => m.game == code);
        initData(record);
    }

    private void initData(DialogGameplayChat record)
    {
        if (messages?.messages != null && templateChat != null && parentChat != null)
            foreach (var phrase in messages.messages)
            {
                var item = Instantiate(templateChat, parentChat, false);
                item.Transform.LocalScale = Vector3.One;
                item.SetActive(true);
                if (item.GetComponentInChildren<Text>() is { } text) text.Value = phrase;
                // Captured per button, so each click sends its own phrase.
                var sent = phrase;
                item.GetComponent<Button>()?.OnClick.AddListener(() => SendAndClose(sent));
            }
        ShowTab(0);
        if (record.datachat != null)
            foreach (var line in record.datachat) ShowMessage(line);
    }

    protected override void Start()
    {
        if (emoticonAtlas != null && templateEmo != null && parentEmo != null)
            foreach (var sprite in emoticonAtlas.Sprites)
            {
                var item = Instantiate(templateEmo, parentEmo, false);
                item.Transform.LocalScale = Vector3.One;
                item.SetActive(true);
                if (item.GetComponent<Image>() is { } image) image.Sprite = sprite;
                // The sprite's name is what is sent as the chat content.
                var name = sprite.Name;
                item.GetComponent<Button>()?.OnClick.AddListener(() => SendAndClose(name));
            }
        // From here on, lines that arrive while the window is open are added below the history.
        SarnMain.Dispatcher.onChatMessage += ShowMessage;
        _subscribed = true;
        if (areaOut?.GetComponent<Button>() is { } outside) _clicks.Add(outside, DestroyWindow);
    }

    /// <summary>Lists one chat line (emoticons are not listed): the user's own in green, others in a drawn colour.</summary>
    public void ShowMessage(DataChat line)
    {
        if (line.Content != null && line.Content.StartsWith(EMOTICON_CODE, StringComparison.Ordinal)) return;
        if (templateChatHs == null || parentChatHs == null) return;
        var item = Instantiate(templateChatHs, parentChatHs, false);
        item.Transform.LocalScale = Vector3.One;
        // The label may sit on the template itself or on one of its children.
        var text = item.GetComponent<Text>() ?? item.GetComponentInChildren<Text>();
        // Filled in before the copy is activated, so the template's own text does not show.
        if (text != null) text.Value = LineText(line);
        item.SetActive(true);
    }

    /// <summary>"&lt;color=c&gt;name&lt;/color&gt;: text" with the name and text escaped.</summary>
    public string LineText(DataChat line)
    {
        // The colour is drawn anew for each line, so one player's lines can differ in colour.
        var colour = line.username == nameMainUser ? colorName[0] : colorName[ColourRandom.Next(1, 8)];
        // Only the colour tag written here is read as a tag: a name "a<b" comes out as "a‹b".
        // Braces in a name or text are harmless, since format arguments are not parsed.
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "<color={0}>{1}</color>: {2}",
            colour, RichText.Escape(line.username), RichText.Escape(line.Content));
    }

    public void OnClickButtonSend()
    {
        var text = txtMessage?.Text ?? "";
        // Empty text and the untouched prompt are not sent, but the window closes all the same.
        // The text is not trimmed, so a single space is sent.
        if (text.Length > 0 && text != placeHolder) APIGeneric.SendChat(new DataChat(text));
        DestroyWindow();
    }

    private void SendAndClose(string content)
    {
        APIGeneric.SendChat(new DataChat(content));
        DestroyWindow();
    }

    public void ShowTab(int value)
    {
        // First every button gets the "off" sprite, then the chosen one gets the "on" sprite, so
        // no earlier choice stays lit.
        for (int i = 0; i < button.Length; i++)
            if (button[i]?.GetComponent<Image>() is { } image && spriteSwitch.Length > 0) image.Sprite = spriteSwitch[0];
        if (value >= 0 && value < button.Length && button[value]?.GetComponent<Image>() is { } on && spriteSwitch.Length > 1)
            on.Sprite = spriteSwitch[1];
        tab1?.SetActive(value == 0);
        tab2?.SetActive(value == 1);
        // Any value other than 0 or 1 shows the third tab; 5, for example, shows it with no button
        // lit when there are three buttons.
        tab3?.SetActive(value != 0 && value != 1);
    }

    protected override void OnDestroy()
    {
        // The dispatcher would otherwise keep calling ShowMessage on a destroyed window.
        if (_subscribed) SarnMain.Dispatcher.onChatMessage -= ShowMessage;
        _clicks.RemoveAll();
        base.OnDestroy();
    }
}
