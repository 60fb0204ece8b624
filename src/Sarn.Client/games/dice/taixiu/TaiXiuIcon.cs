using System.Collections;
using System.Numerics;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;

namespace Sarn.Games.TaiXiu;

/// <summary>
/// The floating Tai xiu icon: a tap opens the window; after the window closes it follows the running game, counting
/// down and showing the user's payout at the result, then leaves the mini-game.
/// </summary>
public sealed class TaiXiuMiniature : Component
{
    public GameObject? iconAll, iconTai, iconXiu;
    public Text? timeText;

    /// <summary>The seconds' plate: shown while it has seconds to show.</summary>
    public GameObject? timePlate;

    /// <summary>The icon's place on the shell's screens, from the canvas's centre, and its side there.</summary>
    public static readonly Vector2 ScreenPlace = new(580, 120);

    public const float ScreenSide = 100;

    /// <summary>The seconds' place on the shell's screens: under the icon.</summary>
    public static readonly Vector2 TimeUnder = new(0, -6);

    /// <summary>
    /// At a table the icon shrinks into the corner under the header's right end, above every seat, with its seconds
    /// to its left; back on the shell's screens it returns to where it was.
    /// </summary>
    public const float TableScale = 0.6f;

    /// <summary>The height of the header bar over every screen.</summary>
    private const float HeaderBar = 84;

    private bool _atTable;
    private Vector3 _screenPlace;
    public Transform? aniXucXac;
    public readonly TaiXiuCountdown countdown = new();
    public long betTai, betXiu;

    private bool _ticking;
    private IEnumerator? _ieLeaveTaiXiu;
    private IEnumerator? _opening;
    private bool _following;

    public float timeCountDown => countdown.timeCountDown;

    /// <summary>Whether the icon's result handler is on the hub.</summary>
    public bool Following => _following;

    private static IRoutineHost Runner => SarnMain.Setting.RoutineHost;

    public void ShowTaiXiuView()
    {
        if (SarnApp.IsUserInBlackList(APIUser.USER_ID)) SarnApp.ShowInterstitialAd();
        if (_opening != null) return;
        _opening = Opening();
        Runner.BeginRoutine(_opening);
    }

    private IEnumerator Opening()
    {
        if (_ieLeaveTaiXiu != null) Runner.EndRoutine(_ieLeaveTaiXiu);
        StopTimer();
        var leave = LeaveTaiXiu();
        _ieLeaveTaiXiu = leave;
        while (leave.MoveNext()) yield return leave.Current;
        ShowIconAll();
        _ieLeaveTaiXiu = null;
        _opening = null;
        if (IsDestroyed) yield break;
        DialogService.ShowDialog(new DialogTaiXiuGame(Transform));
    }

    public void StartTimer(float seconds)
    {
        countdown.Start(seconds, Time.RealtimeSinceStartup);
        _ticking = true;
        if (!_following)
        {
            TaiXiuGameObserver.Instance.onFinish += OnFinish;
            _following = true;
        }
        if (_ieLeaveTaiXiu != null) Runner.EndRoutine(_ieLeaveTaiXiu);
        _ieLeaveTaiXiu = LeaveTaiXiu();
        Runner.BeginRoutine(_ieLeaveTaiXiu);
    }

    public void StopTimer()
    {
        countdown.Stop();
        SetTime("");
        _ticking = false;
    }

    private void SetTime(string text)
    {
        if (timeText != null) timeText.Value = text;
        timePlate?.SetActive(text.Length > 0);
    }

    /// <summary>Whether the icon is docked in a table's corner.</summary>
    public bool AtTable => _atTable;

    protected override void Start()
    {
        SceneManager.SceneLoaded += OnSceneLoaded;
        Dock(SceneManager.GetActiveScene()?.Name == Sarn.Table.TableScenes.Gameplay);
    }

    private void OnSceneLoaded(Scene scene) => Dock(scene.Name == Sarn.Table.TableScenes.Gameplay);

    /// <summary>Into the table's corner, or back where it was on the shell's screens (once the canvas has its size).</summary>
    public void Dock(bool atTable)
    {
        if (atTable == _atTable) return;
        _atTable = atTable;
        _dockPending = true;
        PlaceDock();
    }

    private bool _dockPending;

    private void PlaceDock()
    {
        if (!_dockPending || Transform.Parent is not RectTransform canvas || canvas.Rect.Width <= 0) return;
        _dockPending = false;
        var side = ScreenSide * (_atTable ? TableScale : 1);
        if (_atTable)
        {
            _screenPlace = Transform.LocalPosition;
            var room = canvas.Rect.Size / 2;
            Transform.LocalPosition = new Vector3(room.X - side / 2, room.Y - HeaderBar - side / 2 - 4, 0); // the glide keeps it on the edge
        }
        else Transform.LocalPosition = _screenPlace;
        RectTransform.SizeDelta = new Vector2(side, side);
        if (GetComponent<DragTaiXiu>() is { } drag) drag.size = (int)(side / 2);
    }

