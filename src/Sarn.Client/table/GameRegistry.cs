using Sarn.Engine;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.Table;

/// <summary>
/// One game's row in <see cref="GameRegistry"/>: everything the table kit needs of that game, so the kit never
/// names a game. Fill only what the game has; an absent piece is logged where the kit would have used it.
/// </summary>
public sealed class GameRow
{
    /// <param name="kinds">The game kinds this row serves (Tien len serves <see cref="GameType.TLMN"/> and <see cref="GameType.TLDL"/>).</param>
    public GameRow(params GameType[] kinds)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        if (kinds.Length == 0) throw new ArgumentException("A game row serves at least one game kind.", nameof(kinds));
        Kinds = kinds;
    }

    public IReadOnlyList<GameType> Kinds { get; }

    /// <summary>The game's module entry singleton (<see cref="GameModule.Of{T}"/>); builds the state object at the table scene.</summary>
    public GameModule? Module { get; init; }

    /// <summary>
    /// Adds the game's hand script to the holder object ("Hand By Game - ...") of the hand container and links it:
    /// a script that implements <see cref="ICardOnHand"/> calls <see cref="CardOnHands.SetController"/>; every script
    /// takes the container as its hand view. Returns the script.
    /// </summary>
    public Func<GameObject, CardOnHands, Component>? HandScript { get; init; }

    /// <summary>Adds the game's table controller to the table view's script holder and returns it.</summary>
    public Func<GameObject, Component>? TableController { get; init; }

    /// <summary>The game's event hub; the table view subscribes to the common events it carries.</summary>
    public Func<IGameHub>? Hub { get; init; }

    /// <summary>Whether the table surface fades in when the controller is added (every game but the dice bowl).</summary>
    public bool ShowsTable { get; init; } = true;

    /// <summary>Sends the take request of one takeable card (the card widget's click).</summary>
    public Action<Card>? TakeCard { get; init; }

    /// <summary>Sends the answer to a side-bet invitation: the inviting seat's server position and accept.</summary>
    public Action<int, bool>? ReplyBoder { get; init; }

    /// <summary>Classifies a hand for the table presenter; the game's controller knows the result's type.</summary>
    public Func<List<Card>, object?>? CardsResolver { get; init; }

    /// <summary>The point total of a hand, for the table presenter.</summary>
    public Func<List<Card>, int>? GetMark { get; init; }

    /// <summary>Reports the user's arrangement as not done.</summary>
    public Action? SortUnDone { get; init; }

    public override string ToString() => string.Join("/", Kinds.Select(k => k.getGameName()));
}

/// <summary>A game's module entry as the registry resets and starts it.</summary>
public sealed class GameModule
{
    private GameModule(Type type, Func<IGameModuleEntry> obtain, Action reset)
    {
        Type = type;
        Obtain = obtain;
        Reset = reset;
    }

    public Type Type { get; }

    /// <summary>The module's singleton, created (and initialised) on first use.</summary>
    public Func<IGameModuleEntry> Obtain { get; }

    /// <summary>Drops the singleton without creating one.</summary>
    public Action Reset { get; }

    public static GameModule Of<T>() where T : BaseSingleton<T>, IGameModuleEntry, new() =>
        new(typeof(T), () => BaseSingleton<T>.Instance, BaseSingleton<T>.ResetInstance);
}

