using System.Collections;
using System.Numerics;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;

namespace Sarn.App.Dialogs;

/// <summary>A dialog record: the texts and the caller's callback, shown by its own window.</summary>
public interface IDialogData
{
    bool IsMessageDialog { get; }
    string Title { get; set; }
    string Content { get; set; }
    /// <summary>Told which button closed the window: true, false or no value.</summary>
    Action<bool?>? ButtonCallback { get; set; }
    Func<bool?, string> ButtonName { get; set; }
    Action? onDestroy { get; set; }
    void ShowDialog();
    bool EqualTo(IDialogData? other);
}

/// <summary>Base of every dialog record.</summary>
public abstract class AbstractDialogData : IDialogData
{
    protected AbstractDialogData()
    {
        ButtonName = GetButtonName;
    }

    public string Title { get; set; } = "";
    public string Content { get; set; } = "";
    public Action<bool?>? ButtonCallback { get; set; }
    public Func<bool?, string> ButtonName { get; set; }
    public Action? onDestroy { get; set; }

    public virtual bool IsMessageDialog => false;

    /// <summary>"Đóng" for no value, "Hủy bỏ" for false, "Đồng ý" for true.</summary>
    public virtual string GetButtonName(bool? value) => value switch
    {
        null => "Đóng",
        false => "Hủy bỏ",
        true => "Đồng ý",
    };

    public abstract void ShowDialog();

    /// <summary>Same concrete type, equal title and content, and the same callback (or both none).</summary>
    public bool EqualTo(IDialogData? other) =>
        other != null
        && other.GetType() == GetType()
        && string.Equals(other.Title ?? "", Title ?? "", StringComparison.Ordinal)
        && string.Equals(other.Content ?? "", Content ?? "", StringComparison.Ordinal)
        && Equals(other.ButtonCallback, ButtonCallback);
}

/// <summary>A window over records of type T.</summary>
public interface IDialogView<in T>
{
    void ShowDialog(T record, bool isSound);
}

/// <summary>
/// Base of every window: the one live instance built from the window's resource, filling its title, content and
/// button captions from the record and reporting the pressed button to the record's callback before it is destroyed.
/// </summary>
public abstract class BaseDialog<T, V> : ResourceSingleton<V>, IDialogView<T>
    where T : class, IDialogData
    where V : Component, new()
{
    public Text? labelTitle;
    public Text? labelContent;
    public GameObject? buttonTrue;
    public GameObject? buttonFalse;
    public GameObject? buttonNull;
    public T? data;

    private readonly ClickBindings _hooked = new();

    /// <summary>The value the close button reports.</summary>
    protected virtual bool? NullButtonValue => true;

    void IDialogView<T>.ShowDialog(T record, bool isSound) => ShowDialog(record, isSound);

    public virtual void ShowDialog(T record, bool isSound)
    {
        data = record;
        if (isSound) SarnSound.Instance.Play(SoundType.popup, 1);
        if (labelTitle != null) labelTitle.Value = record.Title ?? "";
        if (labelContent != null) labelContent.Value = record.Content ?? "";
        SetCaption(buttonTrue, record.ButtonName(true));
        SetCaption(buttonFalse, record.ButtonName(false));
        SetCaption(buttonNull, record.ButtonName(null));
    }

    private static void SetCaption(GameObject? button, string caption)
    {
        // The caption is the child "Text"; a button without one keeps what its layout shows.
        var text = button?.Transform.Find("Text")?.GameObject.GetComponent<Text>();
        if (text != null) text.Value = caption;
    }

    protected override void OnEnable() => OnActivated();

    protected override void OnDisable() => OnDeactivated();

    protected override void OnDestroy() => OnDestroyed();

    /// <summary>Hooks the three buttons to <see cref="OnClickButton"/>.</summary>
    public virtual void OnActivated()
    {
        Hook(buttonTrue);
        Hook(buttonFalse);
        Hook(buttonNull);
    }

    private void Hook(GameObject? go)
    {
        if (go != null) _hooked.Add(go.GetComponent<Button>(), () => OnClickButton(go));
    }

    /// <summary>Removes every click handler of the three buttons.</summary>
    public virtual void OnDeactivated()
    {
        _hooked.RemoveAll();
    }

    public virtual void OnPressButton(bool? value, T? record)
    {
    }

    public void OnClickButton(GameObject pressed)
    {
        bool? value = ReferenceEquals(pressed, buttonTrue) ? true
            : ReferenceEquals(pressed, buttonFalse) ? false
            : ReferenceEquals(pressed, buttonNull) ? NullButtonValue
            : null;
        OnPressButton(value, data);
        var callback = data?.ButtonCallback;
        DestroyWindow();
        callback?.Invoke(value);
    }

    public virtual void OnDestroyed()
    {
        var record = data;
        record?.onDestroy?.Invoke();
        if (record is { IsMessageDialog: true }) DialogService.Closed(record);
    }

    /// <summary>
    /// Destroys the window without reporting a button, at once: a record of this type shown right after (by the
    /// callback of the button that closed it) gets a fresh window, not the closing one.
    /// </summary>
    public void DestroyWindow()
    {
        if (!IsDestroyed) DestroyImmediate(GameObject);
    }
}

