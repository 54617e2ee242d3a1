namespace Orvanta.Engine.Rendering;

public enum PrimitiveShape { Cube, Sphere, Cylinder, Capsule, Plane, Quad, Cone }

/// <summary>Geometry to draw: a primitive shape, or generated vertices.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "Mesh";
    public PrimitiveShape? Primitive { get; init; }
    public System.Numerics.Vector3[] Vertices { get; set; } = [];
    public int[] Triangles { get; set; } = [];

    public static Mesh Of(PrimitiveShape shape) => new() { Name = shape.ToString(), Primitive = shape };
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
}

/// <summary>A renderer that moves with a model's pose (racer bodies); drawn like a mesh renderer.</summary>
public class SkinnedMeshRenderer : MeshRenderer { }
