/*
 * Checks the racers' meshes, the detail level they are drawn at, and the icons painted for their
 * outfits. The mesh test works on the shared shapes alone and follows their chain of coarser
 * twins. The detail tests first pin the level RacerRig picks for a height in pixels, then run a
 * race with two ghosts to see which pieces each level hides. Level 0 is the whole figure and
 * higher numbers show less. The icon test reads texture bytes directly.
 */
using System.Numerics;
using Orvanta.Engine.Rendering;
using Orvanta.Game.Economy;
using Orvanta.Game.Looks;
using Orvanta.Game.Race;
using Orvanta.Game.Tests.Race;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Looks;

public class RacerDetailTests
{
    /// <summary>
    /// Yields the mesh itself and then each coarser twin by following Coarse until it is null, so a
    /// check made in this loop covers all detail levels of a shape.
    /// </summary>
    private static IEnumerable<Mesh> WithTwins(Mesh m)
    {
        for (Mesh? at = m; at != null; at = at.Coarse) yield return at;
    }

    [Fact]
    public void The_racers_own_shapes_face_outward_and_fit_the_boxes_of_the_shapes_they_replace()
    {
        // the engine's sphere sets which way round a triangle seen from outside runs
        var sphere = PrimitiveMeshes.Sphere(0.5f, 8, 12);
        // The sign tells whether the winding of a triangle agrees with its vertex normals; the
        // size means nothing. Here t is the position of the first corner in the index list, not
        // the triangle's number, so callers step it by 3.
        float Facing(Mesh m, int t)
        {
            var (a, b, c) = (m.Vertices[m.Triangles[t]], m.Vertices[m.Triangles[t + 1]], m.Vertices[m.Triangles[t + 2]]);
            var n = m.Normals[m.Triangles[t]] + m.Normals[m.Triangles[t + 1]] + m.Normals[m.Triangles[t + 2]];
            return Vector3.Dot(Vector3.Cross(b - a, c - a), n);
        }
        // Evaluated from left to right this is half the index count, a triangle midway through the
        // sphere and away from its poles, where triangles can collapse to nothing. It lands on a
        // first corner as long as the count is a multiple of 6.
        float way = MathF.Sign(Facing(sphere, 3 * sphere.Triangles.Length / 6));
        foreach (var (shape, halfHeight) in new[] { (LookMeshes.Head, 0.5f), (LookMeshes.Pebble, 0.5f), (LookMeshes.Torso, 1f), (LookMeshes.Limb, 1f) })
            foreach (var m in WithTwins(shape))
            {
                Assert.Equal(m.Vertices.Length, m.Normals.Length);
                int drawn = 0;
                for (int t = 0; t + 2 < m.Triangles.Length; t += 3)
                {
                    var (a, b, c) = (m.Vertices[m.Triangles[t]], m.Vertices[m.Triangles[t + 1]], m.Vertices[m.Triangles[t + 2]]);
                    if (a == b || b == c || a == c) continue; // the pole rows, left out on upload
                    drawn++;
                    Assert.True(MathF.Sign(Facing(m, t)) == way, $"{m.Name}: triangle {t / 3} faces inward");
                }
                // Guards against a mesh passing only because nearly all of its triangles were
                // skipped as degenerate.
                Assert.True(drawn >= 8, m.Name);
                // The limits are a cylinder of radius 0.5, whose square is 0.25, and the half
                // height given for the shape. The small extras absorb rounding.
                Assert.All(m.Vertices, v => Assert.True(v.X * v.X + v.Z * v.Z <= 0.2501f && MathF.Abs(v.Y) <= halfHeight + 1e-4f, $"{m.Name}: {v}"));
                // Lighting expects unit normals, and a zero-length one would also make Facing
                // meaningless.
                Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
            }
        // each twin is lighter than the mesh it stands in for
        foreach (var shape in new[] { LookMeshes.Head, LookMeshes.Torso, LookMeshes.Limb, LookMeshes.Pebble })
            Assert.True(shape.Triangles.Length > shape.Coarse!.Triangles.Length && shape.Coarse.Triangles.Length > shape.Coarse.Coarse!.Triangles.Length, shape.Name);
    }

    /// <summary>
    /// The rows sit on both sides of each cut. At High, 96 pixels is still level 0 and 95 is level
    /// 1; 32 is still level 1 and 31 is level 2. Medium already drops to level 1 at 230, and Low to
    /// level 2 at 150. The largest float gives level 0 even at Low.
    /// </summary>
    [Theory]
    [InlineData(300f, LookQuality.High, 0)]
    [InlineData(96f, LookQuality.High, 0)]
    [InlineData(95f, LookQuality.High, 1)]
    [InlineData(32f, LookQuality.High, 1)]
    [InlineData(31f, LookQuality.High, 2)]
    [InlineData(230f, LookQuality.Medium, 1)]
    [InlineData(250f, LookQuality.Medium, 0)]
    [InlineData(200f, LookQuality.Low, 1)]
    [InlineData(150f, LookQuality.Low, 2)]
    [InlineData(float.MaxValue, LookQuality.Low, 0)]
    public void A_figure_small_on_screen_is_drawn_with_less_and_lower_quality_drops_detail_sooner(float pixelsTall, LookQuality quality, int level) =>
        Assert.Equal(level, RacerRig.LevelFor(pixelsTall, quality));

    private static RacerRig Rig(ModelController racer) => racer.ModelTransform!.GameObject.GetComponent<RacerRig>()!;