/// <summary>Shows dialog records; records of the message type wait in a queue and show one at a time.</summary>
public sealed class DialogService : Singleton<DialogService>
{
    public readonly List<IDialogData> listDialog = new();
    public IDialogData? currentDialog;

    public override void Init()
    {
    }

    public static void ShowDialog(IDialogData? record)
    {
        if (record == null) return;
        var service = Instance;
        if (service == null) return;
        service.StartRoutine(service.Show(record));
    }

    public static bool IsShowing(IDialogData record) => ReferenceEquals(Instance?.currentDialog, record);

    private IEnumerator Show(IDialogData record)
    {
        if (record is DialogAnnouncement) yield return new WaitForSeconds(0.1f);
        if (!record.IsMessageDialog)
        {
            record.ShowDialog();
            yield break;
        }
        if (ContainDialog(record)) yield break;
        listDialog.Add(record);
        while (SarnApp.Instance?.changingScene == true) yield return null;
        CheckAndShow();
    }

    public bool ContainDialog(IDialogData record)
    {
        if (currentDialog == null && listDialog.Count == 0) return false;
        if (listDialog.Contains(record)) return true;
        if (currentDialog != null && currentDialog.EqualTo(record)) return true;
        return listDialog.Any(d => d.EqualTo(record));
    }

    public void CheckAndShow()
    {
        if (currentDialog != null || listDialog.Count == 0) return;
        currentDialog = listDialog[0];
        currentDialog.ShowDialog();
    }

    /// <summary>The window of the queued record closed: the queue moves on to the next record.</summary>
    internal static void Closed(IDialogData record)
    {
        var service = Instance;
        if (service == null) return;
        service.listDialog.Remove(record);
        if (!ReferenceEquals(service.currentDialog, record)) return;
        service.currentDialog = null;
        if (service.listDialog.Count > 0) service.StartRoutine(service.NextAfterScene());
    }

    private IEnumerator NextAfterScene()
    {
        // The closed window goes at the end of this frame; the next record gets a fresh one.
        yield return null;
        while (SarnApp.Instance?.changingScene == true) yield return null;
        CheckAndShow();
    }
}

/// <summary>The pop-in of a window's panel, and closing the window by a tap outside it.</summary>
public sealed class AniShowDialog : Component
{
    private const float GrowSeconds = 0.1f, PunchAt = 0.09f, PunchSeconds = 0.3f;

    /// <summary>How long the pop-in runs: until then the window's buttons are not where they come to rest.</summary>
    public const float Seconds = PunchAt + PunchSeconds;

    public Button? outArea;
    public bool onStart = true;
    private Sequence? _sequence;

    protected override void Start()
    {
        if (onStart)
        {
            var t = Transform;
            var scale = t.LocalScale;
            t.LocalScale = scale * 0.75f;
            var sequence = Tweens.Sequence();
            sequence.Insert(0, t.TweenScale(scale, GrowSeconds));
            sequence.Insert(PunchAt, t.TweenPunchScale(new Vector3(0.2f, 0.2f, 0.2f), PunchSeconds, 2, 1));
            sequence.SetEase(Ease.Linear).SetTarget(this);
            if (outArea != null) sequence.OnComplete(HookOutArea);
            _sequence = sequence;
        }
        else if (outArea != null)
        {
            HookOutArea();
        }
    }

    private void HookOutArea() => outArea?.OnClick.AddListener(OnDestroyClick);

    public void OnDestroyClick()
    {
        var parent = Transform.Parent;
        DestroyImmediate(parent != null ? parent.GameObject : GameObject);
    }

    protected override void OnDestroy() => _sequence?.Kill();
}
