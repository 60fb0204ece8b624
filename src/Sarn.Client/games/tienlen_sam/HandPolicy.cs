using Sarn.Games.Sam;
using Sarn.Protocol;

namespace Sarn.Games.TienLen;

/// <summary>The rule questions the hand view asks; Tien len and Sam answer them with their own rules.</summary>
public interface IShedRules
{
    bool IsSam { get; }

    /// <summary>The cards form a play of the game.</summary>
    bool IsPlay(IReadOnlyList<Card> cards);

    /// <summary>The cards beat the challenge.</summary>
    bool Beats(IReadOnlyList<Card> cards, IReadOnlyList<Card> challenge);

    /// <summary>No play of the hand beats the challenge.</summary>
    bool IsFold(IReadOnlyList<Card> hand, IReadOnlyList<Card> challenge);

    /// <summary>The suggested play of the hand against the challenge that holds every pick; empty for none.</summary>
    List<Card> Suggest(IReadOnlyList<Card> hand, IReadOnlyList<Card> challenge, IReadOnlyList<Card> picks);

    /// <summary>The cards hold four consecutive pairs (Tien len).</summary>
    bool HasFourPairs(IReadOnlyList<Card> cards);

    /// <summary>Four consecutive pairs may answer the challenge out of turn (Tien len).</summary>
    bool FourPairsMayAnswer(IReadOnlyList<Card> challenge);
}

public sealed class TienLenShedRules : IShedRules
{
    public static readonly TienLenShedRules Instance = new();

    public bool IsSam => false;
    public bool IsPlay(IReadOnlyList<Card> cards) => cards.Count > 0 && Rules.TienLen.CardsOutSet.type([.. cards]) != Rules.TienLen.CardsOutType.UNCATEGORIZED;
    public bool Beats(IReadOnlyList<Card> cards, IReadOnlyList<Card> challenge) => APITldlGame.CardsOutComparator(cards, challenge);
    public bool IsFold(IReadOnlyList<Card> hand, IReadOnlyList<Card> challenge) => APITldlGame.IsFold(hand, challenge);
    public List<Card> Suggest(IReadOnlyList<Card> hand, IReadOnlyList<Card> challenge, IReadOnlyList<Card> picks) => APITldlGame.GetSuggestCard(hand, challenge, picks);
    public bool HasFourPairs(IReadOnlyList<Card> cards) => APITldlGame.IsFourStraightCoupleInHand(cards);
    public bool FourPairsMayAnswer(IReadOnlyList<Card> challenge) => APITldlGame.IsChallengeForFourStraightCouple(challenge);
}

public sealed class SamShedRules : IShedRules
{
    public static readonly SamShedRules Instance = new();

    public bool IsSam => true;
    public bool IsPlay(IReadOnlyList<Card> cards) => APISamGame.GetSamCardsOut(cards) != null;
    public bool Beats(IReadOnlyList<Card> cards, IReadOnlyList<Card> challenge) => APISamGame.CardsOutComparator(cards, challenge);
    public bool IsFold(IReadOnlyList<Card> hand, IReadOnlyList<Card> challenge) => APISamGame.IsFold(hand, challenge);
    public List<Card> Suggest(IReadOnlyList<Card> hand, IReadOnlyList<Card> challenge, IReadOnlyList<Card> picks) => APISamGame.SamSuggestionBest(hand, challenge, picks);
    public bool HasFourPairs(IReadOnlyList<Card> cards) => false;
    public bool FourPairsMayAnswer(IReadOnlyList<Card> challenge) => false;
}

/// <summary>What the throw button should do after a decision.</summary>
public enum ThrowButton
{
    /// <summary>Left as it is.</summary>
    Unchanged,

    /// <summary>Greyed, no handler, no arrow.</summary>
    Deactivated,

    /// <summary>Active (handler on), arrow left as it is.</summary>
    Active,

    /// <summary>Active with its arrow: the selection may be thrown.</summary>
    Armed,
}

/// <summary>One decision of the hand policy: the throw button, the pass arrow, the unselect button and cards to raise.</summary>
public readonly record struct HandDecision(ThrowButton Throw, bool PassArrow, bool? UnselectActive, IReadOnlyList<Card> Raise)
{
    public static readonly HandDecision None = new(ThrowButton.Unchanged, false, null, []);
}

