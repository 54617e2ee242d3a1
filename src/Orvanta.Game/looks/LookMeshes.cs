using Orvanta.Engine.Rendering;

namespace Orvanta;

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
}
