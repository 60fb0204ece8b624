using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.App;

/// <summary>Result of a room-list request.</summary>
public delegate void DelegateAPICallbackDataRoom(bool status, string message, List<DataRoomInfo>? rooms);

/// <summary>Result of a jackpot-history request.</summary>
public delegate void DelegateAPICallbackDataJAR(bool status, string message, JarHistories? histories);