/// <summary>
/// The selection and button policy of the Tien len and Sam hand: a pure state machine over the turn, the
/// challenge, the suggestion mode, the selection and the four-pairs and passed flags. The hand component
/// feeds it the user's picks and the table's events and applies its decisions to the widgets.
/// </summary>
public sealed class HandPolicy(IShedRules rules)
{
    private readonly List<Card> _selection = [];

    public IShedRules Rules { get; } = rules;

    /// <summary>The user's hand.</summary>
    public List<Card> Hand { get; } = [];

    /// <summary>The selected cards, in the order selected.</summary>
    public IReadOnlyList<Card> Selection => _selection;

    /// <summary>The play to beat at the start of the user's turn; empty in a free round.</summary>
    public List<Card> Challenge { get; private set; } = [];

    /// <summary>A suggestion was applied in this turn; later picks are tested by the beat test alone.</summary>
    public bool IsUserSelect { get; private set; }

    /// <summary>The hand holds a play that beats the challenge.</summary>
    public bool IsSuggest { get; private set; }

    /// <summary>The hand may still hold four consecutive pairs (Tien len); once false, false until reset.</summary>
    public bool IsFour { get; private set; } = true;

    /// <summary>The user passed in the current round.</summary>
    public bool MainGave { get; set; }

    /// <summary>Sam's announcement phase runs: the unselect button belongs to it.</summary>
    public bool IsTurnAnnounce { get; set; }

    /// <summary>It is the user's turn (the state object's answer).</summary>
    public Func<bool> IsMainTurn { get; set; } = () => false;

    /// <summary>The cards on the table, read out of turn.</summary>
    public Func<IReadOnlyList<Card>> TableChallenge { get; set; } = () => [];

    public void SetHand(IEnumerable<Card> cards)
    {
        Hand.Clear();
        Hand.AddRange(cards);
        _selection.Clear();
        UpdateFour();
    }

    /// <summary>Cards left the hand (the user's own throw).</summary>
    public void RemoveFromHand(IEnumerable<Card> cards)
    {
        foreach (var card in cards)
        {
            Hand.Remove(card);
            _selection.Remove(card);
        }
        UpdateFour();
    }

    public void Reset()
    {
        Hand.Clear();
        _selection.Clear();
        Challenge = [];
        IsUserSelect = false;
        IsSuggest = false;
        IsFour = true;
        MainGave = false;
    }

    /// <summary>While still true, whether the whole hand holds four consecutive pairs.</summary>
    public void UpdateFour()
    {
        if (IsFour) IsFour = !Rules.IsSam && Rules.HasFourPairs(Hand);
    }

    /// <summary>The countdown reached the user: whether anything beats the challenge.</summary>
    public void ComputeSuggest(IReadOnlyList<Card> challenge) => IsSuggest = !Rules.IsFold(Hand, challenge);

    /// <summary>The user's turn begins (or a new round with an empty challenge).</summary>
    public HandDecision TurnStart(IReadOnlyList<Card> challenge)
    {
        IsUserSelect = false;
        Challenge = [.. challenge];
        if (!IsMainTurn()) return HandDecision.None;
        if (Challenge.Count > 0 && !IsSuggest) return HandDecision.None with { PassArrow = true };
        if (_selection.Count == 0) return HandDecision.None;
        if (Challenge.Count == 0)
            return Rules.IsPlay(_selection) ? HandDecision.None with { Throw = ThrowButton.Armed } : HandDecision.None;
        return Rules.Beats(_selection, Challenge) ? HandDecision.None with { Throw = ThrowButton.Armed } : HandDecision.None;
    }

