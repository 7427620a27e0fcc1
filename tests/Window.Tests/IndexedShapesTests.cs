/*
 * Checks the sphere and cylinder of IndexedShapes against the ones raylib generates. The fixture
 * makes the library's meshes once, copies them into managed arrays and closes its hidden window
 * again, so the tests work on plain data. The welded sphere is compared corner by corner in
 * drawing order, because welding has to keep the triangle sequence. The cylinder is built from
 * other corners than the library's, so it is judged by surface area, texture points and the way
 * its triangles face.
 */
using System.Numerics;
using Raylib_cs;
using TwinRooms.Window.Rendering;

namespace TwinRooms.Window.Tests;

/// <summary>The window library's own sphere and cylinder, generated in a small hidden window, to compare with.</summary>
public sealed unsafe class LibraryShapesFixture : IDisposable
{
    public LibraryShapesFixture()
    {
        // Generating and unloading a mesh needs the GL context. The using declaration closes the
        // window when the constructor ends, after both UnloadMesh calls.
        using var window = new HiddenWindow();
        var sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
        var cylinder = Raylib.GenMeshCylinder(0.5f, 1, 24);
        Sphere = Corners(sphere);
        Cylinder = Corners(cylinder);
        // Welding and copying have to come before UnloadMesh, which frees the native arrays they
        // read.
        WeldedSphere = IndexedShapes.Weld(sphere);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(cylinder);
    }

    /// <summary>Three corners per triangle, as the library makes them.</summary>
    public Corner[] Sphere { get; }
    public Corner[] Cylinder { get; }
    internal ShapeData WeldedSphere { get; }

    private static Corner[] Corners(Mesh mesh)
    {
        // Positions and normals take three floats per corner and texture points two, so corner 5
        // starts at float 15 in the first two arrays and at float 10 in the third. These are raw
        // pointers without a bounds check; VertexCount is the only limit.
        var corners = new Corner[mesh.VertexCount];
        for (var i = 0; i < corners.Length; i++)
            corners[i] = new Corner(
                new Vector3(mesh.Vertices[3 * i], mesh.Vertices[3 * i + 1], mesh.Vertices[3 * i + 2]),
                new Vector3(mesh.Normals[3 * i], mesh.Normals[3 * i + 1], mesh.Normals[3 * i + 2]),
                new Vector2(mesh.TexCoords[2 * i], mesh.TexCoords[2 * i + 1]));
        return corners;
    }

    public void Dispose()
    {
    }
}

/// <summary>
/// The record's value equality lets the sphere test compare position, normal and texture point in
/// one exact assertion, with no tolerance.
/// </summary>
public readonly record struct Corner(Vector3 Position, Vector3 Normal, Vector2 Uv);

[Collection(WindowCollection.Name)]
public sealed class IndexedShapesTests(LibraryShapesFixture library) : IClassFixture<LibraryShapesFixture>
{
    [Fact]
    public void The_welded_sphere_draws_the_library_sphere_triangle_for_triangle_from_a_fifth_of_the_corners()
    {
        var welded = library.WeldedSphere;
        Assert.Equal(library.Sphere.Length, welded.Indices.Length);
        for (var i = 0; i < welded.Indices.Length; i++)
        {
            // The library's sphere has no shared corners, so its i-th corner must equal whatever
            // the i-th index points at.
            var index = welded.Indices[i];
            Assert.Equal(library.Sphere[i], new Corner(welded.Positions[index], welded.Normals[index], welded.Uvs[index]));
        }
        // Multiplying avoids the rounding of an integer division: for 1000 library corners, 200
        // welded ones pass and 201 fail.
        Assert.True(welded.Positions.Length * 5 <= library.Sphere.Length, $"{welded.Positions.Length} corners for {library.Sphere.Length / 3} triangles");
    }

