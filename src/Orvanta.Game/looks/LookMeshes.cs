using Orvanta.Engine.Rendering;

namespace Orvanta;

/// <summary>
/// Lighter round shapes for the many small pieces of racers and track looks: a figure is a dozen
/// spheres and capsules, and five of them in view at the engine's full tessellation cost more to draw
/// than the whole track. Built once and shared (they are never changed).
/// </summary>
public static class LookMeshes
{
    private static readonly Mesh sphere = Named(PrimitiveMeshes.Sphere(0.5f, 8, 12), "LookSphere");
    private static readonly Mesh capsule = Named(PrimitiveMeshes.Capsule(0.5f, 2f, 12), "LookCapsule");
    private static readonly Mesh cylinder = Named(PrimitiveMeshes.Cylinder(0.5f, 0.5f, 2f, 14), "LookCylinder");
    private static readonly Mesh cone = Named(PrimitiveMeshes.Cylinder(0.5f, 0f, 1f, 10), "LookCone");

    private static Mesh Named(Mesh m, string name)
    {
        m.Name = name;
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