/// <summary>
/// The client's one registry of table games, keyed by game kind. The table kit (hand container, table view,
/// seat and card widgets, presenter) and <see cref="Util.StartListen(string?)"/> look rows up here.
/// <para>
/// How a game registers its row: in its client folder, a static <c>Register()</c> builds one <see cref="GameRow"/>
/// for the kinds it serves and passes it to <see cref="Register"/>, e.g.
/// <code>
/// GameRegistry.Register(new GameRow(GameType.SAM)
/// {
///     Module = GameModule.Of&lt;SamMain&gt;(),
///     HandScript = (holder, hand) =&gt; { var s = holder.AddComponent&lt;SamCardOnHand&gt;(); s.SetCardOnHands(hand); return s; },
///     TableController = holder =&gt; holder.AddComponent&lt;SamGameplayPlaymate&gt;(),
///     Hub = () =&gt; SamGameObserver.Instance,
/// });
/// </code>
/// and adds one line calling it to <c>Sarn.Games.GameRows.RegisterAll</c>, which the program and the tests run at
/// start-up. Registering again for a kind replaces that kind's row. Tien len registers with
/// <see cref="RegisterDefault"/>: its row serves every kind without a row of its own.
/// </para>
/// Until a game has registered, its kind resolves to the default row, and with no default row the kit logs and
/// carries on without the piece.
/// </summary>
public static class GameRegistry
{
    // Util.StartListen resets the card and bowl games' modules in this order; the mini-game has no row.
    private static readonly GameType[] ResetOrder =
        [GameType.SAM, GameType.LIENG, GameType.MB, GameType.BACAY, GameType.PHOM, GameType.OE, GameType.TLMN, GameType.TLDL];

    private static readonly object _lock = new();
    private static readonly Dictionary<string, GameRow> _byKind = new(StringComparer.Ordinal);
    private static GameRow? _default;

    /// <summary>Registers (or replaces) the row of its game kinds.</summary>
    public static void Register(GameRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        lock (_lock)
            foreach (var kind in row.Kinds) _byKind[kind.getGameName()] = row;
        FoundationHooks.StartGameModule = StartListen;
    }

    /// <summary>Registers the row that also serves every game kind without a row of its own (Tien len).</summary>
    public static void RegisterDefault(GameRow row)
    {
        Register(row);
        lock (_lock) _default = row;
    }

    /// <summary>The row registered for the kind itself, or none.</summary>
    public static GameRow? Find(GameType? kind) => Find(kind?.getGameName());

    public static GameRow? Find(string? kindName)
    {
        if (kindName == null) return null;
        lock (_lock) return _byKind.TryGetValue(kindName, out var row) ? row : null;
    }

    /// <summary>The row of the kind, else the default row; none only when neither is registered.</summary>
    public static GameRow? Resolve(GameType? kind) => Resolve(kind?.getGameName());

    public static GameRow? Resolve(string? kindName)
    {
        var row = Find(kindName);
        if (row != null) return row;
        lock (_lock) return _default;
    }

    /// <summary>The row of the game selected in the session (<see cref="Sarn.App.AppGlobal.SelectedGame"/>).</summary>
    public static GameRow? Current => Resolve(Sarn.App.AppGlobal.Instance.SelectedGame);

    /// <summary>Every distinct row, in the fixed reset order of the card and bowl games, then the rest.</summary>
    public static IReadOnlyList<GameRow> Rows
    {
        get
        {
            lock (_lock)
            {
                var rows = new List<GameRow>();
                foreach (var kind in ResetOrder)
                    if (_byKind.TryGetValue(kind.getGameName(), out var row) && !rows.Contains(row)) rows.Add(row);
                foreach (var row in _byKind.Values)
                    if (!rows.Contains(row)) rows.Add(row);
                return rows;
            }
        }
    }

    /// <summary>
    /// Chooses the game module for a table being joined: drops every registered module entry (in the fixed order
    /// of the card and bowl games), then creates the kind's module (the default row's for a kind without one) and
    /// calls its <see cref="IGameModuleEntry.StartListen"/>.
    /// </summary>
    public static void StartListen(string? kindName)
    {
        ResetGame();
        var row = Resolve(kindName);
        if (row?.Module == null)
        {
            Logger.LogError("No game module is registered for the game kind {0}", kindName ?? "(none)");
            return;
        }
        row.Module.Obtain().StartListen();
    }

    /// <summary>Drops every registered game module entry without creating any.</summary>
    public static void ResetGame()
    {
        var seen = new HashSet<Type>();
        foreach (var row in Rows)
            if (row.Module != null && seen.Add(row.Module.Type)) row.Module.Reset();
    }

    /// <summary>Forgets every row (tests).</summary>
    internal static void Clear()
    {
        lock (_lock)
        {
            _byKind.Clear();
            _default = null;
        }
    }
}
