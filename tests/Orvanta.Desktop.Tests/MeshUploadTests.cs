/*
 * Checks SceneRenderer.Degenerate against the triangles of the look meshes, their coarser versions
 * and the plain primitive meshes, then against indices outside the vertex array. Meshes gives the
 * theory distinct names and the theory finds the meshes again by name, so those sharing a name are
 * checked in one case.
 */
using System.Numerics;
using Orvanta.Engine.Rendering;
using Orvanta.Game.Looks;
using EMesh = Orvanta.Engine.Rendering.Mesh;

namespace Orvanta.Desktop.Tests;

public sealed class MeshUploadTests
{
    public static TheoryData<string> Meshes() => [.. AllMeshes().Select(m => m.Name).Distinct()];

    private static IEnumerable<EMesh> AllMeshes()
    {
        // Each look mesh is followed down its Coarse links until null, so the reduced versions are
        // checked too.
        foreach (var shape in Enum.GetValues<PrimitiveShape>())
            for (EMesh? m = LookMeshes.Of(shape); m != null; m = m.Coarse) yield return m;
        foreach (var shape in Enum.GetValues<PrimitiveShape>()) yield return EMesh.Of(shape);
    }

    // the triangles left out are exactly those that cover no area: the picture keeps every other one
    [Theory]
    [MemberData(nameof(Meshes))]
    public void Only_triangles_without_area_are_left_out(string name)
    {
        foreach (var mesh in AllMeshes().Where(m => m.Name == name))
        {
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                // The cross product's length is twice the area, which is enough here because only
                // exactly zero counts.
                float area = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length();
                Assert.Equal(area == 0, SceneRenderer.Degenerate(v, t[i], t[i + 1], t[i + 2]));
            }
        }
    }

    [Fact]
    public void A_triangle_pointing_past_the_vertices_is_left_out()
    {
        Vector3[] v = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        // With three vertices the valid indices are 0 to 2, so 3 and -1 fall just outside either
        // end.
        Assert.False(SceneRenderer.Degenerate(v, 0, 1, 2));
        Assert.True(SceneRenderer.Degenerate(v, 0, 1, 3));
        Assert.True(SceneRenderer.Degenerate(v, -1, 1, 2));
    }
}
