using System.Numerics;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;

namespace Sarn.Table;

/// <summary>Whole seconds as one or two digit images, centred on their holder.</summary>
public sealed class DigitRow
{
    private readonly Image _template;
    private readonly Transform _parent;

    public DigitRow(Image template, Transform parent)
    {
        _template = template;
        _parent = parent;
    }

    public Image? tens { get; private set; }
    public Image? unit { get; private set; }

    /// <summary>Shows the number, rebuilding the digit images when their count changes.</summary>
    public void SetNumberView(int time)
    {
        if (time >= 10)
        {
            if (tens == null || unit == null) CreateNumber(time);
            SetSprite(tens!, time / 10);
            SetSprite(unit!, time % 10);
        }
        else
        {
            if (tens != null || unit == null) CreateNumber(time);
            SetSprite(unit!, time);
        }
    }

    private void CreateNumber(int time)
    {
        foreach (var child in _parent) EngineObject.DestroyImmediate(child.GameObject);
        tens = null;
        unit = null;
        if (time > 9)
        {
            tens = Make();
            unit = Make();
            int half = (int)tens.RectTransform.Rect.Width / 2;
            tens.Transform.LocalPosition = new Vector3(-half, 0, 0);
            unit.Transform.LocalPosition = new Vector3(half, 0, 0);
        }
        else
        {
            unit = Make();
            unit.Transform.LocalPosition = Vector3.Zero;
        }
    }

    private Image Make()
    {
        var image = EngineObject.Instantiate(_template, _parent, false);
        image.Transform.LocalScale = Vector3.One;
        image.GameObject.SetActive(true);
        return image;
    }

    private static void SetSprite(Image image, int digit) => image.Sprite = NumberSprite.GetSpriteNumber(digit);

    /// <summary>The digits on show, as their sprite names (tests and tools).</summary>
    public string Shown => (tens?.Sprite?.Name ?? "") + (unit?.Sprite?.Name ?? "");
}

/// <summary>
/// A countdown window: every tick takes a second off and shows the whole seconds left; one tick after showing 0 it
/// closes. Showing it again while it runs restarts it (the running interval is disposed first).
/// </summary>
public abstract class CountdownView<T, V> : BaseDialog<T, V>
    where T : class, IDialogData
    where V : Component, new()
{
    public float timeCountDown = -1;
    public IDisposable? cancel;

    protected abstract float Tick { get; }

    protected abstract void ShowSeconds(int seconds);

    /// <summary>Shows <paramref name="from"/> and takes a second off at every tick, the first after
    /// <paramref name="firstTick"/> seconds (a whole tick when not given).</summary>
    protected void StartCountdown(float from, double? firstTick = null)
    {
        cancel?.Dispose();
        timeCountDown = from;
        ShowSeconds((int)timeCountDown);
        cancel = FrameObservable.Timer(firstTick ?? Tick, Tick).Subscribe(_ =>
        {
            timeCountDown -= 1;
            if (timeCountDown >= 0)
            {
                ShowSeconds((int)timeCountDown);
                return;
            }
            DestroyMe();
        });
    }

    /// <summary>Stops the countdown and closes the window.</summary>
    public void DestroyMe()
    {
        timeCountDown = -1;
        cancel?.Dispose();
        cancel = null;
        DestroyWindow();
    }

    protected override void OnDestroy()
    {
        cancel?.Dispose();
        cancel = null;
        base.OnDestroy();
    }
}

public sealed class DialogNewGame : AbstractDialogData
{
    public Vector3 position;

    /// <summary>When the hall deals, on the engine's game clock; -1: the configured seconds from when the window opens.</summary>
    public double deadline = -1;

    public DialogNewGame(float x, float y, float z) => position = new Vector3(x, y, z);

    /// <summary>The countdown of a start: to the end of the hall's countdown, counted from when "3n" came.</summary>
    public DialogNewGame(ResponseStartGame start) : this(0, 0, 0)
        => deadline = (start.receivedAt >= 0 ? start.receivedAt : FrameStreams.Current.Time)
            + (start.secondsLeft >= 0 ? start.secondsLeft : DialogNewGameView.ConfiguredSeconds);

    public override void ShowDialog() => DialogNewGameView.Instance.ShowDialog(this, true);

    /// <summary>Stops and closes the new-game countdown; nothing when none is up.</summary>
    public static void DestroyUI()
    {
        if (DialogNewGameView.IsAwake) DialogNewGameView.Instance.DestroyMe();
    }
}

