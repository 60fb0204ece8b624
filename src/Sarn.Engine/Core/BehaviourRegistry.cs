/*
 * Keeps the components that take per-frame callbacks and runs those callbacks for the host.
 * Enabling a component registers it in the lists its mask selects, and disabling it unregisters
 * it; the slots stored on the component are its indexes in those lists, so removal needs no
 * search. In a frame the host runs the queued starts first, then the update, fixed and late
 * phases, and each phase ends by closing the holes.
 */
namespace Sarn.Engine;

/// <summary>The enabled components that take per-frame callbacks, in the order they were enabled. Removal
/// leaves a hole that is compacted after the phase, so callbacks may enable and disable freely.</summary>
internal sealed class BehaviourRegistry
{
    enum Kind { Update, Late, Fixed }

    readonly List<Component?> _update = new(256), _late = new(64), _fixed = new(64);
    readonly List<Component> _startQueue = new(64), _startRunning = new(64);
    /// <summary>
    /// One flag serves all three lists, so the end of any phase compacts every list.
    /// </summary>
    bool _holes;

    public void Register(Component c)
    {
        // A slot of -1 means not listed, so registering twice adds nothing.
        if (c.Mask.Update && c.UpdateSlot < 0) { c.UpdateSlot = _update.Count; _update.Add(c); }
        if (c.Mask.LateUpdate && c.LateSlot < 0) { c.LateSlot = _late.Count; _late.Add(c); }
        if (c.Mask.FixedUpdate && c.FixedSlot < 0) { c.FixedSlot = _fixed.Count; _fixed.Add(c); }
    }

    public void Unregister(Component c)
    {
        // Nulling the entry instead of removing it keeps a running loop's index and the other
        // components' slots valid.
        if (c.UpdateSlot >= 0) { _update[c.UpdateSlot] = null; c.UpdateSlot = -1; _holes = true; }
        if (c.LateSlot >= 0) { _late[c.LateSlot] = null; c.LateSlot = -1; _holes = true; }
        if (c.FixedSlot >= 0) { _fixed[c.FixedSlot] = null; c.FixedSlot = -1; _holes = true; }
    }

    public void QueueStart(Component c) => _startQueue.Add(c);

    public int UpdateCount => _update.Count;

    /// <summary>Runs Start of components enabled since the last call (also those enabled by a Start).</summary>
    public void RunStarts()
    {
        int guard = 0;
        // A Start that enables another component feeds the next pass. After 100 passes the rest
        // stay queued for the next call, so an endless chain cannot hang the frame.
        while (_startQueue.Count > 0 && guard++ < 100)
        {
            _startRunning.Clear();
            _startRunning.AddRange(_startQueue);
            _startQueue.Clear();
            // RunStart skips components disabled or destroyed since they were queued, so
            // Unregister leaves the queue alone.
            for (int i = 0; i < _startRunning.Count; i++) _startRunning[i].RunStart();
        }
        _startRunning.Clear();
    }

    public void RunUpdate() => Run(_update, Kind.Update);
    public void RunLateUpdate() => Run(_late, Kind.Late);
    public void RunFixedUpdate() => Run(_fixed, Kind.Fixed);

    void Run(List<Component?> list, Kind kind)
    {
        int count = list.Count; // components enabled during the phase wait for their Start
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null || !c.Started) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Update: c.Update(); break;
                    case Kind.Late: c.LateUpdate(); break;
                    default: c.FixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                EngineHost.LogCallbackError(c, kind == Kind.Update ? "Update" : kind == Kind.Late ? "LateUpdate" : "FixedUpdate", e);
            }
        }
        Compact();
    }

    void Compact()
    {
        if (!_holes) return;
        _holes = false;
        Compact(_update, static (c, i) => c.UpdateSlot = i);
        Compact(_late, static (c, i) => c.LateSlot = i);
        Compact(_fixed, static (c, i) => c.FixedSlot = i);
    }

    static void Compact(List<Component?> list, Action<Component, int> setSlot)
    {
        // Order is kept: [A, null, B] becomes [A, B], B's slot goes from 2 to 1, and the leftover
        // tail entry is cut.
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c is null) continue;
            if (w != r) { list[w] = c; setSlot(c, w); }
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
