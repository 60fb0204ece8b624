using Sarn.Engine;

namespace Sarn.Table;

/// <summary>What a game's hand script answers for the hand container's card widgets.</summary>
public interface ICardOnHand
{
    /// <summary>A dragged card moved; the script may reorder the hand and move the placeholder.</summary>
    void CheckCardOnHand(GameObject card, GameObject placeholder);

    /// <summary>A card was raised by the user.</summary>
    void SelectCard(GameObject card);

    /// <summary>A raised card was lowered by the user.</summary>
    void UnselectCard(GameObject card);

    /// <summary>Lowers every selected card.</summary>
    void Unselect();

    /// <summary>Greys out the play button.</summary>
    void DeactiveButtonDanh();

    /// <summary>The card now being dragged, or null when a drag ends.</summary>
    void DragNotification(GameObject? card);
}

/// <summary>
/// The user's hand container of the table view: adds the selected game's hand script, lays out the slots of a
/// fanned hand, flies face-down cards to the other seats and relays the card widgets' reports to the script.
/// </summary>
public partial class CardOnHands : Component
{
    /// <summary>The table's named positions; the hand scripts resolve their slots and buttons against it.</summary>
    public PositionAsset DataPosition = TableLayout.Positions;

    /// <summary>The child object that carries the game's hand script.</summary>
    public GameObject? ScriptHandGame;

    /// <summary>The layer face-down cards fly in; set by the hand script.</summary>
    public Transform? canvasBackCard;

    public System.Numerics.Vector2 startHold;
    public System.Numerics.Vector2 endHold;
    public int mindistance = 65;
    public int maxdistance = 80;

    private ICardOnHand? _controller;
    private bool _attached;

    /// <summary>The game's hand script, when it answers for the cards; none for the tables that do not.</summary>
    public ICardOnHand? controller => _controller;

    /// <summary>While true no card of the hand can start a drag.</summary>
    public bool notAuthorizeDrag { get; set; }

    /// <summary>Installs the hand script that answers the card widgets' reports.</summary>
    public void SetController(ICardOnHand? script) => _controller = script;

    protected override void Start() => AttachScriptByGame();

    /// <summary>Adds the selected game's hand script (the registry's row, else the default row) under a holder of its own.</summary>
    public void AttachScriptByGame()
    {
        if (_attached) return;
        _attached = true;
        var kind = Sarn.App.AppGlobal.Instance.SelectedGame;
        var holder = new GameObject("Hand By Game - " + (kind?.getGameName() ?? ""));
        holder.Transform.SetParent(Transform, false);
        ScriptHandGame = holder;
        var row = GameRegistry.Resolve(kind);
        if (row?.HandScript == null)
        {
            Sarn.Foundation.Logger.LogWarning("No hand script is registered for the game kind {0}", kind?.getGameName() ?? "(none)");
            return;
        }
        row.HandScript(holder, this);
    }

    /// <summary>
    /// The slot points of a fanned hand of <paramref name="count"/> cards: from the start point to the right, spaced
    /// by the start-to-end distance over the gaps, held between <see cref="mindistance"/> and <see cref="maxdistance"/>.
    /// </summary>
    public List<System.Numerics.Vector2> calDistanceCard(int count)
    {
        var slots = new List<System.Numerics.Vector2>(Math.Max(count, 0));
        if (count <= 0) return slots;
        float spacing = count > 1 ? System.Numerics.Vector2.Distance(startHold, endHold) / (count - 1) : 0;
        spacing = Math.Clamp(spacing, mindistance, maxdistance);
        for (int i = 0; i < count; i++) slots.Add(new System.Numerics.Vector2(startHold.X + i * spacing, startHold.Y));
        return slots;
    }

    public void SelectCard(GameObject card) => _controller?.SelectCard(card);

    public void UnselectCard(GameObject card) => _controller?.UnselectCard(card);

    public void CheckCardOnHand(GameObject card, GameObject placeholder) => _controller?.CheckCardOnHand(card, placeholder);

    public void DragNotification(GameObject? card) => _controller?.DragNotification(card);
}