    /// <summary>The user raised a card.</summary>
    public HandDecision Select(Card card)
    {
        if (!_selection.Contains(card)) _selection.Add(card);
        bool? unselect = IsTurnAnnounce ? null : true;
        if (IsMainTurn())
        {
            if (Challenge.Count > 0 && !IsSuggest) return new(ThrowButton.Unchanged, false, unselect, []);
            if (Challenge.Count == 0) return new(Rules.IsPlay(_selection) ? ThrowButton.Armed : ThrowButton.Deactivated, false, unselect, []);
            if (IsUserSelect) return new(Rules.Beats(_selection, Challenge) ? ThrowButton.Armed : ThrowButton.Deactivated, false, unselect, []);
            var raised = ApplySuggestion(Rules.Suggest(Hand, Challenge, _selection), out var suggestion);
            var armed = suggestion.Count >= _selection.Count && Rules.IsPlay(_selection);
            return new(armed ? ThrowButton.Armed : ThrowButton.Deactivated, false, unselect, raised);
        }
        var table = TableChallenge();
        if (Rules.IsSam || !IsFour || !MainGave || !Rules.FourPairsMayAnswer(table)) return new(ThrowButton.Unchanged, false, unselect, []);
        if (IsUserSelect)
        {
            var ok = Rules.Beats(_selection, table) && Rules.HasFourPairs(_selection);
            return new(ok ? ThrowButton.Armed : ThrowButton.Deactivated, false, unselect, []);
        }
        var offered = Rules.Suggest(Hand, table, _selection);
        if (!Rules.HasFourPairs(offered)) return new(ThrowButton.Deactivated, false, unselect, []);
        var up = ApplySuggestion(offered, out _);
        var canThrow = offered.Count >= _selection.Count && Rules.IsPlay(_selection);
        return new(canThrow ? ThrowButton.Armed : ThrowButton.Deactivated, false, unselect, up);
    }

    /// <summary>The user lowered a card.</summary>
    public HandDecision Unselect(Card card)
    {
        _selection.Remove(card);
        if (_selection.Count == 0)
            return IsTurnAnnounce ? HandDecision.None : new(ThrowButton.Deactivated, false, false, []);
        if (IsMainTurn())
        {
            if (Challenge.Count > 0 && !IsSuggest) return HandDecision.None;
            var ok = Challenge.Count == 0 ? Rules.IsPlay(_selection) : Rules.Beats(_selection, Challenge);
            return new(ok ? ThrowButton.Armed : ThrowButton.Deactivated, false, null, []);
        }
        if (!Rules.IsSam && IsFour && MainGave)
        {
            var ok = Rules.Beats(_selection, TableChallenge()) && Rules.HasFourPairs(_selection);
            return new(ok ? ThrowButton.Armed : ThrowButton.Deactivated, false, null, []);
        }
        return HandDecision.None;
    }

    /// <summary>Every selected card is lowered.</summary>
    public HandDecision ClearSelection()
    {
        _selection.Clear();
        return new(ThrowButton.Deactivated, false, false, []);
    }

    /// <summary>At a new round: a selected four-pairs play is dropped.</summary>
    public bool DropFourPairsSelection()
    {
        if (!IsFour || !Rules.HasFourPairs(_selection)) return false;
        _selection.Clear();
        return true;
    }

    /// <summary>After every throw event: offer the four-pairs play out of turn to a user who passed.</summary>
    public HandDecision CheckFourStraight(bool mainGave)
    {
        if (Rules.IsSam || !Rules.HasFourPairs(_selection) || !mainGave) return HandDecision.None with { Throw = ThrowButton.Deactivated };
        var table = TableChallenge();
        var ok = Rules.FourPairsMayAnswer(table) && Rules.Beats(_selection, table);
        return HandDecision.None with { Throw = ok ? ThrowButton.Armed : ThrowButton.Deactivated };
    }

    /// <summary>Whether a throw click may send the selection now: in the user's turn, or (Tien len) out of turn while four pairs are possible.</summary>
    public bool MayThrow() =>
        _selection.Count > 0 && Rules.IsPlay(_selection) && (IsMainTurn() || (!Rules.IsSam && IsFour));

    private List<Card> ApplySuggestion(List<Card> suggestion, out List<Card> offered)
    {
        offered = suggestion;
        if (suggestion.Count > 0) IsUserSelect = true;
        var raised = new List<Card>();
        foreach (var card in suggestion)
        {
            if (_selection.Contains(card) || !Hand.Contains(card)) continue;
            _selection.Add(card);
            raised.Add(card);
        }
        return raised;
    }
}
