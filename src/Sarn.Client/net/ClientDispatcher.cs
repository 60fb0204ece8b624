/*
 * Relays a network change to the attached handlers, synchronously and with the old and new kind;
 * the two are not compared, and without handlers nothing happens.
 */
using Sarn.Foundation;

using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>Announces a change of the device's network kind.</summary>
public class ClientDispatcher
{
    private Action<ENetworkDataType, ENetworkDataType>? _onNetworkConnectChange;

    public event Action<ENetworkDataType, ENetworkDataType> onNetworkConnectChange
    {
        add => _onNetworkConnectChange += value;
        remove => _onNetworkConnectChange -= value;
    }

    public void SetClientChangeNetworkData(ENetworkDataType from, ENetworkDataType to) => _onNetworkConnectChange?.Invoke(from, to);
}
