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

    public MeshLibrary(string contentDir, Logger logger)
    {
        this.contentDir = contentDir;
        this.logger = logger;
        box = new Shape(Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity);
        sphere = new Shape(Raylib.GenMeshSphere(0.5f, 16, 24), Matrix4x4.Identity);
        // raylib's cylinder stands on y = 0; the engine's unit cylinder is centred
        cylinder = new Shape(Raylib.GenMeshCylinder(0.5f, 1, 24), Matrix4x4.CreateTranslation(0, -0.5f, 0));
        plane = new Shape(Raylib.GenMeshPlane(1, 1, 1, 1), Matrix4x4.Identity);
    }

    public Shape Primitive(MeshKind kind) => kind switch
    {
        MeshKind.Sphere => sphere,
        MeshKind.Cylinder => cylinder,
        MeshKind.Plane => plane,
        _ => box,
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
        return new LoadedModel(model, Matrix4x4.Transpose(model.Transform), true);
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
    }
}

/// <summary>A GPU mesh and the row-vector matrix that fits it to the engine's unit shape.</summary>
internal readonly record struct Shape(Mesh Mesh, Matrix4x4 Local);

/// <summary>A model file on the GPU with its own root transform as a row-vector matrix.</summary>
internal readonly record struct LoadedModel(Model Model, Matrix4x4 Local, bool IsLoaded);
