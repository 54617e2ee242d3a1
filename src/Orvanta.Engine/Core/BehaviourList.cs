/*
 * Holds behaviours sorted by ascending Id and calls a handler on each through World.Invoke. While
 * Run walks the array, Add parks newcomers in pendingAdd and Remove only blanks a slot, so indices
 * stay put; afterwards Run compacts the holes and inserts the waiting ones.
 */
namespace Orvanta.Engine.Core;

/// <summary>
/// Handlers of one phase, kept in creation order so that a run steps objects deterministically.
/// Changes made while the list runs are applied once the run ends.
/// </summary>
internal sealed class BehaviourList(World world)
{
    private Behaviour?[] items = new Behaviour?[64];
    private int count;
    private int holes;
    private bool running;
    private readonly List<Behaviour> pendingAdd = [];

    /// <summary>
    /// Blanked slots still lie within count, so they are subtracted; waiting additions are
    /// included.
    /// </summary>
    public int Count => count - holes + pendingAdd.Count;

    public void Add(Behaviour b)
    {
        if (running) { pendingAdd.Add(b); return; }
        Insert(b);
    }

    public void Remove(Behaviour b)
    {
        // A behaviour added during the run and removed before its end is only in pendingAdd.
        if (pendingAdd.Remove(b)) return;
        for (int i = count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(items[i], b)) continue;
            items[i] = null;
            holes++;
            if (!running) Compact();
            return;
        }
    }

    public void Run(Action<Behaviour> call)
    {
        running = true;
        try
        {
            // the array is not replaced while running: additions wait in pendingAdd
            var arr = items;
            int n = count;
            for (int i = 0; i < n; i++)
            {
                var b = arr[i];
                // Skips slots blanked earlier in this run, and behaviours whose start has not
                // happened yet.
                if (b == null || !b.started || b.IsDestroyed) continue;
                world.Invoke(b, call);
            }
        }
        finally
        {
            running = false;
        }
        if (holes > 0) Compact();
        if (pendingAdd.Count > 0)
        {
            foreach (var b in pendingAdd) Insert(b);
            pendingAdd.Clear();
        }
    }

    private void Insert(Behaviour b)
    {
        // The comparisons below dereference every slot they touch, so holes must go first.
        if (holes > 0) Compact();
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        if (count == 0 || items[count - 1]!.Id < b.Id)
        {
            items[count++] = b;
            return;
        }
        // Finds the first slot whose Id is not smaller. With ids 3, 5, 9 and a new 7, lo ends at 2
        // and 9 shifts right.
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (items[mid]!.Id < b.Id) lo = mid + 1; else hi = mid;
        }
        Array.Copy(items, lo, items, lo + 1, count - lo);
        items[lo] = b;
        count++;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
            if (items[r] != null) items[w++] = items[r];
        // Clears the vacated tail so the array keeps no removed or duplicate references.
        for (int i = w; i < count; i++) items[i] = null;
        count = w;
        holes = 0;
    }
}
