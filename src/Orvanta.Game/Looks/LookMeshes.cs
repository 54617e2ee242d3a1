using System.Numerics;
using Orvanta.Engine.Rendering;

namespace Orvanta.Game.Looks;

/// <summary>
/// Lighter round shapes for the many small pieces of racers and track looks: a figure is a dozen
/// spheres and capsules, and five of them in view at the engine's full tessellation cost more to draw
/// than the whole track. Built once and shared (they are never changed).
/// </summary>
public static class LookMeshes
{
    // each with a coarse twin for pieces a few pixels across (a field of far ghosts is mostly such pieces),
    // and that with a coarser one for pieces half as wide: six segments round at half the size stray from
    // the true outline no more than eight do at the coarse twin's own size
    private static readonly Mesh sphere = Named(PrimitiveMeshes.Sphere(0.5f, 8, 12), "LookSphere", PrimitiveMeshes.Sphere(0.5f, 5, 8), PrimitiveMeshes.Sphere(0.5f, 4, 6));
    // four rings per end step 22.5 degrees, finer than the 30 degrees between the twelve segments round it,
    // so the outline is as true as with more rings at half the triangles (racers are mostly capsules)
    private static readonly Mesh capsule = Named(PrimitiveMeshes.Capsule(0.5f, 2f, 12, rings: 4), "LookCapsule", PrimitiveMeshes.Capsule(0.5f, 2f, 8, rings: 3), PrimitiveMeshes.Capsule(0.5f, 2f, 6, rings: 2));
    private static readonly Mesh cylinder = Named(PrimitiveMeshes.Cylinder(0.5f, 0.5f, 2f, 14), "LookCylinder", PrimitiveMeshes.Cylinder(0.5f, 0.5f, 2f, 8), PrimitiveMeshes.Cylinder(0.5f, 0.5f, 2f, 6));
    private static readonly Mesh cone = Named(PrimitiveMeshes.Cylinder(0.5f, 0f, 1f, 10), "LookCone", PrimitiveMeshes.Cylinder(0.5f, 0f, 1f, 7), PrimitiveMeshes.Cylinder(0.5f, 0f, 1f, 6));

    /// <summary>A flat disc of diameter 1 facing up (shadows): sixteen triangles.</summary>
    public static readonly Mesh Disc = MakeDisc(16);

