using System.Numerics;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Table;

namespace Sarn.Games.Sam;

/// <summary>
/// The announcement phase's window: a ring that empties over the phase (plus half a second), green, then
/// yellow below 70 % and red below 35 %, and removes itself when empty. Closed early by the first player,
/// an announcement or the finish.
/// </summary>
public sealed class DialogAnnounceSam : Component
{
    public const string ObjectName = "DialogAnnounceSamView";
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color Red = new(1, 0, 0, 1);

    public Image? ring;
    public GameObject? bg_circle;
    public float timeCountDown = -1;
    private float _elapsed;

    public static DialogAnnounceSam? Current => GameObject.Find(ObjectName)?.GetComponent<DialogAnnounceSam>();

    /// <summary>Opens the window (replacing one that is up) counting <paramref name="time"/> seconds, or the seconds left.</summary>
    public static DialogAnnounceSam? Open(float time, float remainingTime)
    {
        DestroyUI();
        var parent = GameplayView.Current?.Transform;
        if (parent == null) return null;
        var root = ShellUi.Node(parent, ObjectName);
        ShellUi.Place(root, new Vector2(0.5f, 0.5f), new Vector2(-250, 80), new Vector2(150, 150));
        var window = root.AddComponent<DialogAnnounceSam>();
        window.bg_circle = ShellUi.Node(root.Transform, "bg_circle");
        window.bg_circle.RectTransform.Stretch();
        ShellUi.AddImage(window.bg_circle, ShellUi.UiSprite("circle"), new Color(0, 0, 0, 0.55f), raycast: false);
        var ringGo = ShellUi.Node(window.bg_circle.Transform, "ring");
        ringGo.RectTransform.Stretch();
        window.ring = ShellUi.AddImage(ringGo, TableArt.Get(TableArt.KitAtlas, "ring"), Green, raycast: false);
        window.ring.Type = ImageType.Filled;
        window.ring.FillMethod = FillMethod.Radial360;
        window.ring.FillOrigin = 2;
        ShellUi.LabelAt(window.bg_circle.Transform, "Title", "Báo sâm?", 24, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 40));
        window.StartTimer(time, remainingTime);
        return window;
    }

    /// <summary>Closes the window when one is up.</summary>
    public static void DestroyUI() => Current?.DestroyMe();

    public void StartTimer(float time, float remainingTime)
    {
        if (time <= 0 || ring == null) return;
        ring.FillAmount = 1;
        ring.Color = Green;
        timeCountDown = remainingTime > 0 ? remainingTime : time;
        _elapsed = 0;
    }

    public void StopTimer()
    {
        timeCountDown = -1;
        if (ring != null) ring.FillAmount = 0;
    }

    public void DestroyMe()
    {
        StopTimer();
        Destroy(GameObject);
    }

    protected override void Update()
    {
        if (timeCountDown < 0 || ring == null) return;
        _elapsed += Time.DeltaTime;
        var fill = Math.Max(0, 1 - _elapsed / (timeCountDown + 0.5f));
        ring.FillAmount = fill;
        if (fill <= 0)
        {
            DestroyMe();
            return;
        }
        ring.Color = fill < 0.35f ? Red : fill < 0.7f ? Yellow : Green;
    }
}
