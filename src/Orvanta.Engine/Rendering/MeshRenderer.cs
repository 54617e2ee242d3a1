using Orvanta.Engine.Core;

namespace Orvanta.Engine.Rendering;

public enum PrimitiveShape { Cube, Sphere, Cylinder, Capsule, Plane, Quad, Cone }

/// <summary>Geometry to draw: a primitive shape, or generated vertices.</summary>
public sealed class Mesh
{
    private static readonly Dictionary<PrimitiveShape, Mesh> shared = [];
    private static readonly Lock sharedGate = new();

    public string Name { get; set; } = "Mesh";
    public PrimitiveShape? Primitive { get; init; }
    public System.Numerics.Vector3[] Vertices { get; set; } = [];
    /// <summary>One normal per vertex; computed from the triangles by <see cref="RecalculateNormals"/>.</summary>
    public System.Numerics.Vector3[] Normals { get; set; } = [];
    public int[] Triangles { get; set; } = [];
    /// <summary>
    /// The same shape with fewer triangles, drawn instead when the mesh covers only a few pixels on screen
    /// (where the two cannot be told apart); null when there is none.
    /// </summary>
    public Mesh? Coarse { get; set; }
    /// <summary>Bumped by <see cref="MarkChanged"/> so a renderer knows to upload the geometry again.</summary>
    public int Version { get; private set; }

    public static Mesh Of(PrimitiveShape shape) => new() { Name = shape.ToString(), Primitive = shape };

    /// <summary>One geometry-filled mesh per primitive shape, shared by every world (it is never changed).</summary>
    public static Mesh Shared(PrimitiveShape shape)
    {
        lock (sharedGate)
        {
            if (!shared.TryGetValue(shape, out var m)) shared[shape] = m = PrimitiveMeshes.Build(shape);
            return m;
        }
    }

    /// <summary>The geometry to draw: this mesh's own, or the primitive's when it has none.</summary>
    public Mesh Geometry => Vertices.Length == 0 && Primitive is { } p ? Shared(p) : this;

    public void MarkChanged() => Version++;

    public void RecalculateNormals()
    {
        var n = new System.Numerics.Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var face = System.Numerics.Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? System.Numerics.Vector3.Normalize(n[i]) : System.Numerics.Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public class MeshRenderer : Behaviour
{
    private Material? material;

    public Mesh? Mesh { get; set; }
    /// <summary>The shared material (several renderers may hold the same one).</summary>
    public Material? SharedMaterial { get => material; set => material = value; }

    /// <summary>This renderer's own material: the shared one is copied on first use, as engines do.</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                material = material == null ? new Material() : new Material(material);
                ownsMaterial = true;
            }
            return material!;
        }
        set { material = value; ownsMaterial = true; }
    }

    private bool ownsMaterial;
    public bool Visible { get; set; } = true;

    protected internal override void OnEnable() => World.Static<RenderRegistry>().Renderers.Add(this);
    protected internal override void OnDisable() => World.Static<RenderRegistry>().Renderers.Remove(this);
}

/// <summary>A renderer that moves with a model's pose (racer bodies); drawn like a mesh renderer.</summary>
public class SkinnedMeshRenderer : MeshRenderer { }
