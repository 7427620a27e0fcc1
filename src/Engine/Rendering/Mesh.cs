using System.Numerics;

namespace TwinRooms.Engine.Rendering;

public enum MeshKind { Box, Sphere, Cylinder, Plane, Model }

/// <summary>
/// A shape to draw. The built-in shapes are unit sized and centred (a plane is 1x1 in x and z, facing +y);
/// a model is a glTF or OBJ file under the content folder that the window loads.
/// </summary>
public sealed class Mesh
{
    public static readonly Mesh Box = new(MeshKind.Box, null);
    public static readonly Mesh Sphere = new(MeshKind.Sphere, null);
    public static readonly Mesh Cylinder = new(MeshKind.Cylinder, null);
    public static readonly Mesh Plane = new(MeshKind.Plane, null);

    private Mesh(MeshKind kind, string? modelPath)
    {
        Kind = kind;
        ModelPath = modelPath;
    }

    public MeshKind Kind { get; }

    /// <summary>Content-relative path of a model file, e.g. "Models/chair.glb".</summary>
    public string? ModelPath { get; }

    /// <summary>Local bounds of the built-in shapes; models are assumed to fit the unit box until loaded.</summary>
    public (Vector3 Min, Vector3 Max) LocalBounds => Kind == MeshKind.Plane
        ? (new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f))
        : (new Vector3(-0.5f), new Vector3(0.5f));

    public static Mesh Model(string contentPath)
    {
        var extension = Path.GetExtension(contentPath).ToLowerInvariant();
        if (extension is not (".gltf" or ".glb" or ".obj"))
            throw new ArgumentException($"Model '{contentPath}' must be a .gltf, .glb or .obj file.", nameof(contentPath));
        return new Mesh(MeshKind.Model, contentPath);
    }

    public static Mesh FromName(string name) => name.ToLowerInvariant() switch
    {
        "box" or "cube" => Box,
        "sphere" => Sphere,
        "cylinder" => Cylinder,
        "plane" => Plane,
        _ => Model(name),
    };

    public override string ToString() => ModelPath ?? Kind.ToString();
}
