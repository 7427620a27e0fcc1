using System.Numerics;
using Raylib_cs;
using TwinRooms.Engine;
using TwinRooms.Engine.Physics;
using TwinRooms.Engine.Rendering;
using EngineMaterial = TwinRooms.Engine.Rendering.Material;
using RlMesh = Raylib_cs.Mesh;
using Transform = TwinRooms.Engine.Transform;

namespace TwinRooms.Window.Rendering;

/// <summary>
/// The still things of a room that look alike merged into one mesh, so the software renderer's drawing
/// thread makes one draw call for many. Only plain objects join: an opaque built-in shape on an object
/// that, like all its parents, carries nothing but renderers, colliders, lights and the twin-copy mark (so
/// no difference, outline, animation or script). They are merged once the scene has settled, and a batch
/// whose member was moved, hidden, reshaped or changed its look is dropped at once, its members drawn one
/// by one again. Picking, colliders and the shadow pictures keep using the objects themselves.
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    // frames with an unchanged number of renderers before a new scene is merged: its start-up scripts have run
    private const int SettleFrames = 10;
    private const int MaxVertices = ushort.MaxValue;

    private readonly MeshLibrary meshes;
    private readonly List<StaticBatch> batches = [];
    private readonly Dictionary<MeshRenderer, StaticBatch> memberOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(SurfaceLook, Transform?), int> groupOf = [];

    // sized when a scene is merged, to the scene, and kept for the next one: growing step by step would
    // allocate several times over in the frame that merges
    private MeshRenderer[] joining = [];
    private int[] joiningGroup = [];
    private StaticBatch.Member[] members = [];
    private int membersUsed;
    private Scene? mergedScene;
    private Scene? settlingScene;
    private int settledFrames;
    private int lastCount = -1;

    public StaticBatches(MeshLibrary meshes) => this.meshes = meshes;

    public IReadOnlyList<StaticBatch> All => batches;

    /// <summary>Whether the renderer is drawn as part of a batch.</summary>
    public bool Covers(MeshRenderer renderer) => memberOf.ContainsKey(renderer);

    /// <summary>Drops batches that no longer match their objects and merges a newly settled scene; call once a frame before drawing.</summary>
    public void Update(Stage stage)
    {
        var scene = stage.Scenes.ActiveScene;
        var renderers = stage.Rendering.Renderers;
        if (!ReferenceEquals(scene, mergedScene))
        {
            if (batches.Count > 0) Clear();
            settledFrames = ReferenceEquals(scene, settlingScene) && renderers.Count == lastCount ? settledFrames + 1 : 0;
            settlingScene = scene;
            lastCount = renderers.Count;
            if (settledFrames < SettleFrames) return;
            Merge(renderers);
            mergedScene = scene;
            return;
        }
        for (var b = batches.Count - 1; b >= 0; b--)
            if (!batches[b].StillMatches()) Drop(b);
    }

    // Renderers that can join are numbered by group (look and room), sorted by that number, and each run
    // of one group is baked in as few meshes as the index range allows.
    private void Merge(List<MeshRenderer> renderers)
    {
        if (joining.Length < renderers.Count) joining = new MeshRenderer[renderers.Count];
        var count = 0;
        for (var r = 0; r < renderers.Count; r++)
            if (CanJoin(renderers[r])) joining[count++] = renderers[r];
        if (joiningGroup.Length < count) joiningGroup = new int[count];
        if (members.Length < count) members = new StaticBatch.Member[count];
        memberOf.EnsureCapacity(count);
        groupOf.Clear();
        groupOf.EnsureCapacity(count / 4);
        membersUsed = 0;
        for (var i = 0; i < count; i++)
        {
            var key = (SurfaceLook.Of(joining[i].Material), Root(joining[i].Transform));
            if (!groupOf.TryGetValue(key, out var group))
            {
                group = groupOf.Count;
                groupOf.Add(key, group);
            }
            joiningGroup[i] = group;
        }
        Array.Sort(joiningGroup, joining, 0, count);
        var start = 0;
        while (start < count)
        {
            var end = start;
            var vertices = 0;
            while (end < count && joiningGroup[end] == joiningGroup[start]
                && vertices + meshes.Primitive(joining[end].Mesh.Kind).Mesh.VertexCount <= MaxVertices)
                vertices += meshes.Primitive(joining[end++].Mesh.Kind).Mesh.VertexCount;
            // one renderer gains nothing from a batch
            if (end - start >= 2) Add(Bake(start, end, vertices));
            start = Math.Max(end, start + 1);
        }
        Array.Clear(joining, 0, count);
    }

    private void Add(StaticBatch batch)
    {
        batches.Add(batch);
        foreach (var member in batch.Members) memberOf[member.Renderer] = batch;
    }

    private static bool CanJoin(MeshRenderer renderer)
    {
        if (!renderer.IsActiveAndEnabled || renderer.Mesh.Kind == MeshKind.Model || renderer.Material.Color.A < 1f) return false;
        for (var transform = renderer.Transform; transform != null; transform = transform.Parent)
        {
            var components = transform.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is not (MeshRenderer or Collider or Light or TwinCopy)) return false;
        }
        return true;
    }

    // a room's top object; the scene's own top-level things count as one room
    private static Transform? Root(Transform transform)
    {
        if (transform.Parent == null) return null;
        while (transform.Parent != null) transform = transform.Parent;
        return transform;
    }

    // The members' shapes in the GL world, faces turned the right way round where a member is mirrored.
    private StaticBatch Bake(int start, int end, int vertexCount)
    {
        var indexCount = 0;
        for (var i = start; i < end; i++) indexCount += TriangleCorners(meshes.Primitive(joining[i].Mesh.Kind).Mesh);
        var mesh = new RlMesh(vertexCount, indexCount / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var batchMembers = new ArraySegment<StaticBatch.Member>(members, membersUsed, end - start);
        membersUsed += end - start;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int vertex = 0, index = 0;
        for (var i = start; i < end; i++)
        {
            var renderer = joining[i];
            var world = renderer.Transform.LocalToWorld;
            batchMembers[i - start] = new StaticBatch.Member(renderer, renderer.Mesh, world);
            var shape = meshes.Primitive(renderer.Mesh.Kind);
            var toGl = GlSpace.World(shape.Local, world);
            Matrix4x4.Invert(toGl, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var mirrored = toGl.GetDeterminant() < 0;
            var layout = TextureLayout.Of(renderer.Material, toGl);
            var source = shape.Mesh;
            for (var v = 0; v < source.VertexCount; v++)
            {
                var position = Vector3.Transform(new Vector3(source.Vertices[3 * v], source.Vertices[3 * v + 1], source.Vertices[3 * v + 2]), toGl);
                var ownNormal = new Vector3(source.Normals[3 * v], source.Normals[3 * v + 1], source.Normals[3 * v + 2]);
                var normal = Vector3.Normalize(Vector3.TransformNormal(ownNormal, normalMatrix));
                Put(mesh.Vertices, vertex + v, position);
                Put(mesh.Normals, vertex + v, normal);
                // the batch is drawn with the texture laid once, so each member's own size is baked in
                var uvScale = layout.Scale(ownNormal);
                mesh.TexCoords[2 * (vertex + v)] = source.TexCoords[2 * v] * uvScale.X;
                mesh.TexCoords[2 * (vertex + v) + 1] = source.TexCoords[2 * v + 1] * uvScale.Y;
                // the box is kept in the engine's world, where cameras cull (negating z again goes back)
                var engine = GlSpace.Point(position);
                min = Vector3.Min(min, engine);
                max = Vector3.Max(max, engine);
            }
            var corners = TriangleCorners(source);
            for (var c = 0; c < corners; c += 3)
            {
                var a = Corner(source, c);
                var b = Corner(source, c + 1);
                var d = Corner(source, c + 2);
                mesh.Indices[index++] = (ushort)(vertex + a);
                mesh.Indices[index++] = (ushort)(vertex + (mirrored ? d : b));
                mesh.Indices[index++] = (ushort)(vertex + (mirrored ? b : d));
            }
            vertex += source.VertexCount;
        }
        Raylib.UploadMesh(ref mesh, false);
        return new StaticBatch(joining[start].Material, SurfaceLook.Of(joining[start].Material), mesh, new BoundingBox(min, max), batchMembers);
    }

    private static int TriangleCorners(RlMesh mesh) => mesh.Indices != null ? mesh.TriangleCount * 3 : mesh.VertexCount;

    private static int Corner(RlMesh mesh, int corner) => mesh.Indices != null ? mesh.Indices[corner] : corner;

    private static void Put(float* array, int index, Vector3 value)
    {
        array[3 * index] = value.X;
        array[3 * index + 1] = value.Y;
        array[3 * index + 2] = value.Z;
    }

    private void Drop(int index)
    {
        var batch = batches[index];
        foreach (var member in batch.Members) memberOf.Remove(member.Renderer);
        batch.Dispose();
        batches.RemoveAt(index);
    }

    private void Clear()
    {
        foreach (var batch in batches) batch.Dispose();
        batches.Clear();
        memberOf.Clear();
        Array.Clear(members, 0, membersUsed);
        membersUsed = 0;
        mergedScene = null;
    }

    public void Dispose() => Clear();
}

/// <summary>
/// The still things of one room that look alike, in a single mesh placed in the GL world. Objects with
/// colours of their own each have their own material, so members are matched by look, not by material.
/// </summary>
internal sealed class StaticBatch(EngineMaterial material, SurfaceLook look, RlMesh mesh, BoundingBox engineBounds, ArraySegment<StaticBatch.Member> members) : IDisposable
{
    /// <summary>A member's material, which looks like every other member's.</summary>
    public EngineMaterial Material { get; } = material;
    public RlMesh Mesh { get; } = mesh;

    /// <summary>The box around the members in the engine's world.</summary>
    public BoundingBox Bounds { get; } = engineBounds;

    public Vector3 Centre => (Bounds.Min + Bounds.Max) * 0.5f;
    public ArraySegment<Member> Members { get; } = members;

    /// <summary>False once a member was moved, hidden, given another mesh, or its material changed its look.</summary>
    public bool StillMatches()
    {
        foreach (var member in Members)
        {
            var renderer = member.Renderer;
            if (!renderer.IsActiveAndEnabled || !ReferenceEquals(renderer.Mesh, member.Mesh) || renderer.Transform.LocalToWorld != member.World
                || SurfaceLook.Of(renderer.Material) != look) return false;
        }
        return true;
    }

    public void Dispose() => Raylib.UnloadMesh(Mesh);

    public readonly record struct Member(MeshRenderer Renderer, TwinRooms.Engine.Rendering.Mesh Mesh, Matrix4x4 World);
}

/// <summary>What a lit surface shows of its material: colour, texture and its size, and the emission that is on.</summary>
internal readonly record struct SurfaceLook(TwinRooms.Engine.Rendering.Color Color, string? TexturePath, Vector2? TextureSize, TwinRooms.Engine.Rendering.Color Emission)
{
    public static SurfaceLook Of(EngineMaterial material) =>
        new(material.Color, material.TexturePath, material.TextureSize, material.IsEmissive ? material.EmissionColor : TwinRooms.Engine.Rendering.Color.Black);
}
