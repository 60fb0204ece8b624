/*
 * Guards a room's member list with one lock, the list itself, so joins, leaves and reads can come
 * from several threads; what a reader gets may be out of date once the lock is released.
 */
using System.Collections.Concurrent;

namespace Sarn.Realtime;

/// <summary>A room of the server: an id, a name and its member sessions.</summary>
public sealed class RealtimeRoom
{
    private readonly List<RealtimeSession> _members = [];

    internal RealtimeRoom(RealtimeServer server, int id, string name)
    {
        Server = server;
        Id = id;
        Name = name;
    }

    public RealtimeServer Server { get; }
    public int Id { get; }
    public string Name { get; }
    public bool IsRemoved { get; internal set; }

    /// <summary>Free-form state of the application.</summary>
    public ConcurrentDictionary<string, object?> Properties { get; } = new();

    /// <summary>A snapshot of the members, in joining order.</summary>
    public IReadOnlyList<RealtimeSession> Members
    {
        // Copied under the lock, so a caller can enumerate it while sessions join or leave; for a
        // bare count, MemberCount avoids the copy.
        get { lock (_members) return [.. _members]; }
    }

    public int MemberCount
    {
        get { lock (_members) return _members.Count; }
    }

    public bool Contains(RealtimeSession session)
    {
        lock (_members) return _members.Contains(session);
    }

    /// <summary>
    /// False if the session is already a member; checking and adding under one lock keeps two
    /// racing joins from listing it twice.
    /// </summary>
    internal bool Add(RealtimeSession s)
    {
        lock (_members)
        {
            if (_members.Contains(s)) return false;
            _members.Add(s);
            return true;
        }
    }

    internal bool Remove(RealtimeSession s)
    {
        lock (_members) return _members.Remove(s);
    }

    /// <summary>
    /// Copies and clears in one step, so a racing Remove gets true only for a session not returned
    /// here.
    /// </summary>
    internal RealtimeSession[] TakeAll()
    {
        lock (_members)
        {
            var all = _members.ToArray();
            _members.Clear();
            return all;
        }
    }

    public override string ToString() => $"room {Id} '{Name}' ({MemberCount} members)";
}
