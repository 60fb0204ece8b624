using System.Collections;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;

namespace Sarn.App.Dialogs;

/// <summary>A question with an agreeing and a refusing button.</summary>
public sealed class DialogConfirm : AbstractDialogData
{
    public DialogConfirm(string title, string content, Action<bool?>? callback)
    {
        Title = title;
        Content = content;
        ButtonCallback = callback;
    }

    public override void ShowDialog() => DialogConfirmView.Instance.ShowDialog(this, false);
}

[ResourceTemplate("Prefabs/Dialog/DialogConfirm", 100, true)]
public sealed class DialogConfirmView : BaseDialog<DialogConfirm, DialogConfirmView>
{
    /// <summary>Closing a question answers nothing: no caller takes it for agreement.</summary>
    protected override bool? NullButtonValue => null;
}

/// <summary>A message that closes itself after a while.</summary>
public sealed class DialogMessage : AbstractDialogData
{
    public DialogMessage(string title, string content) : this(title, content, null)
    {
    }

    public DialogMessage(string title, string content, Action<bool?>? callback)
    {
        Title = title;
        Content = content;
        ButtonCallback = callback;
    }

    public override void ShowDialog() => DialogMessageView.Instance.ShowDialog(this, false);
}

[ResourceTemplate("Prefabs/Dialog/DialogMessage", 100, true)]
public sealed class DialogMessageView : BaseDialog<DialogMessage, DialogMessageView>
{
    public const float CloseSeconds = 2.5f;
    public const int Depth = 100;
    public Routine? _cancel;

    public override void ShowDialog(DialogMessage record, bool isSound)
    {
        // The same text again without a title (the notice of an error a screen already showed with its title)
        // keeps the title it is shown with.
        var title = labelTitle?.Value ?? "";
        var repeat = data != null && string.IsNullOrEmpty(record.Title) && record.Content == data.Content;
        base.ShowDialog(record, isSound);
        if (repeat && labelTitle != null) labelTitle.Value = title;
        // A message that comes while a question is open goes beneath it: it never covers the question's buttons.
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.SortingOrder = DialogConfirmView.IsAwake && DialogConfirmView.Instance.GetComponent<Canvas>() is { } question
                ? Math.Min(Depth, question.SortingOrder - 1) : Depth;
        }
        if (_cancel != null) StopRoutine(_cancel);
        _cancel = StartRoutine(CloseLater());
    }

    private IEnumerator CloseLater()
    {
        yield return new WaitForSeconds(CloseSeconds);
        _cancel = null;
        DestroyWindow();
    }
}

/// <summary>A message from the server's operators.</summary>
public sealed class DialogMessageAdmin : AbstractDialogData
{
    public DialogMessageAdmin(string title, string content) : this(title, content, null)
    {
    }

    public DialogMessageAdmin(string title, string content, Action<bool?>? callback)
    {
        Title = title;
        Content = content;
        ButtonCallback = callback;
    }

    public override void ShowDialog() => DialogMessageAdminView.Instance.ShowDialog(this, false);
}

[ResourceTemplate("Prefabs/Dialog/DialogMessageAdminView", 100, true)]
public sealed class DialogMessageAdminView : BaseDialog<DialogMessageAdmin, DialogMessageAdminView>
{
    /// <summary>"THÔNG BÁO TỪ HỆ THỐNG", enciphered.</summary>
    internal const string HeaderCipher = "H7FavggSdAvOy4qT4hNS+u9leLtaicrLA+QDlLCGasALku84zlcPjsk8TUpDzkW7";

    public Text? titleHeader;

    protected override void Awake()
    {
        if (titleHeader == null) return;
        try
        {
            titleHeader.Value = APIGeneric.CryptoDecrypt(HeaderCipher);
        }
        catch (Exception e)
        {
            Logger.LogError("DialogMessageAdminView: header caption: {0}", e.Message);
        }
    }
}