    private static Mesh MakeDisc(int segments)
    {
        var v = new System.Numerics.Vector3[segments + 1];
        var n = new System.Numerics.Vector3[segments + 1];
        var t = new int[segments * 3];
        n[0] = System.Numerics.Vector3.UnitY;
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            v[i + 1] = new System.Numerics.Vector3(MathF.Sin(a) * 0.5f, 0, MathF.Cos(a) * 0.5f);
            n[i + 1] = System.Numerics.Vector3.UnitY;
            t[i * 3] = 0;
            t[i * 3 + 1] = i + 1;
            t[i * 3 + 2] = (i + 1) % segments + 1;
        }
        return new Mesh { Name = "LookDisc", Vertices = v, Normals = n, Triangles = t };
    }

    private static Mesh Named(Mesh m, string name, Mesh coarse, Mesh coarser)
    {
        m.Name = name;
        coarse.Name = name + "Coarse";
        coarser.Name = name + "Coarser";
        m.Coarse = coarse;
        coarse.Coarse = coarser;
        return m;
    }

    /// <summary>The light mesh of a round shape; boxes and quads are the engine's own.</summary>
    public static Mesh Of(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Sphere => sphere,
        PrimitiveShape.Capsule => capsule,
        PrimitiveShape.Cylinder => cylinder,
        PrimitiveShape.Cone => cone,
        _ => Mesh.Of(shape),
    };

    // ---- the racer's own shapes: surfaces turned about y from a profile, top to bottom, with a coarse
    // twin (fewer segments and every other row) and a coarser one, as the round primitives have

    /// <summary>A head: a sphere of diameter 1 with fuller cheeks and a narrower chin.</summary>
    public static Mesh Head { get; } = Turned("LookHead", HeadProfile(), 10);

    /// <summary>A body in the capsule's box (height 2, diameter 1): round shoulders, a chest, a waist and hips.</summary>
    public static Mesh Torso { get; } = Turned("LookTorso", [
        new(0f, 1f), new(0.34f, 0.93f), new(0.48f, 0.72f), new(0.5f, 0.4f), new(0.44f, 0f),
        new(0.44f, -0.45f), new(0.43f, -0.78f), new(0.26f, -0.97f), new(0f, -1f)], 10);

    /// <summary>A limb in the capsule's box: a round joint on top, tapering to a smaller round end.</summary>
    public static Mesh Limb { get; } = Turned("LookLimb", [
        new(0f, 1f), new(0.4f, 0.88f), new(0.5f, 0.6f), new(0.42f, 0f), new(0.36f, -0.7f), new(0.24f, -0.93f), new(0f, -1f)], 8);

    /// <summary>A small round piece in the sphere's box (hands, shoes): few rows, as it is never large on screen.</summary>
    public static Mesh Pebble { get; } = Named(Lathe([new(0f, 0.5f), new(0.35f, 0.35f), new(0.5f, 0f), new(0.35f, -0.35f), new(0f, -0.5f)], 8), "LookPebble",
        Lathe([new(0f, 0.5f), new(0.42f, 0.2f), new(0.42f, -0.2f), new(0f, -0.5f)], 6), Lathe([new(0f, 0.5f), new(0.5f, 0f), new(0f, -0.5f)], 5));

    private static Vector2[] HeadProfile()
    {
        const int rows = 8;
        var p = new Vector2[rows + 1];
        for (int i = 0; i <= rows; i++)
        {
            float phi = MathF.PI * i / rows;
            // fuller just under the middle (cheeks), narrower at the chin
            float t = (float)i / rows;
            float shape = (1f + 0.05f * MathF.Sin(MathF.PI * t) - 0.14f * MathF.Max(0, t - 0.7f) / 0.3f) / 1.05f;
            p[i] = new Vector2(0.5f * MathF.Sin(phi) * shape, 0.5f * MathF.Cos(phi));
        }
        p[0].X = p[rows].X = 0;
        return p;
    }

    private static Mesh Turned(string name, Vector2[] profile, int segments)
    {
        var fine = Lathe(profile, segments);
        var coarse = Lathe(EveryOther(profile), Math.Max(6, segments * 2 / 3));
        var coarser = Lathe(EveryOther(profile), 5);
        return Named(fine, name, coarse, coarser);
    }

    // keeps both ends (the poles) and every other row between them
    private static Vector2[] EveryOther(Vector2[] p)
    {
        if (p.Length <= 4) return p;
        var kept = new List<Vector2>();
        for (int i = 0; i < p.Length - 1; i += 2) kept.Add(p[i]);
        kept.Add(p[^1]);
        return [.. kept];
    }

    /// <summary>
    /// A closed surface turned about y from a profile of (radius, height) points running top to bottom,
    /// wound clockwise seen from outside like the engine's primitives.
    /// </summary>
    public static Mesh Lathe(ReadOnlySpan<Vector2> profile, int segments)
    {
        int rows = profile.Length, stride = segments + 1;
        var vertices = new Vector3[rows * stride];
        var normals = new Vector3[vertices.Length];
        for (int r = 0; r < rows; r++)
        {
            // the profile's normal: across its direction through the neighbouring points, pointing out
            var along = profile[Math.Min(rows - 1, r + 1)] - profile[Math.Max(0, r - 1)];
            var n2 = Vector2.Normalize(new Vector2(-along.Y, along.X));
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                float sin = MathF.Sin(theta), cos = MathF.Cos(theta);
                vertices[r * stride + s] = new Vector3(profile[r].X * sin, profile[r].Y, profile[r].X * cos);
                normals[r * stride + s] = Vector3.Normalize(new Vector3(n2.X * sin, n2.Y, n2.X * cos));
            }
        }
        var tris = new int[(rows - 1) * segments * 6];
        int o = 0;
        for (int r = 0; r < rows - 1; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * stride + s, c = a + stride;
                (tris[o], tris[o + 1], tris[o + 2]) = (a, c, c + 1);
                (tris[o + 3], tris[o + 4], tris[o + 5]) = (a, c + 1, a + 1);
                o += 6;
            }
        return new Mesh { Name = "Lathe", Vertices = vertices, Normals = normals, Triangles = tris };
    }
}
