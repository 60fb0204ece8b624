/*
 * Holds the response receivers and the add-on list, and leaves the transport to the subclass. A
 * subclass overrides InitSocket, Connect and Disconnect around its own link and calls the base
 * versions to run the add-ons, then feeds each incoming event to DispatchResponse. Nothing here
 * takes a lock.
 */
using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>Receiver list and add-on plumbing shared by socket implementations.</summary>
public abstract class SocketAbstract : ISocket
{
    protected readonly List<ISocketAddOn> listAddOn;
    private Action<string, ISocketResponse>? _onResponse;

    protected SocketAbstract()
    {
        listAddOn = new List<ISocketAddOn>();
    }

    /// <summary>Receivers run in subscription order.</summary>
    public event Action<string, ISocketResponse> onResponse
    {
        add => _onResponse += value;
        remove => _onResponse -= value;
    }

    public virtual void InitSocket()
    {
        // Iterates over a copy, as the other loops do, so an add-on may install or remove add-ons
        // from its callback; changing the list during a foreach over it would throw.
        foreach (var addOn in listAddOn.ToArray())
        {
            addOn.InitSocket(this);
        }
    }

    /// <summary>
    /// Shares its delegate with the onResponse event, so a handler added through both runs twice
    /// per event and needs two removals.
    /// </summary>
    public virtual void AddListener(Action<string, ISocketResponse> handler) => _onResponse += handler;

    public virtual void RemoveListener(Action<string, ISocketResponse> handler) => _onResponse -= handler;

    /// <summary>Raises <see cref="onResponse"/>, then hands the event to every add-on in installation order.</summary>
    public virtual void DispatchResponse(string type, ISocketResponse response)
    {
        _onResponse?.Invoke(type, response);
        foreach (var addOn in listAddOn.ToArray())
        {
            addOn.ProcessMessage(type, response);
        }
    }

    public virtual void AddPlugin(ISocketAddOn addOn)
    {
        ArgumentNullException.ThrowIfNull(addOn);
        // Adding the same add-on again does nothing. A new one is only listed here: its InitSocket
        // and Begin wait for the socket's next InitSocket and Connect.
        if (!listAddOn.Contains(addOn))
        {
            listAddOn.Add(addOn);
        }
    }

    /// <summary>
    /// Takes the add-on off the list without calling its End.
    /// </summary>
    public virtual void RemovePlugin(ISocketAddOn addOn) => listAddOn.Remove(addOn);

    /// <summary>Starts every add-on that is not running yet.</summary>
    public virtual void Connect()
    {
        foreach (var addOn in listAddOn.ToArray())
        {
            if (!addOn.Initialized)
            {
                addOn.Begin();
            }
        }
    }

    /// <summary>Ends every running add-on.</summary>
    public virtual void Disconnect()
    {
        foreach (var addOn in listAddOn.ToArray())
        {
            if (addOn.Initialized)
            {
                addOn.End();
            }
        }
    }

    public abstract void Reconnect();

    public abstract bool IsConnected { get; }

    public abstract void Request(ISocketRequest request);

    public abstract void Close();
}