/// <summary>
/// The countdown before a hand starts, in step with the hall's: whole seconds left to the deal, rounded up, each
/// second as the hall counts it; 0 shows from the deal for a second.
/// </summary>
[ResourceTemplate("Prefabs/Dialog/DialogNewGame", 100, true)]
public sealed class DialogNewGameView : CountdownView<DialogNewGame, DialogNewGameView>
{
    /// <summary>The length used when the hall has sent no game configuration.</summary>
    public const int DefaultSeconds = 10;

    public GameObject? bg_NewGame;
    public Image? templateNumber;
    public Transform? parentNumber;
    private DigitRow? _digits;

    public Image? tens => _digits?.tens;
    public Image? unit => _digits?.unit;
    public string Shown => _digits?.Shown ?? "";

    protected override float Tick => 1;

    /// <summary>The start countdown of the game configuration, or <see cref="DefaultSeconds"/> without one.</summary>
    public static int ConfiguredSeconds => AppGlobal.Instance.gameConfig is { } config ? config.startGameCountdownSeconds : DefaultSeconds;

    public override void ShowDialog(DialogNewGame record, bool isSound)
    {
        var now = FrameStreams.Current.Time;
        var left = record.deadline >= 0 ? record.deadline - now : ConfiguredSeconds;
        // whole seconds left, rounded up (a hair of float error does not add a second)
        var shown = Math.Max(0, (int)Math.Ceiling(left - 1e-6));
        if (bg_NewGame != null && record.position != Vector3.Zero) bg_NewGame.Transform.LocalPosition = record.position;
        StartCountdown(shown, Math.Max(0, left - shown + 1));
        base.ShowDialog(record, isSound);
    }

    protected override void ShowSeconds(int seconds)
    {
        if (templateNumber == null || parentNumber == null) return;
        _digits ??= new DigitRow(templateNumber, parentNumber);
        _digits.SetNumberView(seconds);
    }
}

public sealed class DialogFinish : AbstractDialogData
{
    public Vector3 position;

    public DialogFinish(float x, float y, float z) => position = new Vector3(x, y, z);

    public override void ShowDialog() => DialogFinishView.Instance.ShowDialog(this, true);

    public static void DestroyUI()
    {
        if (DialogFinishView.IsAwake) DialogFinishView.Instance.DestroyMe();
    }
}

/// <summary>The countdown between hands, placed at the record's position, in 1 s ticks.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogFinish", 100, true)]
public sealed class DialogFinishView : CountdownView<DialogFinish, DialogFinishView>
{
    public GameObject? bg;
    public Image? templateNumber;
    public Transform? parentNumber;
    public float time = 5;
    private DigitRow? _digits;
    private bool _timeRead;

    public string Shown => _digits?.Shown ?? "";

    protected override float Tick => 1;

    protected override void Awake() => ReadTime();

    private void ReadTime()
    {
        if (_timeRead) return;
        _timeRead = true;
        time = AppGlobal.Instance.GetFinishToRestartSeconds();
    }

    public override void ShowDialog(DialogFinish record, bool isSound)
    {
        ReadTime();
        if (bg != null) bg.Transform.LocalPosition = record.position;
        if (time > 0) StartCountdown(time);
        base.ShowDialog(record, isSound);
    }

    protected override void ShowSeconds(int seconds)
    {
        if (templateNumber == null || parentNumber == null) return;
        _digits ??= new DigitRow(templateNumber, parentNumber);
        _digits.SetNumberView(seconds);
    }
}

public sealed class DialogReady : AbstractDialogData
{
    public override void ShowDialog() => DialogReadyView.Instance.ShowDialog(this, true);

    public static void DestroyUI()
    {
        if (DialogReadyView.IsAwake) DialogReadyView.Instance.DestroyMe();
    }
}

/// <summary>The ready countdown (6 to 0 in 0.75 s ticks).</summary>
[ResourceTemplate("Prefabs/Dialog/DialogReadyView", 100, true)]
public sealed class DialogReadyView : CountdownView<DialogReady, DialogReadyView>
{
    public GameObject? bg_NewGame;
    public Image? number;

    protected override float Tick => 0.75f;

    public override void ShowDialog(DialogReady record, bool isSound)
    {
        StartCountdown(6);
        base.ShowDialog(record, isSound);
    }

    protected override void ShowSeconds(int seconds)
    {
        if (number != null) number.Sprite = NumberSprite.GetSpriteNumber(seconds);
    }
}
