using System.Numerics;
using Sarn.App.Dialogs;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Table;

namespace Sarn.Games.Sam;

/// <summary>The announcement phase's dialog record: the phase's length and the seconds left of it (0 or less: all of it).</summary>
public sealed class DialogAnnounceSam : AbstractDialogData
{
    public DialogAnnounceSam(float time, float remainingTime)
    {
        this.time = time;
        this.remainingTime = remainingTime;
    }

    public float time { get; }
    public float remainingTime { get; }

    public override void ShowDialog()
    {
        DialogAnnounceSamView.Install();
        DialogAnnounceSamView.Instance.ShowDialog(this, false);
    }

    /// <summary>Closes the window when one is up.</summary>
    public static void DestroyUI()
    {
        if (DialogAnnounceSamView.IsAwake) DialogAnnounceSamView.Instance.DestroyMe();
    }
}

/// <summary>
/// The announcement phase's window: a ring that empties over the phase (plus half a second), green, then
/// yellow below 70 % and red below 35 %, and closes itself when empty. Closed early by the first player,
/// an announcement or the finish.
/// </summary>
[ResourceTemplate(Resource, 100, true)]
public sealed class DialogAnnounceSamView : BaseDialog<DialogAnnounceSam, DialogAnnounceSamView>
{
    public const string Resource = "Prefabs/Dialog/DialogAnnounceSam";
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color Red = new(1, 0, 0, 1);

    public GameObject? bg_circle;
    public Image? circle;
    public float timeCountDown = -1;
    public Tween? mySequence;
    public IDisposable? cancel;

    /// <summary>The window when one is up (tests and tools).</summary>
    public static DialogAnnounceSamView? Current => IsAwake ? Instance : null;

    /// <summary>Registers the window's resource on the current host (once).</summary>
    public static void Install()
    {
        var host = EngineHost.Current;
        if (host != null && !host.Resources.Exists(Resource)) host.Resources.Register(Resource, Build);
    }

    private static GameObject Build()
    {
        var root = ShellUi.WindowRoot(nameof(DialogAnnounceSamView), 100, dim: false);
        var view = root.AddComponent<DialogAnnounceSamView>();
        var bg = ShellUi.Node(root.Transform, "bg_circle");
        ShellUi.Place(bg, new Vector2(0.5f, 0.5f), new Vector2(-250, 80), new Vector2(150, 150));
        ShellUi.AddImage(bg, ShellUi.UiSprite("circle"), new Color(0, 0, 0, 0.55f), raycast: false);
        var ring = ShellUi.Node(bg.Transform, "circle");
        ring.RectTransform.Stretch();
        view.circle = ShellUi.AddImage(ring, TableArt.Get(TableArt.KitAtlas, "ring"), Green, raycast: false);
        view.circle.Type = ImageType.Filled;
        view.circle.FillMethod = FillMethod.Radial360;
        view.circle.FillOrigin = 2;
        ShellUi.LabelAt(bg.Transform, "Title", "Báo sâm?", 24, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 40));
        view.bg_circle = bg;
        bg.SetActive(false);
        root.SetActive(true);
        return root;
    }

    public override void ShowDialog(DialogAnnounceSam record, bool isSound)
    {
        Show(true, record.time, record.remainingTime);
        base.ShowDialog(record, isSound);
    }

    public void Show(bool willShow, float time, float remainingTime)
    {
        bg_circle?.SetActive(willShow);
        if (willShow) StartTimer(time, remainingTime);
        else StopTimer();
    }

    public void StartTimer(float time, float remainingTime)
    {
        if (time <= 0 || circle == null) return;
        StopTimer();
        var ring = circle;
        ring.FillAmount = 1;
        ring.Color = Green;
        timeCountDown = remainingTime > 0 ? remainingTime : time;
        mySequence = ring.TweenFillAmount(0, timeCountDown + 0.5f);
        cancel = FrameObservable.EveryUpdate().Subscribe(_ =>
        {
            var fill = ring.FillAmount;
            if (fill <= 0)
            {
                cancel?.Dispose();
                cancel = null;
                DestroyWindow();
                return;
            }
            ring.Color = fill < 0.35f ? Red : fill < 0.7f ? Yellow : Green;
        });
    }

    public void StopTimer()
    {
        mySequence?.Kill();
        mySequence = null;
        timeCountDown = -1;
        if (circle != null) circle.FillAmount = 0;
        cancel?.Dispose();
        cancel = null;
    }

    /// <summary>Stops the ring and closes the window as if no button was pressed.</summary>
    public void DestroyMe()
    {
        StopTimer();
        var callback = data?.ButtonCallback;
        DestroyWindow();
        callback?.Invoke(null);
    }

    protected override void OnDestroy()
    {
        mySequence?.Kill();
        cancel?.Dispose();
        base.OnDestroy();
    }
}
