using System.Collections;
using Sarn.App;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.Table;

/// <summary>
/// Base of every game's state object: holds the datagrams posted while no view listens and releases
/// them once a view listens, the first at once and then one per frame, always in posting order.
/// </summary>
public abstract class AbstractGameplay<TPlayer> : IGameplay where TPlayer : DataPlayerController
{
    protected List<KeyValuePair<string, object?>> queueWaitingEvent = new();
    private bool _isClientListening;
    private bool _draining;

    /// <summary>The datagrams waiting for a listening view, oldest first.</summary>
    public int WaitingCount => queueWaitingEvent.Count;

    public abstract void EnterGameplay();

    public abstract void ExitGameplay();

    public abstract void ProcessEvents(string eventType, ISocketResponse response);

    public abstract int betAmount { get; set; }

    public abstract bool IsUncategoryCards(List<Card> cards);

    public abstract List<Card>? GetSuggestCard(List<Card> cards, List<Card>? challenge, List<Card>? picks);

    public abstract bool IsMainTurn { get; set; }

    public abstract bool IsMainPlayerInGame { get; set; }

    public virtual void DispathToClient(string command, object? data)
    {
        if (_isClientListening && queueWaitingEvent.Count == 0)
            SendGameEventToClient(command, data);
        else
            queueWaitingEvent.Add(new KeyValuePair<string, object?>(command, data));
    }

    public virtual bool IsClientListening
    {
        get => _isClientListening;
        set
        {
            if (_isClientListening == value) return;
            _isClientListening = value;
            // A drain still waiting from an earlier listening period resumes; only one ever runs.
            if (value && !_draining)
                SarnMain.Setting.RoutineHost.BeginRoutine(_ProcessStackWaiting());
        }
    }

    /// <summary>The logged-in user's account record, taken when the table scene begins.</summary>
    protected UserInfo? mainUser;

    /// <summary>What every game's <see cref="EnterGameplay"/> does first: take the user's record, drop the queue, stop listening.</summary>
    protected void EnterTable()
    {
        mainUser = APIUser.GetUserInformation();
        ResetWaitingQueue();
    }

    /// <summary>Empties the waiting queue and stops listening, as a new table begins.</summary>
    protected void ResetWaitingQueue()
    {
        queueWaitingEvent = new List<KeyValuePair<string, object?>>();
        IsClientListening = false;
    }

    protected void SendGameEventToClient(string command, object? data) => ServerEventDispatcher.SetGameEvent(command, data);

    /// <summary>The drain: while a view listens, one waiting datagram per frame, oldest first; ends when none waits.</summary>
    protected IEnumerator _ProcessStackWaiting()
    {
        _draining = true;
        try
        {
            while (true)
            {
                if (queueWaitingEvent.Count == 0)
                {
                    yield return null;
                    if (queueWaitingEvent.Count == 0) yield break;
                    continue;
                }
                if (_isClientListening)
                {
                    // Taken off before it is raised: a receiver that posts, re-enters or throws never sees it again.
                    var next = queueWaitingEvent[0];
                    queueWaitingEvent.RemoveAt(0);
                    try
                    {
                        SendGameEventToClient(next.Key, next.Value);
                    }
                    catch (Exception e)
                    {
                        // A failing receiver must not hold back the datagrams behind this one.
                        Sarn.Foundation.Logger.LogException(e);
                    }
                }
                yield return null;
            }
        }
        finally
        {
            _draining = false;
        }
    }
}
