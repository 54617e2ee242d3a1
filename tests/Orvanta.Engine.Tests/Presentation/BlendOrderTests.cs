/*
 * Checks the planning of a drawing order for blended layers, which brings layers of one mesh
 * together to save switches between meshes. Layers go in from far to near with a screen box each,
 * and the result is a list of their indices in drawing order. A layer may move past another only
 * where their boxes do not overlap, since blending depends on what is already behind it.
 */
using Orvanta.Engine.Rendering;

namespace Orvanta.Engine.Tests.Presentation;

public class BlendOrderTests
{
    /// <summary>
    /// Two distinct references are enough, since the tests only ask whether two layers share a
    /// kind.
    /// </summary>
    private static readonly object Sphere = new(), Capsule = new();

    private static ScreenBox At(float x, float y) => new(x, y, x + 0.1f, y + 0.1f);

    private static int[] Plan(object[] kinds, ScreenBox[] boxes)
    {
        var order = new int[kinds.Length];
        BlendOrder.Plan<object>(kinds, boxes, order, new ulong[kinds.Length]);
        return order;
    }

    [Fact]
    public void Layers_of_one_mesh_come_together_but_never_before_a_farther_layer_they_overlap()
    {
        // far to near: two ghosts side by side (sphere, capsule each), then a third over the first one
        object[] kinds = [Sphere, Capsule, Sphere, Capsule, Sphere, Capsule];
        ScreenBox[] boxes = [At(0, 0), At(0, 0.05f), At(0.5f, 0), At(0.5f, 0.05f), At(0.02f, 0.02f), At(0.02f, 0.07f)];
        var order = Plan(kinds, boxes);
        // Sorted, the result must be 0 to 5 again: no layer is lost or drawn twice.
        Assert.Equal(Enumerable.Range(0, kinds.Length), order.Order());
        int Pos(int layer) => Array.IndexOf(order, layer);
        for (int i = 0; i < kinds.Length; i++)
            for (int j = 0; j < i; j++)
                if (boxes[i].Overlaps(boxes[j])) Assert.True(Pos(j) < Pos(i), $"layer {j} overlaps {i} and lies behind it, but is drawn after it");
        // six layers in two runs fewer than their far-to-near order takes: 0+2 spheres, 1+3 capsules, then 4 and 5
        int runs = 1;
        for (int k = 1; k < order.Length; k++) if (kinds[order[k]] != kinds[order[k - 1]]) runs++;
        // Sphere 4 overlaps capsule 1, so it cannot join the first run of spheres, and capsule 5
        // overlaps sphere 4, so it cannot join the capsules before it.
        Assert.Equal(4, runs);
    }

    [Fact]
    public void Layers_that_all_overlap_keep_their_far_to_near_order_and_a_long_list_is_left_as_it_is()
    {
        Assert.Equal([0, 1, 2, 3], Plan([Sphere, Capsule, Sphere, Capsule], [At(0, 0), At(0, 0), ScreenBox.Everywhere, At(0.05f, 0.05f)]));
        int n = BlendOrder.MaxReordered + 1;
        var kinds = Enumerable.Range(0, n).Select(i => i % 2 == 0 ? Sphere : Capsule).ToArray();
        // The boxes are 0.1 wide and 1 apart, so overlap forbids no move here; only the length of
        // the list keeps the order.
        var apart = Enumerable.Range(0, n).Select(i => At(i, 0)).ToArray();
        Assert.Equal(Enumerable.Range(0, n), Plan(kinds, apart));
    }
}
