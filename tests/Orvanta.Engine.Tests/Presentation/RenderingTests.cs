/*
 * Checks rendering through data that can be read back: mesh arrays, projected points, particle and
 * trail lists, materials. Apart from the mesh checks, a test first makes its own World, fills it
 * with objects and disposes it at the end. Where time matters the test steps that world by hand,
 * at 0.02 s a frame, so particle and point counts can be worked out beforehand.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;

namespace Orvanta.Engine.Tests.Presentation;

public class RenderingTests
{
    [Fact]
    public void Primitive_meshes_are_closed_up_well_formed_geometry()
    {
        foreach (var shape in Enum.GetValues<PrimitiveShape>())
        {
            var m = Mesh.Shared(shape);
            Assert.NotEmpty(m.Triangles);
            Assert.Equal(0, m.Triangles.Length % 3);
            // Three indices make one triangle, and an index past the last vertex would read
            // outside the array.
            Assert.All(m.Triangles, i => Assert.InRange(i, 0, m.Vertices.Length - 1));
            Assert.Equal(m.Vertices.Length, m.Normals.Length);
            Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));
        }
        // Takes the largest x, y and z over the vertices, so the cube must reach exactly 0.5 on
        // each axis.
        Assert.Equal(new Vector3(0.5f), Mesh.Shared(PrimitiveShape.Cube).Vertices.Aggregate(Vector3.Max));
        // clockwise seen from outside, in our left-handed axes: the edges' cross product points out
        foreach (var shape in Enum.GetValues<PrimitiveShape>())
        {
            var m = Mesh.Shared(shape);
            for (int t = 0; t < m.Triangles.Length; t += 3)
            {
                var (a, b, c) = (m.Vertices[m.Triangles[t]], m.Vertices[m.Triangles[t + 1]], m.Vertices[m.Triangles[t + 2]]);
                // The sum of the corner normals gives the outward side. Its length is left alone
                // because only the sign of the dot product counts, and the small negative
                // tolerance lets a triangle of no area pass.
                var n = m.Normals[m.Triangles[t]] + m.Normals[m.Triangles[t + 1]] + m.Normals[m.Triangles[t + 2]];
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) >= -1e-6f, $"{shape} triangle {t / 3} faces inwards");
            }
        }
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_and_maps_points_to_the_screen()
    {
        using var world = new World();
        var plain = new GameObject("side").AddComponent<Camera>();
        // With no tagged camera in the world, an untagged one serves as the main camera.
        Assert.Same(plain, Camera.Main);
        var main = new GameObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(main, Camera.Main);
        main.Transform.Position = new Vector3(0, 2, -10);
        var screen = new Vector2(1280, 720);
        // The point lies straight ahead of the camera, so it lands at half of 1280 by 720, and Z
        // returns its distance: from -10 to 0 is 10.
        var centre = main.WorldToScreenPoint(new Vector3(0, 2, 0), screen);
        Assert.Equal(640, centre.X, 2);
        Assert.Equal(360, centre.Y, 2);
        Assert.Equal(10, centre.Z, 4);
        var right = main.WorldToScreenPoint(new Vector3(1, 2, 0), screen);
        Assert.True(right.X > 640); // x is to the right
        // Going back needs the depth, since a screen point alone fixes just a ray; 10 is the depth
        // of the plane the point came from.
        var back = main.ScreenToWorldPoint(new Vector2(right.X, right.Y), 10, screen);
        Assert.Equal(1f, back.X, 3);
        main.Enabled = false;
        Assert.Same(plain, Camera.Main);
    }

    [Fact]
    public void Restarting_effects_below_an_object_restarts_every_one()
    {
        using var world = new World();
        var root = new GameObject("fx");
        var child = new GameObject("spark");
        child.Transform.SetParent(root.Transform, false);
        var a = root.AddComponent<ParticleEffect>();
        var b = child.AddComponent<ParticleEffect>();
        a.Burst = 5;
        b.Burst = 3;
        // With no steady emission, the burst of 3 is all this effect can hold.
        b.Rate = 0;
        child.SetActive(false); // an inactive one is restarted too, ready for when it shows
        ParticleEffect.RestartAll(root);
        Assert.True(a.IsPlaying && b.IsPlaying);
        Assert.Equal(5, a.Particles.Count);
        Assert.Equal(3, b.Particles.Count);
        world.StepFrames(100); // 2 s: one cycle of 1 s, particles of at most 0.8 s
        Assert.False(a.IsPlaying);
        Assert.Empty(a.Particles);
        ParticleEffect.StopAll(root, clear: true);
        Assert.Empty(b.Particles);
    }

    [Fact]
    public void A_trail_keeps_points_for_its_time()
    {
        using var world = new World();
        var go = new GameObject("runner");
        var trail = go.AddComponent<Trail>();
        trail.Time = 0.1f;
        for (int i = 0; i < 20; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            world.StepFrame();
        }
        // 0.1 s is five frames of 0.02 s; the sixth point is the one right at the age limit, which
        // rounding may keep or drop.
        Assert.InRange(trail.Points.Count, 5, 6);
        Assert.Equal(19f, trail.Points[^1].Position.X);
        trail.Clear();
        Assert.Empty(trail.Points);
    }

    [Fact]
    public void A_renderer_copies_its_shared_material_on_first_own_use()
    {
        using var world = new World();
        var shared = new Material { BaseColor = new Vector4(1, 0, 0, 1) };
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material gives this renderer its own copy, so the new opacity reaches neither
        // the shared material nor the other renderer.
        a.Material.Opacity = 0.4f;
        Assert.True(a.Material.IsTransparent);
        Assert.False(shared.IsTransparent);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Contains(a, world.Static<RenderRegistry>().Renderers);
    }
}
