/*
 * Builds vertex, normal and triangle index arrays for the primitive shapes; Mesh.Shared calls
 * Build and caches the result. A shape method fills its own local Builder with vertices first,
 * links them by index, and lets Done copy the lists into a Mesh, so no state passes from one call
 * to the next. Round shapes lay rows of vertices from top to bottom and leave it to Grid to join
 * neighbouring rows, which makes row order and row length part of the contract between them.
 */
using System.Numerics;

namespace Orvanta.Engine.Rendering;

/// <summary>
/// Geometry of the primitive shapes, in the engine's axes (left-handed), triangles wound clockwise seen
/// from outside. Sizes: cube 1, sphere diameter 1, cylinder and capsule height 2 and diameter 1, plane 10×10.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// A value outside the enum throws before Mesh.Shared stores anything, so a bad shape never
    /// gets a cache entry.
    /// </summary>
    public static Mesh Build(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => Box(Vector3.One),
        PrimitiveShape.Sphere => Sphere(0.5f, 16, 24),
        PrimitiveShape.Cylinder => Cylinder(0.5f, 0.5f, 2f, 24),
        PrimitiveShape.Cone => Cylinder(0.5f, 0f, 1f, 24),
        PrimitiveShape.Capsule => Capsule(0.5f, 2f, 24),
        PrimitiveShape.Plane => Quad(10f, 10f, flat: true),
        PrimitiveShape.Quad => Quad(1f, 1f, flat: false),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    /// <summary>
    /// Corners are not shared between faces: 6 faces of 4 vertices give 24, not 8, so that each
    /// face keeps its own flat normal and the edges stay hard.
    /// </summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder(size.X == 1 && size.Y == 1 && size.Z == 1 ? "Cube" : "Box");
        var h = size / 2;
        // For each face, up cross right must equal the normal, here Y × X = -Z. Flip one of the
        // three alone and the winding turns inward.
        Face(b, new Vector3(0, 0, -1), new Vector3(1, 0, 0), Vector3.UnitY, h);
        Face(b, new Vector3(0, 0, 1), new Vector3(-1, 0, 0), Vector3.UnitY, h);
        Face(b, new Vector3(1, 0, 0), new Vector3(0, 0, 1), Vector3.UnitY, h);
        Face(b, new Vector3(-1, 0, 0), new Vector3(0, 0, -1), Vector3.UnitY, h);
        Face(b, new Vector3(0, 1, 0), new Vector3(1, 0, 0), Vector3.UnitZ, h);
        Face(b, new Vector3(0, -1, 0), new Vector3(1, 0, 0), -Vector3.UnitZ, h);
        return b.Done();
    }

    // a face seen from outside along -normal: right and up span it; clockwise from that side
    private static void Face(Builder b, Vector3 normal, Vector3 right, Vector3 up, Vector3 half)
    {
        var c = normal * half;
        var r = right * half;
        var u = up * half;
        // Order is bottom left, top left, top right, bottom right: clockwise from outside. V
        // returns the index of the first corner and the other three follow it directly.
        int i = b.V(c - r - u, normal);
        b.V(c - r + u, normal);
        b.V(c + r + u, normal);
        b.V(c + r - u, normal);
        b.Quad(i, i + 1, i + 2, i + 3);
    }

    public static Mesh Quad(float width, float depth, bool flat)
    {
        var b = new Builder(flat ? "Plane" : "Quad");
        float w = width / 2, d = depth / 2;
        if (flat)
        {
            var n = Vector3.UnitY;
            // Seen from above with +z up and +x right, the corners run clockwise, so the single
            // side faces +y. There is no back side.
            int i = b.V(new(-w, 0, -d), n); b.V(new(-w, 0, d), n); b.V(new(w, 0, d), n); b.V(new(w, 0, -d), n);
            b.Quad(i, i + 1, i + 2, i + 3);
        }
        else
        {
            // faces the viewer looking along +z
            var n = -Vector3.UnitZ;
            int i = b.V(new(-w, -d, 0), n); b.V(new(-w, d, 0), n); b.V(new(w, d, 0), n); b.V(new(w, -d, 0), n);
            b.Quad(i, i + 1, i + 2, i + 3);
        }
        return b.Done();
    }

    public static Mesh Sphere(float radius, int rings, int segments)
    {
        var b = new Builder("Sphere");
        // Both loops include their end value: 16 rings and 24 segments give 17 × 25 = 425
        // vertices. The last column repeats the positions of the first, and the rows at the poles
        // collapse to a point while still holding 25 vertices, which keeps every row the length
        // Grid expects.
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings;
            float phi = MathF.PI * v;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.V(n * radius, n);
            }
        }
        Grid(b, 0, rings, segments);
        return b.Done();
    }

    /// <summary>
    /// Joins rows + 1 rows of segments + 1 vertices, stored one after another from index first.
    /// Upper rows must come first and the angle must grow from +z towards +x, or the quads face
    /// inward. With 24 segments the stride is 25, so row 1, segment 0 becomes the quad 25, 50, 51,
    /// 26.
    /// </summary>
    private static void Grid(Builder b, int first, int rows, int segments)
    {
        int stride = segments + 1;
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * stride + s, c = a + stride;
                b.Quad(a, c, c + 1, a + 1);
            }
    }

    /// <summary>A (truncated) cone or cylinder centred on the origin, axis y.</summary>
    public static Mesh Cylinder(float bottomRadius, float topRadius, float height, int segments)
    {
        var b = new Builder(topRadius == 0 ? "Cone" : "Cylinder");
        float h = height / 2;
        // Tilts the side normals to stand square on the slanted wall. For the cone, (0.5 - 0) / 1
        // = 0.5: the wall runs along (0.5, -1) in radius and height, the normal along (1, 0.5),
        // and their dot product is 0. Equal radii give 0, a horizontal normal. Height must not be
        // zero.
        float slope = (bottomRadius - topRadius) / height;
        int side = b.Count;
        // The top ring comes first because Grid takes the upper row first. A cone's top ring is 25
        // vertices at one point, each with the normal of its own direction.
        for (int ring = 0; ring < 2; ring++)
        {
            float y = ring == 0 ? h : -h;
            float rad = ring == 0 ? topRadius : bottomRadius;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                b.V(dir * rad + new Vector3(0, y, 0), Vector3.Normalize(dir + new Vector3(0, slope, 0)));
            }
        }
        Grid(b, side, 1, segments);
        Cap(b, h, topRadius, segments, top: true);
        Cap(b, -h, bottomRadius, segments, top: false);
        return b.Done();
    }

    private static void Cap(Builder b, float y, float radius, int segments, bool top)
    {
        // A cone has no top disc, so the pointed end adds nothing.
        if (radius <= 0) return;
        var n = top ? Vector3.UnitY : -Vector3.UnitY;
        // The caps get their own rim vertices, since the side's rim normals point outward rather
        // than up or down. The rim must follow the centre directly, as the triangles count on from
        // its index.
        int centre = b.V(new Vector3(0, y, 0), n);
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2 * MathF.PI * s / segments;
            b.V(new Vector3(MathF.Sin(theta) * radius, y, MathF.Cos(theta) * radius), n);
        }
        for (int s = 0; s < segments; s++)
        {
            // The rim angle runs clockwise seen from above, so the bottom cap swaps its last two
            // indices to face down.
            if (top) b.Tri(centre, centre + 1 + s, centre + 2 + s);
            else b.Tri(centre, centre + 2 + s, centre + 1 + s);
        }
    }

    /// <summary>A capsule along y; <paramref name="rings"/> rows of quads per hemisphere.</summary>
    public static Mesh Capsule(float radius, float height, int segments, int rings = 8)
    {
        var b = new Builder("Capsule");
        // Half the length of the straight part: 2 / 2 - 0.5 = 0.5 for the standard capsule. A
        // height below twice the radius gives 0, which leaves a sphere of the full radius.
        float half = Math.Max(0, height / 2 - radius);
        int first = b.Count;
        int rows = 0;
        for (int hemi = 0; hemi < 2; hemi++)
        {
            for (int r = 0; r <= rings; r++)
            {
                // The upper half sweeps 0 to π/2 and the lower π/2 to π, so the equator is laid
                // twice, at +half and -half. The quads between those two rows form the straight
                // wall.
                float phi = (hemi == 0 ? 0 : MathF.PI / 2) + MathF.PI / 2 * r / rings;
                float y = (hemi == 0 ? half : -half);
                for (int s = 0; s <= segments; s++)
                {
                    float theta = 2 * MathF.PI * s / segments;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                    b.V(n * radius + new Vector3(0, y, 0), n);
                }
                rows++;
            }
        }
        // 8 rings per half make 2 × 9 = 18 rows, hence 17 rows of quads.
        Grid(b, first, rows - 1, segments);
        return b.Done();
    }

    private sealed class Builder(string name)
    {
        private readonly List<Vector3> verts = [];
        private readonly List<Vector3> normals = [];
        private readonly List<int> tris = [];
        public int Count => verts.Count;

        public int V(Vector3 p, Vector3 n) { verts.Add(p); normals.Add(n); return verts.Count - 1; }
        public void Tri(int a, int b, int c) { tris.Add(a); tris.Add(b); tris.Add(c); }
        /// <summary>
        /// Splits along the a–c diagonal, so the four corners must be given in order around the
        /// edge.
        /// </summary>
        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }
        public Mesh Done() => new() { Name = name, Vertices = [.. verts], Normals = [.. normals], Triangles = [.. tris] };
    }
}
