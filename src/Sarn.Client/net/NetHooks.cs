using System.Runtime.CompilerServices;
using Sarn.Foundation;

namespace Sarn.Net;

/// <summary>
/// Registration points the application core fills in at start-up, so that the socket layer reaches the
/// session state and the shell's handlers without depending on them. An unset hook reads as none.
/// </summary>
public static class NetHooks
{
    /// <summary>The logged-in account record (none before login).</summary>
    public static Func<UserInfo?>? CurrentAccount { get; set; }

    /// <summary>The shell's web handler.</summary>
    public static Func<HttpHandler>? WebHandler { get; set; }

    /// <summary>The network-change source the live socket follows.</summary>
    public static Func<ClientDispatcher>? ClientDispatcher { get; set; }

    /// <summary>The clock of the client's own time stamps (tests drive a manual one).</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The logged-in account's web session id; "" before login.</summary>
    public static string SessionId => CurrentAccount?.Invoke()?.sessionId ?? "";
}

/// <summary>The socket and the client identity as members of the settings.</summary>
public static class NetSettings
{
    private sealed class Slots
    {
        public ISocket? Socket;
        public DataClientDetails? Details;
        public ClientIdentityValues? BuiltFrom;
    }

    private static readonly ConditionalWeakTable<IAppSettings, Slots> Table = new();

    extension(IAppSettings settings)
    {
        /// <summary>The live socket; published here by the socket handler when it is given one.</summary>
        public ISocket? Socket
        {
            get => Table.GetOrCreateValue(settings).Socket;
            set => Table.GetOrCreateValue(settings).Socket = value;
        }

        /// <summary>
        /// The client identity: one record built from the settings' identity values and kept while they stay
        /// the same; a new record with the record's defaults on every read for settings without them. A
        /// record set here replaces both.
        /// </summary>
        public DataClientDetails ClientDetails
        {
            get
            {
                var slots = Table.GetOrCreateValue(settings);
                lock (slots)
                {
                    if (slots.Details != null && slots.BuiltFrom == null) return slots.Details;
                    var values = settings.Identity;
                    if (values == null) return new DataClientDetails();
                    if (slots.Details == null || !ReferenceEquals(slots.BuiltFrom, values))
                    {
                        slots.Details = new DataClientDetails
                        {
                            bundleId = values.BundleId,
                            uniqueId = values.UniqueId,
                            version = new Version(values.Major, values.Minor, values.Patch, values.Build),
                            distributor = values.Distributor,
                            platform = values.Platform,
                            device = values.Device,
                        };
                        slots.BuiltFrom = values;
                    }
                    return slots.Details;
                }
            }
            set
            {
                var slots = Table.GetOrCreateValue(settings);
                lock (slots)
                {
                    slots.Details = value;
                    slots.BuiltFrom = null;
                }
            }
        }
    }
}