    [Fact]
    public void The_cylinder_covers_the_library_cylinder_with_its_texture_points_and_faces_outwards()
    {
        var shape = IndexedShapes.CylinderShape(24);
        // The library's corners come three per triangle, so the plain sequence 0, 1, 2... serves
        // as their index list. A missing or doubled triangle shows as a different area.
        Assert.Equal(Area(library.Cylinder.Select(c => c.Position).ToArray(), Enumerable.Range(0, library.Cylinder.Length).ToArray()),
            Area(shape.Positions, shape.Indices.Select(i => (int)i).ToArray()), 4);

        // every corner of the library's shape lies on ours with the same texture point: on a cap as it is,
        // up the side between our bottom and top corner round the same angle
        foreach (var corner in library.Cylinder)
        {
            // A nearly vertical normal marks a cap corner. Rim points belong to both cap and side,
            // so the normal decides which texture points apply.
            var ours = MathF.Abs(corner.Normal.Y) > 0.9f ? CapUvs(shape, corner.Position) : SideUvs(shape, corner.Position);
            Assert.True(ours.Any(uv => Vector2.Distance(uv, corner.Uv) < 1e-3f), $"texture point {corner.Uv} at {corner.Position}, ours {string.Join(", ", ours)}");
        }

        for (var t = 0; t < shape.Indices.Length; t += 3)
        {
            var a = shape.Positions[shape.Indices[t]];
            var b = shape.Positions[shape.Indices[t + 1]];
            var c = shape.Positions[shape.Indices[t + 2]];
            // The cross product points to the side from which a, b, c run counter-clockwise.
            // Outward is up or down from mid-height 0.5 for a cap, so a bottom triangle at y = 0
            // must face along (0, -0.5, 0), and away from the axis for the side. A triangle
            // without area gives 0 and fails as well.
            var facing = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3;
            var outward = MathF.Abs(facing.Y) > 1e-6f ? new Vector3(0, centre.Y - 0.5f, 0) : new Vector3(centre.X, 0, centre.Z);
            Assert.True(Vector3.Dot(facing, outward) > 0, $"triangle {t / 3} faces inwards");
        }
    }

    private static IEnumerable<Vector2> CapUvs(ShapeData shape, Vector3 p) =>
        Enumerable.Range(0, shape.Positions.Length)
            .Where(i => MathF.Abs(shape.Normals[i].Y) > 0.9f && Vector3.Distance(shape.Positions[i], p) < 1e-3f)
            .Select(i => shape.Uvs[i]);

    // up the side, a point's texture point is its column's bottom and top ones mixed by its height; the seam
    // has two columns (round at 0 and at 1), and the library's corner may sit on either
    private static IEnumerable<Vector2> SideUvs(ShapeData shape, Vector3 p)
    {
        // Height is left out of the distance, so this finds the corners below and above p alike.
        var column = Enumerable.Range(0, shape.Positions.Length)
            .Where(i => MathF.Abs(shape.Normals[i].Y) < 0.1f && new Vector2(shape.Positions[i].X - p.X, shape.Positions[i].Z - p.Z).Length() < 1e-3f)
            .ToArray();
        // Corner heights are compared exactly with 0 and 1. Equal Uv.Y pairs a bottom corner with
        // the top one of its own column, which keeps the two seam columns apart. As the shape is 1
        // high, p.Y is directly the mixing weight.
        foreach (var bottom in column.Where(i => shape.Positions[i].Y == 0))
            foreach (var top in column.Where(i => shape.Positions[i].Y == 1 && shape.Uvs[i].Y == shape.Uvs[bottom].Y))
                yield return Vector2.Lerp(shape.Uvs[bottom], shape.Uvs[top], p.Y);
    }

    /// <summary>
    /// Sums half the cross product's length per triangle. The length has no sign, so a reversed
    /// triangle counts the same and needs the separate facing check.
    /// </summary>
    private static double Area(Vector3[] positions, int[] indices)
    {
        var area = 0.0;
        for (var t = 0; t < indices.Length; t += 3)
            area += Vector3.Cross(positions[indices[t + 1]] - positions[indices[t]], positions[indices[t + 2]] - positions[indices[t]]).Length() / 2;
        return area;
    }
}
