using System.Numerics;
using Raylib_cs;

namespace TwinRooms.Window.Rendering;

/// <summary>
/// Built-in shapes with shared corners. The window library generates its sphere and cylinder with three
/// corners of their own per triangle, and the software renderer shades each corner on its drawing thread,
/// so a shared corner is shaded once instead of about six times.
/// </summary>
internal static unsafe class IndexedShapes
{
    /// <summary>The same surface with every repeated corner (same place, normal and texture point) kept once.</summary>
    public static Mesh Welded(Mesh source) => Upload(Weld(source));

    /// <summary>
    /// A unit cylinder standing on y = 0 with the window library's texture layout: the side's u runs up
    /// its height and v round it from -z, the top cap takes texture point (0, 0), the bottom (0.95, 0.95).
    /// One band up the side: the straight side needs no more.
    /// </summary>
    public static Mesh Cylinder(int slices) => Upload(CylinderShape(slices));

    public static ShapeData Weld(Mesh source)
    {
        var corners = new Dictionary<Corner, ushort>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>(source.VertexCount);
        for (var i = 0; i < source.VertexCount; i++)
        {
            var corner = new Corner(
                new Vector3(source.Vertices[3 * i], source.Vertices[3 * i + 1], source.Vertices[3 * i + 2]),
                new Vector3(source.Normals[3 * i], source.Normals[3 * i + 1], source.Normals[3 * i + 2]),
                new Vector2(source.TexCoords[2 * i], source.TexCoords[2 * i + 1]));
            if (!corners.TryGetValue(corner, out var index))
            {
                index = checked((ushort)positions.Count);
                corners[corner] = index;
                positions.Add(corner.Position);
                normals.Add(corner.Normal);
                uvs.Add(corner.Uv);
            }
            indices.Add(index);
        }
        return new ShapeData([.. positions], [.. normals], [.. uvs], [.. indices]);
    }

    public static ShapeData CylinderShape(int slices)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();
        for (var s = 0; s <= slices; s++)
        {
            var around = (float)s / slices;
            var angle = around * 2f * MathF.PI;
            var outward = new Vector3(MathF.Sin(angle), 0, -MathF.Cos(angle));
            for (var up = 0; up <= 1; up++)
            {
                positions.Add(outward * 0.5f + new Vector3(0, up, 0));
                normals.Add(outward);
                uvs.Add(new Vector2(up, around));
            }
        }
        for (var s = 0; s < slices; s++)
        {
            var bottom = (ushort)(2 * s);
            Face(positions, normals, indices, bottom, (ushort)(bottom + 2), (ushort)(bottom + 1));
            Face(positions, normals, indices, (ushort)(bottom + 1), (ushort)(bottom + 2), (ushort)(bottom + 3));
        }
        Cap(positions, normals, uvs, indices, slices, 1, new Vector2(0, 0));
        Cap(positions, normals, uvs, indices, slices, 0, new Vector2(0.95f, 0.95f));
        return new ShapeData([.. positions], [.. normals], [.. uvs], [.. indices]);
    }

    private static void Cap(List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<ushort> indices, int slices, float height, Vector2 uv)
    {
        var normal = new Vector3(0, height > 0 ? 1 : -1, 0);
        var centre = (ushort)positions.Count;
        positions.Add(new Vector3(0, height, 0));
        normals.Add(normal);
        uvs.Add(uv);
        for (var s = 0; s < slices; s++)
        {
            var angle = 2f * MathF.PI * s / slices;
            positions.Add(new Vector3(0.5f * MathF.Sin(angle), height, -0.5f * MathF.Cos(angle)));
            normals.Add(normal);
            uvs.Add(uv);
        }
        for (var s = 0; s < slices; s++)
            Face(positions, normals, indices, centre, (ushort)(centre + 1 + s), (ushort)(centre + 1 + (s + 1) % slices));
    }

    // Front faces wind counter-clockwise seen from outside, whichever way the corners were listed.
    private static void Face(List<Vector3> positions, List<Vector3> normals, List<ushort> indices, ushort a, ushort b, ushort c)
    {
        var facing = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(facing, normals[a] + normals[b] + normals[c]) < 0) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    private static Mesh Upload(ShapeData shape)
    {
        var mesh = new Mesh(shape.Positions.Length, shape.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        for (var i = 0; i < shape.Positions.Length; i++)
        {
            mesh.Vertices[3 * i] = shape.Positions[i].X;
            mesh.Vertices[3 * i + 1] = shape.Positions[i].Y;
            mesh.Vertices[3 * i + 2] = shape.Positions[i].Z;
            mesh.Normals[3 * i] = shape.Normals[i].X;
            mesh.Normals[3 * i + 1] = shape.Normals[i].Y;
            mesh.Normals[3 * i + 2] = shape.Normals[i].Z;
            mesh.TexCoords[2 * i] = shape.Uvs[i].X;
            mesh.TexCoords[2 * i + 1] = shape.Uvs[i].Y;
        }
        for (var i = 0; i < shape.Indices.Length; i++) mesh.Indices[i] = shape.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private readonly record struct Corner(Vector3 Position, Vector3 Normal, Vector2 Uv);
}

/// <summary>A shape's corners (place, normal, texture point) and its triangles as three corner indices each.</summary>
internal sealed record ShapeData(Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, ushort[] Indices);
