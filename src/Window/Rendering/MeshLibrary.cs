using System.Numerics;
using Raylib_cs;
using TwinRooms.Engine.Logging;
using EngineMesh = TwinRooms.Engine.Rendering.Mesh;
using MeshKind = TwinRooms.Engine.Rendering.MeshKind;

namespace TwinRooms.Window.Rendering;

/// <summary>The built-in shapes, generated once, and models read once from the content folder.</summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    private readonly string contentDir;
    private readonly Logger logger;
    private readonly Dictionary<string, LoadedModel> models = new(StringComparer.Ordinal);
    private readonly Shape box;
    private readonly Shape sphere;
    private readonly Shape cylinder;
    private readonly Shape plane;
    private readonly Shape coarseSphere;
    private readonly Shape coarseCylinder;

    public MeshLibrary(string contentDir, Logger logger)
    {
        this.contentDir = contentDir;
        this.logger = logger;
        box = Shape.Of(Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity);
        sphere = Shape.Of(Sphere(16, 24), Matrix4x4.Identity);
        // the cylinder stands on y = 0; the engine's unit cylinder is centred
        cylinder = Shape.Of(IndexedShapes.Cylinder(24), Matrix4x4.CreateTranslation(0, -0.5f, 0));
        plane = Shape.Of(Raylib.GenMeshPlane(1, 1, 1, 1), Matrix4x4.Identity);
        coarseSphere = Shape.Of(Sphere(8, 12), Matrix4x4.Identity);
        coarseCylinder = Shape.Of(IndexedShapes.Cylinder(12), Matrix4x4.CreateTranslation(0, -0.5f, 0));
    }

    private static Mesh Sphere(int rings, int slices)
    {
        var generated = Raylib.GenMeshSphere(0.5f, rings, slices);
        var welded = IndexedShapes.Welded(generated);
        Raylib.UnloadMesh(generated);
        return welded;
    }

    public Shape Primitive(MeshKind kind) => kind switch
    {
        MeshKind.Sphere => sphere,
        MeshKind.Cylinder => cylinder,
        MeshKind.Plane => plane,
        _ => box,
    };

    /// <summary>
    /// A built-in shape with fewer faces, for outlines: each is drawn once per shift around the contour, and
    /// its silhouette differs from the full shape's by under a pixel at the sizes a room shows.
    /// </summary>
    public Shape CoarsePrimitive(MeshKind kind) => kind switch
    {
        MeshKind.Sphere => coarseSphere,
        MeshKind.Cylinder => coarseCylinder,
        _ => Primitive(kind),
    };

    /// <summary>The loaded model of a model mesh; false (after one error line) when the file cannot be read.</summary>
    public bool TryGetModel(EngineMesh mesh, out LoadedModel model)
    {
        var path = mesh.ModelPath!;
        if (!models.TryGetValue(path, out model))
        {
            model = Load(path);
            models[path] = model;
        }
        return model.IsLoaded;
    }

    private LoadedModel Load(string contentPath)
    {
        var file = Path.Combine(contentDir, contentPath);
        if (!File.Exists(file))
        {
            logger.Error($"Model '{contentPath}' is not in the content folder '{contentDir}'; drawing a box in its place.");
            return default;
        }
        var model = Raylib.LoadModel(file);
        if (model.MeshCount == 0 || model.Meshes == null || model.Meshes[0].VertexCount == 0)
        {
            logger.Error($"Model '{contentPath}' has no readable mesh; drawing a box in its place. Export it as glTF 2.0 or OBJ.");
            Raylib.UnloadModel(model);
            return default;
        }
        var bounds = Raylib.GetMeshBoundingBox(model.Meshes[0]);
        for (var i = 1; i < model.MeshCount; i++)
        {
            var more = Raylib.GetMeshBoundingBox(model.Meshes[i]);
            bounds = new BoundingBox(Vector3.Min(bounds.Min, more.Min), Vector3.Max(bounds.Max, more.Max));
        }
        return new LoadedModel(model, Matrix4x4.Transpose(model.Transform), bounds, true);
    }

    /// <summary>The box around a renderer's shape in its mesh's own space, and the matrix that fits it to the engine's unit shape.</summary>
    public void Bounds(EngineMesh mesh, out BoundingBox bounds, out Matrix4x4 local)
    {
        if (mesh.Kind == MeshKind.Model && TryGetModel(mesh, out var model))
        {
            bounds = model.Bounds;
            local = model.Local;
            return;
        }
        var shape = Primitive(mesh.Kind);
        bounds = shape.Bounds;
        local = shape.Local;
    }

    public void Dispose()
    {
        foreach (var model in models.Values)
            if (model.IsLoaded) Raylib.UnloadModel(model.Model);
        models.Clear();
        Raylib.UnloadMesh(box.Mesh);
        Raylib.UnloadMesh(sphere.Mesh);
        Raylib.UnloadMesh(cylinder.Mesh);
        Raylib.UnloadMesh(plane.Mesh);
        Raylib.UnloadMesh(coarseSphere.Mesh);
        Raylib.UnloadMesh(coarseCylinder.Mesh);
    }
}

/// <summary>A GPU mesh, the row-vector matrix that fits it to the engine's unit shape, and its box in mesh space.</summary>
internal readonly record struct Shape(Mesh Mesh, Matrix4x4 Local, BoundingBox Bounds)
{
    public static Shape Of(Mesh mesh, Matrix4x4 local) => new(mesh, local, Raylib.GetMeshBoundingBox(mesh));
}

/// <summary>A model file on the GPU with its own root transform as a row-vector matrix and its box in mesh space.</summary>
internal readonly record struct LoadedModel(Model Model, Matrix4x4 Local, BoundingBox Bounds, bool IsLoaded);