    /// <summary>At a table the seconds sit beside the icon on the side away from the edge it rests on.</summary>
    private void PlaceTime()
    {
        if (timePlate == null) return;
        var side = RectTransform.SizeDelta.X;
        var beside = side / 2 + 8 + timePlate.RectTransform.SizeDelta.X / 2;
        timePlate.RectTransform.AnchoredPosition = _atTable ? new Vector2(Transform.LocalPosition.X < 0 ? beside : -beside, side / 2) : TimeUnder;
    }

    public void SetBet(long tai, long xiu)
    {
        betTai = tai;
        betXiu = xiu;
    }

    public bool OutTime() => countdown.timeCountDown <= 0;

    protected override void Update()
    {
        PlaceDock();
        PlaceTime();
        if (!_ticking) return;
        if (countdown.Tick(Time.RealtimeSinceStartup))
        {
            SetTime(TaiXiuCountdown.IconText(Math.Max(0, countdown.Whole)));
            return;
        }
        SetTime("");
        _ticking = false;
    }

    private IEnumerator LeaveTaiXiu()
    {
        while (countdown.timeCountDown > 0) yield return null;
        EndFollowing();
        _ieLeaveTaiXiu = null;
    }

    private void EndFollowing()
    {
        APITaiXiuGame.LeaveTaiXiu();
        if (TaiXiuGameObserver.HasInstance)
        {
            var hub = TaiXiuGameObserver.Instance;
            hub.onFinish -= OnFinish;
            hub.EndGame();
        }
        _following = false;
    }

    public void OnFinish(ResponseFinishTaiXiu f)
    {
        StopTimer();
        var line = TaiXiuPayout.Line(f, betTai, betXiu);
        if (line.Length > 0) DialogService.ShowDialog(new DialogMessage("", line));
        if (TaiXiuPayout.Balance(f.balance) is { } gold) APIUser.UpdateAssetInfo(gold);
        if (f.dices is { Length: 3 } dice)
        {
            iconAll?.SetActive(false);
            (APITaiXiuGame.IsTai(dice.Sum()) ? iconTai : iconXiu)?.SetActive(true);
            StartRoutine(IconAllLater());
        }
    }

    private IEnumerator IconAllLater()
    {
        yield return new WaitForSeconds(5);
        ShowIconAll();
    }

    public void ShowIconAll()
    {
        iconAll?.SetActive(true);
        iconTai?.SetActive(false);
        iconXiu?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        if (_ieLeaveTaiXiu != null) Runner.EndRoutine(_ieLeaveTaiXiu);
        if (_opening != null) Runner.EndRoutine(_opening);
        _ieLeaveTaiXiu = _opening = null;
        _ticking = false;
        EndFollowing();
    }
}

/// <summary>Drags the icon and glides it to the nearer side edge when let go; a tap opens the window.</summary>
public sealed class DragTaiXiu : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public TaiXiuMiniature? txMiniature;
    public RectTransform? canvas;
    public RectTransform? canvasDrag;
    public bool isDrag;
    public int size;

    protected override void Start() => size = (int)RectTransform.Rect.Width / 2;

    /// <summary>Where the icon's centre rests: half its width inside the right edge for x ≥ 0, else the left.</summary>
    public static float SnapTarget(float x, float canvasWidth, int size) => x >= 0 ? canvasWidth / 2 - size : -canvasWidth / 2 + size;

    public static float Glide(float x, float target, float deltaTime) => x + (target - x) * Math.Clamp(deltaTime * 7.5f, 0, 1);

    protected override void Update()
    {
        if (isDrag || canvas == null) return;
        var p = Transform.LocalPosition;
        var x = Glide(p.X, SnapTarget(p.X, canvas.Rect.Width, size), Time.DeltaTime);
        Transform.LocalPosition = new Vector3(x, p.Y, 0);
    }

    public void OnBeginDrag(PointerEventData e) => isDrag = true;

    public void OnDrag(PointerEventData e)
    {
        var space = canvasDrag != null ? (Transform)canvasDrag : Transform.Parent;
        if (space == null) return;
        var local = space.InverseTransformPoint(e.WorldPosition);
        Transform.LocalPosition = new Vector3(local.X, local.Y, 0);
    }

    public void OnEndDrag(PointerEventData e) => isDrag = false;

    public void OnPointerClick(PointerEventData e)
    {
        if (!isDrag) txMiniature?.ShowTaiXiuView();
    }
}

/// <summary>A component without behaviour, kept beside the Tai xiu icon.</summary>
public sealed class PokerMiniature : Component
{
}