    /// <summary>
    /// Reads the renderer's Visible flag rather than whether the object is active, since detail is
    /// dropped by hiding renderers. A misspelt piece name throws instead of counting as hidden.
    /// </summary>
    private static bool Shows(ModelController racer, string piece) =>
        racer.ModelRoot!.Transform.FindDeep(piece)!.GameObject.GetComponent<SkinnedMeshRenderer>()!.Visible;

    [Fact]
    public void Far_and_faded_ghosts_lose_their_small_pieces_and_the_players_racer_never_does()
    {
        // Both ghosts replay the same kind of record, so at frame 5 they still stand where the
        // player does.
        using var rig = new RaceRig("meadow", [], RaceRig.Record(), RaceRig.Record());
        rig.StepTo(5);
        using var s = rig.World.Enter();
        // Detail depends on height in pixels, so the screen height is fixed to make the levels
        // below repeatable.
        rig.World.Input.ScreenHeight = 720;
        var (near, far) = (rig.Ghost(0), rig.Ghost(1));
        // on the start both ghosts overlap the player and are faded: no eyes showing through their heads
        Assert.True(near.GetComponent<AIOpacityController>()!.IsFaded);
        // This ghost is close enough for level 0, as the later step shows; being faded is what
        // holds it at level 1.
        Assert.Equal(1, Rig(near).Level);
        Assert.False(Shows(near, "EyeL"));
        Assert.True(Shows(near, "Skull") && Shows(near, "Torso") && Shows(near, "Shoe"));

        // one ghost stands aside (opaque again, close by: whole), the other far down the track (a silhouette)
        near.Transform.Position += new Vector3(3, 0, 0);
        far.Transform.Position += new Vector3(3, 0, 120);
        rig.World.StepFrame();
        Assert.Equal(0, Rig(near).Level);
        Assert.True(Shows(near, "EyeL") && Shows(near, "Hand"));
        Assert.Equal(2, Rig(far).Level);
        Assert.False(Shows(far, "EyeL") || Shows(far, "Shoe"));
        Assert.True(Shows(far, "Skull") && Shows(far, "Torso") && Shows(far, "Leg") && Shows(far, "Sleeve"));

        // the player's own racer is drawn over faded ghosts (its pieces' layer), and stays whole even seen from far off
        Assert.All(rig.Player.ModelRoot!.GetComponentsInChildren<SkinnedMeshRenderer>(true), r => Assert.Equal(RacerLooks.OwnRacerLayer, r.GameObject.Layer));
        // The other half of the rule: if ghosts shared the player's layer, the draw order between
        // them would be lost.
        Assert.DoesNotContain(near.ModelRoot!.GetComponentsInChildren<SkinnedMeshRenderer>(true), r => r.GameObject.Layer == RacerLooks.OwnRacerLayer);
        Assert.True(Rig(rig.Player).AlwaysWhole);
        // On a screen 10 pixels high a figure covers only a few pixels. The near ghost falls to
        // level 2, which proves the change took effect, while the player stays at 0 because
        // AlwaysWhole is set.
        rig.World.Input.ScreenHeight = 10;
        rig.World.StepFrame();
        Assert.Equal(0, Rig(rig.Player).Level);
        Assert.True(Shows(rig.Player, "EyeL"));
        Assert.Equal(2, Rig(near).Level);
    }

    [Fact]
    public void Outfit_icons_and_portraits_have_smooth_edges_in_the_items_colours()
    {
        using var rig = new RaceRig("meadow");
        using var s = rig.World.Enter();
        var list = CharacterSystem.Instance!.EquipmentList;
        var sprites = list.Head.Concat(list.Body).Concat(list.Trail).Concat(list.Run).Select(e => e.UnlockPic!)
            .Append(OutfitLooks.Figure(list.Head[0], list.Body[0])).Append(ShopArt.Gift).Append(HudArt.RankIcon(0)).Append(HudArt.DownArrow);
        foreach (var sprite in sprites)
        {
            var tex = sprite.Texture;
            Assert.True(tex.Width >= 48, tex.Name);
            // pixel art has only a handful of colours and no part-covered pixels; drawn shapes blend at every edge
            var colours = new HashSet<int>();
            int partial = 0;
            for (int i = 0; i < tex.Pixels.Length; i += 4)
            {
                // Packs red, green and blue into one int so that the set counts distinct colours;
                // the bytes 1, 2, 3 become 1 + 512 + 196608 = 197121. Alpha is left out and
                // counted separately.
                colours.Add(tex.Pixels[i] | tex.Pixels[i + 1] << 8 | tex.Pixels[i + 2] << 16);
                if (tex.Pixels[i + 3] is > 0 and < 255) partial++;
            }
            // Either sign of smooth drawing is enough: over 40 colours, or more part-covered
            // pixels than the texture is wide. A flat single-colour shape can pass only by the
            // second.
            Assert.True(colours.Count > 40 || partial > tex.Width, $"{tex.Name}: {colours.Count} colours, {partial} part-covered pixels");
        }
        // a head item's portrait wears the item's own colour for the face
        var head = list.Head[0];
        var pic = head.UnlockPic!.Texture;
        // Byte offset of a point on the face, a little off the middle both ways. In a 160 by 160
        // picture the row is 80 + 10 = 90 and the column 80 + 32 = 112, giving 90 * 160 * 4 + 112
        // * 4 = 58048.
        int centre = (pic.Height / 2 + pic.Height / 16) * pic.Width * 4 + pic.Width / 2 * 4 + (pic.Width / 5) * 4;
        var skin = new Vector3(pic.Pixels[centre], pic.Pixels[centre + 1], pic.Pixels[centre + 2]) / 255f;
        Assert.True(Vector3.Distance(skin, head.Color) < 0.2f, $"face {skin}, item {head.Color}");
    }
}