/// <summary>The waiting window of a table.</summary>
public sealed class DialogWaiting : AbstractDialogData
{
    public override void ShowDialog() => DialogWaitingView.Instance.ShowDialog(this, false);

    public static void DestroyUI() => DialogWaitingView.Instance.DestroyMe();
}

[ResourceTemplate("Prefabs/Dialog/DialogWaiting", 100, true)]
public sealed class DialogWaitingView : BaseDialog<DialogWaiting, DialogWaitingView>
{
    /// <summary>Closes the window as a press of no button.</summary>
    public void DestroyMe()
    {
        OnPressButton(null, data);
        var callback = data?.ButtonCallback;
        DestroyWindow();
        callback?.Invoke(null);
    }
}

/// <summary>A question with a text field; the only record of the message type.</summary>
public sealed class DialogInput : AbstractDialogData
{
    public string startValue = "";
    public Action<bool?, string>? onDoneInput;

    public override bool IsMessageDialog => true;

    public override void ShowDialog() => DialogInputView.Instance.ShowDialog(this, false);
}

[ResourceTemplate("Prefabs/Dialog/DialogInput", 10, true)]
public sealed class DialogInputView : BaseDialog<DialogInput, DialogInputView>
{
    public InputField? input;

    public override void ShowDialog(DialogInput record, bool isSound)
    {
        base.ShowDialog(record, isSound);
        if (input != null) input.Text = record.startValue ?? "";
    }

    public override void OnPressButton(bool? value, DialogInput? record) =>
        record?.onDoneInput?.Invoke(value, input?.Text ?? "");
}

/// <summary>The busy spinner, and the client's one watchdog on a request: it logs out when no answer hides it in time.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogLoading", 100, true)]
public sealed class LoadingView : ResourceSingleton<LoadingView>
{
    public const float TimeOutSeconds = 15f;
    public const float LoginCarrierTimeOutSeconds = 120f;
    public const float DegreesPerSecond = 250f;

    public GameObject? loadingIcon;
    /// <summary>Catches input under the spinner while it shows.</summary>
    public GameObject? blocker;
    public bool isWillClose = true;
    public bool isPlaying;

    private readonly List<Routine> _watchdogs = new();

    /// <summary>Watchdogs armed now.</summary>
    public int PendingWatchdogs => _watchdogs.Count(r => !r.IsDone);

    public static void Show(bool isWillShow) => Instance.ShowSpinner(isWillShow);

    /// <summary>Whether the spinner of the current screen shows now (does not build one).</summary>
    public static bool IsShown => IsAwake && Instance.loadingIcon?.ActiveSelf == true;

    public void ShowSpinner(bool show)
    {
        loadingIcon?.SetActive(show);
        blocker?.SetActive(show);
        isWillClose = !show;
        if (!show)
        {
            foreach (var r in _watchdogs) StopRoutine(r);
            _watchdogs.Clear();
            return;
        }
        var delay = TimeOutSeconds;
        if (SceneManager.ActiveScene.Name == "LoginScene"
            && Application.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork)
            delay = LoginCarrierTimeOutSeconds;
        _watchdogs.RemoveAll(r => r.IsDone);
        _watchdogs.Add(StartRoutine(Watchdog(delay)));
        isPlaying = true;
    }

    private IEnumerator Watchdog(float delay)
    {
        yield return new WaitForSeconds(delay);
        CheckTimeOut();
    }

    public void CheckTimeOut()
    {
        Logger.LogWarning("A request got no answer in time: logging out.");
        APIGeneric.RequestTimeOut();
        ShowSpinner(false);
    }

    protected override void Update()
    {
        if (loadingIcon == null || !loadingIcon.ActiveSelf) return;
        var e = loadingIcon.Transform.LocalEulerAngles;
        loadingIcon.Transform.LocalEulerAngles = e with { Z = e.Z - DegreesPerSecond * Time.DeltaTime };
    }
}
