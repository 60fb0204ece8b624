/*
 * Enforces the server's time limits, run by the timer that StartAsync creates with a 250 ms
 * period. A pass first checks sessions for expired reconnection windows and idleness, then links
 * for overdue closes, handshakes and polls. Expired sessions go through EndSession; a link is
 * closed by whichever path fits its state.
 */
using Sarn.Realtime.Internal;

namespace Sarn.Realtime;

public sealed partial class RealtimeServer
{
    private void Sweep()
    {
        if (_stopping) return;
        var clock = _o.TimeProvider;
        var now = clock.GetTimestamp();
        try
        {
            foreach (var s in _sessions.Values)
            {
                if (s.IsEnded) continue;
                if (s.Link is null)
                {
                    // A DroppedAt of 0 means no drop time to count from. With a 30 second window,
                    // a session dropped 29.9 seconds ago stays until a later pass.
                    if (s.DroppedAt != 0 && clock.GetElapsedTime(s.DroppedAt, now) >= TimeSpan.FromSeconds(s.WindowSeconds))
                    {
                        Emit(RealtimeLogLevel.Info, $"{s}: reconnection window ran out");
                        EndSession(s, DisconnectReason.Unknown, tellClient: false);
                    }
                    continue;
                }
                // Before login the time runs from OpenedAt, so traffic alone does not extend it.
                var idle = s.IsLoggedIn
                    ? _o.IdleTimeout > TimeSpan.Zero && clock.GetElapsedTime(s.LastActivity, now) >= _o.IdleTimeout
                    : _o.LoginTimeout > TimeSpan.Zero && clock.GetElapsedTime(s.OpenedAt, now) >= _o.LoginTimeout;
                if (idle)
                {
                    Emit(RealtimeLogLevel.Info, $"{s}: idle, kicked");
                    EndSession(s, DisconnectReason.Idle, tellClient: true);
                    continue;
                }
                s.Channel.FlushAck();
            }
            foreach (var link in _links.Keys)
            {
                if (link.IsClosed) continue;
                // A closing link gets two seconds to flush its last frames.
                if (link.Closing && clock.GetElapsedTime(link.ClosingSince, now) > TimeSpan.FromSeconds(2))
                {
                    link.Abort();
                    OnLinkDropped(link, "close timed out");
                }
                else if (!link.HelloDone && !link.Closing && clock.GetElapsedTime(link.OpenedAt, now) > _o.HandshakeTimeout)
                {
                    OnMalformed(link, "no handshake in time");
                }
                else if (link is TunnelServerLink t && clock.GetElapsedTime(t.LastPoll, now) > _o.PollTimeout + TimeSpan.FromSeconds(10))
                {
                    // With the default PollTimeout of 20 seconds, this closes a tunnel after more
                    // than 30 seconds without a poll.
                    CloseTunnel(t, "no poll in time");
                }
            }
        }
        catch (Exception e)
        {
            Emit(RealtimeLogLevel.Error, $"Sweep failed: {e}");
        }
    }
}
