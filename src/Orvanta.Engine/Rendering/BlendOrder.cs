namespace Orvanta.Engine.Rendering;

/// <summary>A box on screen in the view's normalised units (each axis −1 to 1 across the view).</summary>
public readonly record struct ScreenBox(float MinX, float MinY, float MaxX, float MaxY)
{
    public static readonly ScreenBox Everywhere = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public ScreenBox Union(in ScreenBox o) => new(Math.Min(MinX, o.MinX), Math.Min(MinY, o.MinY), Math.Max(MaxX, o.MaxX), Math.Max(MaxY, o.MaxY));
    public bool Overlaps(in ScreenBox o) => MinX <= o.MaxX && o.MinX <= MaxX && MinY <= o.MaxY && o.MinY <= MaxY;
}

/// <summary>
/// The drawing order of blended layers given far to near. Where two layers overlap on screen the farther
/// must be drawn first; layers that do not overlap may go in any order, so each step takes, of the layers
/// free to go, one of the same kind (mesh) as the last, and layers of one kind side by side make one draw.
/// </summary>
public static class BlendOrder
{
    /// <summary>Layers beyond this many keep their far-to-near order.</summary>
    public const int MaxReordered = 64;

    /// <summary>Fills <paramref name="order"/> with the layers' indices in drawing order; <paramref name="behind"/> is scratch of the same length.</summary>
    public static void Plan<TKind>(ReadOnlySpan<TKind> kinds, ReadOnlySpan<ScreenBox> boxes, Span<int> order, Span<ulong> behind) where TKind : class
    {
        int n = kinds.Length;
        if (n > MaxReordered)
        {
            for (int i = 0; i < n; i++) order[i] = i;
            return;
        }
        for (int i = 0; i < n; i++)
        {
            ulong mask = 0;
            for (int j = 0; j < i; j++)
                if (boxes[j].Overlaps(boxes[i])) mask |= 1UL << j;
            behind[i] = mask;
        }
        ulong left = n == 64 ? ulong.MaxValue : (1UL << n) - 1;
        TKind? last = null;
        for (int placed = 0; placed < n; placed++)
        {
            // the first layer with nothing undrawn behind it, or one of the last kind if any is free
            int pick = -1;
            for (int i = 0; i < n; i++)
            {
                if ((left & (1UL << i)) == 0 || (behind[i] & left) != 0) continue;
                if (pick < 0) pick = i;
                if (ReferenceEquals(kinds[i], last)) { pick = i; break; }
            }
            left &= ~(1UL << pick);
            order[placed] = pick;
            last = kinds[pick];
        }
    }
}
