using System.Runtime.CompilerServices;
using Orvanta.Engine.Core;

namespace Orvanta.Engine.Physics;

/// <summary>
/// The physics of one world: the colliders, a grid broad phase for static ones, and the trigger pass
/// that runs after the fixed-step handlers. Everything is visited in collider creation order, so a
/// step gives the same result on every run.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Side of a broad-phase cell in the horizontal plane, units.</summary>
    public const float CellSize = 4f;
    /// <summary>A static collider covering more cells than this is kept in a short list checked always.</summary>
    private const int MaxCellsPerCollider = 256;

    private sealed class Holder { public PhysicsWorld? Physics; }

    private readonly World world;
    private readonly Grid staticSolids = new();
    private readonly Grid staticTriggers = new();
    private readonly List<Collider> movingSolids = [];
    private readonly List<Collider> movingTriggers = [];
    private readonly List<CharacterMover> movers = [];
    private readonly List<Collider> results = new(64);
    // room for twenty ghosts bunched in the triggers of a track, so the lists do not grow in play
    private List<Pair> previous = new(256);
    private List<Pair> current = new(256);
    private readonly List<TriggerEvent> events = new(64);
    private Aabb[] movingTriggerBounds = new Aabb[8];
    // each moving trigger's layer as a bit (none past 31), taken with its bounds every step
    private uint[] movingTriggerLayers = new uint[8];
    private readonly uint[] ignoredLayers = new uint[32];
    private int stamp;
    private int staticVersion;
    /// <summary>How far beyond a mover's reach its remembered neighbourhood of static colliders extends.</summary>
    private const float NeighbourhoodMargin = 1f;

    private PhysicsWorld(World world)
    {
        this.world = world;
        world.PhysicsStep += Step;
    }

    /// <summary>The physics of <paramref name="world"/>, created (and hooked into its fixed step) on first use.</summary>
    public static PhysicsWorld Of(World world)
    {
        var h = world.Static<Holder>();
        if (h.Physics != null) return h.Physics;
        var kept = world.keptPhysics;
        world.keptPhysics = null;
        if (kept == null) return h.Physics = new PhysicsWorld(world);
        world.PhysicsStep += kept.Step;
        return h.Physics = kept;
    }

    /// <summary>
    /// The world's physics emptied for its next run (<see cref="World.Restart"/>, its objects all gone): the broad
    /// phase keeps its cells, empty, so the same track files its colliders again without building them. A cell
    /// found empty is as a cell never made to every query. Null if it has none or still holds a collider.
    /// </summary>
    internal static PhysicsWorld? EmptiedForReuse(World world)
    {
        var p = world.Static<Holder>().Physics;
        if (p == null || p.movers.Count != 0 || p.movingSolids.Count != 0 || p.movingTriggers.Count != 0
            || p.staticSolids.Count != 0 || p.staticTriggers.Count != 0 || p.staticSolids.HoldsAny || p.staticTriggers.HoldsAny) return null;
        p.previous.Clear();
        p.current.Clear();
        p.events.Clear();
        p.results.Clear();
        Array.Clear(p.ignoredLayers);
        Array.Clear(p.movingTriggerBounds);
        Array.Clear(p.movingTriggerLayers);
        p.staticSolids.ForgetLookups();
        p.staticTriggers.ForgetLookups();
        // stamps and versions go on counting: a new collider's stamp (0) and a new mover's version (-1) match neither
        return p;
    }

    /// <summary>Stops (or restarts) triggers of one layer reporting movers of the other, both ways round.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layerA);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layerA, 31);
        ArgumentOutOfRangeException.ThrowIfNegative(layerB);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layerB, 31);
        if (ignore)
        {
            ignoredLayers[layerA] |= 1u << layerB;
            ignoredLayers[layerB] |= 1u << layerA;
        }
        else
        {
            ignoredLayers[layerA] &= ~(1u << layerB);
            ignoredLayers[layerB] &= ~(1u << layerA);
        }
    }

    internal void Register(Collider c)
    {
        if (c.registeredIn == this) return;
        c.registeredIn = this;
        c.registeredTrigger = c.IsTrigger;
        if (c is CharacterMover m) { InsertById(movers, m); return; }
        if (c.IsStatic)
        {
            c.staticBounds = c.ComputeBounds();
            c.registeredStatic = true;
            staticVersion++;
            (c.IsTrigger ? staticTriggers : staticSolids).Add(c);
        }
        else InsertById(c.IsTrigger ? movingTriggers : movingSolids, c);
    }

    internal void Unregister(Collider c)
    {
        if (c.registeredIn != this) return;
        c.registeredIn = null;
        if (c is CharacterMover m) movers.Remove(m);
        else if (c.registeredStatic)
        {
            (c.registeredTrigger ? staticTriggers : staticSolids).Remove(c);
            c.registeredStatic = false;
            staticVersion++;
        }
        else (c.registeredTrigger ? movingTriggers : movingSolids).Remove(c);
        // a collider that goes away leaves its contacts without an exit call
        for (int i = previous.Count - 1; i >= 0; i--)
            if (previous[i].Trigger == c || previous[i].Mover == c) previous.RemoveAt(i);
    }

    private static void InsertById<T>(List<T> list, T c) where T : Collider
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > c.Id) i--;
        list.Insert(i, c);
    }

    /// <summary>Solid colliders whose bounds overlap <paramref name="area"/>, except those of <paramref name="self"/>'s object. The list is reused.</summary>
    public List<Collider> QuerySolids(in Aabb area, Collider? self = null)
    {
        results.Clear();
        int s = ++stamp;
        staticSolids.Query(area, s, results);
        for (int i = 0; i < movingSolids.Count; i++)
        {
            var c = movingSolids[i];
            if (c.ComputeBounds().Overlaps(area)) results.Add(c);
        }
        if (self != null)
            for (int i = results.Count - 1; i >= 0; i--)
                if (ReferenceEquals(results[i].GameObject, self.GameObject)) results.RemoveAt(i);
        return results;
    }

    /// <summary>
    /// The solid colliders a mover's move may touch: the static ones of its remembered neighbourhood
    /// (queried again once the move leaves it or the statics change) and every moving one. Extra
    /// candidates never change a move's outcome, only distant ones are left out. The list is reused.
    /// </summary>
    internal List<Collider> SolidsForMove(CharacterMover m, in Aabb swept)
    {
        var near = m.solidNeighbourhood;
        if (m.solidVersion != staticVersion || !Contains(m.solidArea, swept))
        {
            var area = swept.Expanded(NeighbourhoodMargin);
            near.Clear();
            staticSolids.Query(area, ++stamp, near);
            for (int i = near.Count - 1; i >= 0; i--)
                if (ReferenceEquals(near[i].GameObject, m.GameObject)) near.RemoveAt(i);
            m.solidArea = area;
            m.solidVersion = staticVersion;
        }
        // nothing moving to add: the neighbourhood itself (the mover only reads it)
        if (movingSolids.Count == 0) return near;
        results.Clear();
        for (int i = 0; i < near.Count; i++) results.Add(near[i]);
        for (int i = 0; i < movingSolids.Count; i++)
        {
            var c = movingSolids[i];
            if (!ReferenceEquals(c.GameObject, m.GameObject) && c.ComputeBounds().Overlaps(swept)) results.Add(c);
        }
        return results;
    }

    private List<Collider> StaticTriggersNear(CharacterMover m, in Aabb bounds)
    {
        var near = m.triggerNeighbourhood;
        if (m.triggerVersion != staticVersion || !Contains(m.triggerArea, bounds))
        {
            var area = bounds.Expanded(NeighbourhoodMargin);
            near.Clear();
            staticTriggers.Query(area, ++stamp, near);
            SortById(near);
            m.triggerArea = area;
            m.triggerVersion = staticVersion;
        }
        return near;
    }

    private static bool Contains(in Aabb outer, in Aabb inner) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z &&
        inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    /// <summary>
    /// The trigger pass: finds every trigger overlapping a mover, then reports the exits, the entries,
    /// and a stay for every pair inside (on each fixed step, the step of entry included), each group
    /// by trigger and then mover creation order.
    /// </summary>
    public void Step()
    {
        current.Clear();
        if (movingTriggerBounds.Length < movingTriggers.Count)
        {
            movingTriggerBounds = new Aabb[movingTriggers.Count * 2];
            movingTriggerLayers = new uint[movingTriggers.Count * 2];
        }
        for (int i = 0; i < movingTriggers.Count; i++) movingTriggerBounds[i] = movingTriggers[i].ComputeBounds();
        bool layersTaken = false;
        for (int mi = 0; mi < movers.Count; mi++)
        {
            var m = movers[mi];
            var mgo = m.GameObject;
            uint ignored = (uint)mgo.Layer < 32 ? ignoredLayers[mgo.Layer] : 0;
            var mb = m.ComputeBounds();
            var near = StaticTriggersNear(m, mb);
            for (int i = 0; i < near.Count; i++)
                if (near[i].staticBounds.Overlaps(mb)) AddPair(near[i], m, mgo, ignored);
            // a trigger of a layer the mover ignores (ghosts among ghosts) is left out before its overlap is measured; the
            // triggers' layers are taken once a step, for the first mover that ignores any
            if (ignored != 0 && !layersTaken)
            {
                for (int i = 0; i < movingTriggers.Count; i++)
                {
                    int layer = movingTriggers[i].GameObject.Layer;
                    movingTriggerLayers[i] = (uint)layer < 32 ? 1u << layer : 0;
                }
                layersTaken = true;
            }
            for (int i = 0; i < movingTriggers.Count; i++)
            {
                if (ignored != 0 && (ignored & movingTriggerLayers[i]) != 0) continue;
                var t = movingTriggers[i];
                if (movingTriggerBounds[i].Overlaps(mb) && !ReferenceEquals(t.GameObject, mgo)) current.Add(new Pair(t, m));
            }
        }
        SortPairs(current);

        events.Clear();
        int a = 0, b = 0;
        while (a < previous.Count || b < current.Count)
        {
            int cmp = a >= previous.Count ? 1 : b >= current.Count ? -1 : Order(previous[a], current[b]);
            if (cmp < 0) { events.Add(new TriggerEvent(TriggerKind.Exit, previous[a])); a++; }
            else if (cmp > 0) { events.Add(new TriggerEvent(TriggerKind.Enter, current[b])); b++; }
            else { a++; b++; }
        }
        (previous, current) = (current, previous);
        // callbacks may switch colliders off (and so edit the pair list): dispatch from a copy
        for (int i = 0; i < previous.Count; i++) events.Add(new TriggerEvent(TriggerKind.Stay, previous[i]));

        // exits first, so a racer leaving one tile for the next hears the leaving before the arriving;
        // then the entries; then a stay for every pair inside, the new ones included
        for (int i = 0; i < events.Count; i++)
            if (events[i].Kind == TriggerKind.Exit) Dispatch(events[i]);
        for (int i = 0; i < events.Count; i++)
            if (events[i].Kind == TriggerKind.Enter) Dispatch(events[i]);
        for (int i = 0; i < events.Count; i++)
            if (events[i].Kind == TriggerKind.Stay) Dispatch(events[i]);
        events.Clear();
    }

    private void AddPair(Collider t, CharacterMover m, GameObject mgo, uint ignoredLayerMask)
    {
        var tgo = t.GameObject;
        if (ReferenceEquals(tgo, mgo)) return;
        if ((uint)tgo.Layer < 32 && (ignoredLayerMask & (1u << tgo.Layer)) != 0) return;
        current.Add(new Pair(t, m));
    }

    private void Dispatch(in TriggerEvent e)
    {
        var t = e.Pair.Trigger;
        var m = e.Pair.Mover;
        // a callback earlier in this pass may have switched one of them off
        if (e.Kind != TriggerKind.Exit && (t.registeredIn != this || m.registeredIn != this)) return;
        if (t.IsDestroyed || m.IsDestroyed) return;
        Send(t.GameObject, e.Kind, m);
        Send(m.GameObject, e.Kind, t);
    }

    private void Send(GameObject go, TriggerKind kind, Collider other)
    {
        var wanted = kind switch { TriggerKind.Enter => HandlerMask.TriggerEnter, TriggerKind.Stay => HandlerMask.TriggerStay, _ => HandlerMask.TriggerExit };
        if ((go.handlersOfAny & wanted) == 0) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if ((list[i].handlers & wanted) == 0) continue;
            // only behaviours have handlers
            var b = Unsafe.As<Behaviour>(list[i]);
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter: b.OnTriggerEnter(other); break;
                    case TriggerKind.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) when (!world.RethrowHandlerExceptions)
            {
                world.Log.Error($"{ex.GetType().Name} in {b}: {ex.Message}\n{ex.StackTrace}");
            }
        }
    }

    private readonly record struct Pair(Collider Trigger, CharacterMover Mover);

    private enum TriggerKind { Enter, Stay, Exit }

    private readonly record struct TriggerEvent(TriggerKind Kind, Pair Pair);

    // insertion sorts: the lists are short and nearly in order, and the library sort would allocate a delegate
    private static void SortById(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Id > item.Id) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    private static int Order(in Pair x, in Pair y)
    {
        int c = x.Trigger.Id.CompareTo(y.Trigger.Id);
        return c != 0 ? c : x.Mover.Id.CompareTo(y.Mover.Id);
    }

    private static bool After(in Pair x, in Pair y) =>
        x.Trigger.Id > y.Trigger.Id || (x.Trigger.Id == y.Trigger.Id && x.Mover.Id > y.Mover.Id);

    private static void SortPairs(List<Pair> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && After(list[j], item)) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    /// <summary>Static colliders binned by horizontal cell; a query visits only the cells it covers.</summary>
    private sealed class Grid
    {
        private const int CacheSize = 256;
        private readonly Dictionary<long, List<Collider>> cells = [];
        private readonly List<Collider> large = [];
        // racers ask for the same few cells step after step: remember recent look-ups (absent cells too)
        private readonly long[] cacheKeys = new long[CacheSize];
        private readonly List<Collider>?[] cacheLists = new List<Collider>?[CacheSize];
        private readonly bool[] cacheValid = new bool[CacheSize];

        public int Count { get; private set; }

        /// <summary>Whether any cell or the short list still files a collider.</summary>
        public bool HoldsAny
        {
            get
            {
                if (large.Count != 0) return true;
                foreach (var list in cells.Values)
                    if (list.Count != 0) return true;
                return false;
            }
        }

        public void ForgetLookups()
        {
            Array.Clear(cacheValid);
            Array.Clear(cacheLists);
        }

        public void Add(Collider c)
        {
            Count++;
            Array.Clear(cacheValid);
            var b = c.staticBounds;
            Range(b, out int x0, out int z0, out int x1, out int z1);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider) { InsertById(large, c); return; }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    long key = Key(x, z);
                    if (!cells.TryGetValue(key, out var list)) cells[key] = list = [];
                    InsertById(list, c);
                }
        }

        public void Remove(Collider c)
        {
            Count--;
            Array.Clear(cacheValid);
            if (large.Remove(c)) return;
            Range(c.staticBounds, out int x0, out int z0, out int x1, out int z1);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    if (cells.TryGetValue(Key(x, z), out var list)) list.Remove(c);
        }

        public void Query(in Aabb area, int stamp, List<Collider> into)
        {
            for (int i = 0; i < large.Count; i++)
            {
                var c = large[i];
                if (c.staticBounds.Overlaps(area)) { c.queryStamp = stamp; into.Add(c); }
            }
            if (cells.Count == 0) return;
            Range(area, out int x0, out int z0, out int x1, out int z1);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    var list = Lookup(x, z);
                    if (list == null) continue;
                    for (int i = 0; i < list.Count; i++)
                    {
                        var c = list[i];
                        if (c.queryStamp == stamp) continue;
                        c.queryStamp = stamp;
                        if (c.staticBounds.Overlaps(area)) into.Add(c);
                    }
                }
        }

        private List<Collider>? Lookup(int x, int z)
        {
            long key = Key(x, z);
            int slot = (int)(((uint)x * 73856093u ^ (uint)z * 19349663u) & (CacheSize - 1));
            if (cacheValid[slot] && cacheKeys[slot] == key) return cacheLists[slot];
            cells.TryGetValue(key, out var list);
            cacheKeys[slot] = key;
            cacheLists[slot] = list;
            cacheValid[slot] = true;
            return list;
        }

        private static void Range(in Aabb b, out int x0, out int z0, out int x1, out int z1)
        {
            x0 = Cell(b.Min.X); x1 = Cell(b.Max.X);
            z0 = Cell(b.Min.Z); z1 = Cell(b.Max.Z);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e8f, 1e8f) / CellSize);
        private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
    }
}
