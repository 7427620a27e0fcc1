using System.Numerics;
using Raylib_cs;
using TwinRooms.Engine.Rendering;
using MeshKind = TwinRooms.Engine.Rendering.MeshKind;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace TwinRooms.Window.Rendering;

/// <summary>Draws one renderer's shape with a given shader at its object's place in the world.</summary>
internal sealed unsafe class MeshDrawer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private readonly MeshLibrary meshes;
    private readonly TextureLibrary textures;
    private RlMaterial material;

    public MeshDrawer(MeshLibrary meshes, TextureLibrary textures)
    {
        this.meshes = meshes;
        this.textures = textures;
        material = Raylib.LoadMaterialDefault();
    }

    /// <summary>The depth picture surface shaders look shadows up in (the material's BRDF slot), or none.</summary>
    public void UseShadowPicture(ShadowMap? map) =>
        material.Maps[(int)MaterialMapIndex.Brdf].Texture = map?.Depth ?? default;

    /// <summary>The picture from above that surface shaders darken the sky light with (the material's height slot), or none.</summary>
    public void UseOcclusionPicture(ShadowMap? map) =>
        material.Maps[(int)MaterialMapIndex.Height].Texture = map?.Depth ?? default;

    /// <summary>Draws the renderer's shape with a shader that needs nothing but its place (depth pictures).</summary>
    public void Draw(MeshRenderer renderer, Shader shader)
    {
        material.Shader = shader;
        var world = renderer.Transform.LocalToWorld;
        if (renderer.Mesh.Kind == MeshKind.Model && meshes.TryGetModel(renderer.Mesh, out var loaded))
        {
            var model = loaded.Model;
            for (var i = 0; i < model.MeshCount; i++) DrawMesh(model.Meshes[i], loaded.Local, world);
            return;
        }
        var shape = meshes.Primitive(renderer.Mesh.Kind);
        DrawMesh(shape.Mesh, shape.Local, world);
    }

    /// <summary>Draws the renderer lit, with its material's colours and texture or the model's own maps.</summary>
    public void DrawLit(MeshRenderer renderer, LitShader lit)
    {
        var world = renderer.Transform.LocalToWorld;
        var own = renderer.Material;
        var texture = textures.Get(own.TexturePath);

        if (renderer.Mesh.Kind == MeshKind.Model && meshes.TryGetModel(renderer.Mesh, out var loaded))
        {
            var model = loaded.Model;
            for (var i = 0; i < model.MeshCount; i++)
            {
                var map = model.Materials[model.MeshMaterial[i]].Maps[(int)MaterialMapIndex.Albedo];
                var meshTexture = own.TexturePath != null ? texture : map.Texture;
                material.Maps[0].Texture = meshTexture;
                material.Maps[0].Color = map.Color;
                UseSurface(lit, own, meshTexture, TextureLayout.Of(own, GlSpace.EngineWorld(loaded.Local, world)));
                DrawMesh(model.Meshes[i], loaded.Local, world);
            }
            return;
        }

        var shape = meshes.Primitive(renderer.Mesh.Kind);
        material.Maps[0].Texture = texture;
        material.Maps[0].Color = Raylib_cs.Color.White;
        UseSurface(lit, own, texture, TextureLayout.Of(own, GlSpace.EngineWorld(shape.Local, world)));
        DrawMesh(shape.Mesh, shape.Local, world);
    }

    /// <summary>Draws a batch of still things, already placed in the world, with its material.</summary>
    public void DrawBatch(StaticBatch batch, LitShader lit)
    {
        var texture = textures.Get(batch.Material.TexturePath);
        material.Maps[0].Texture = texture;
        material.Maps[0].Color = Raylib_cs.Color.White;
        // the members' texture sizes are baked into the batch's texture points
        UseSurface(lit, batch.Material, texture, TextureLayout.Once);
        Raylib.DrawMesh(batch.Mesh, material, Matrix4x4.Identity);
    }

    // a surface on the plain white texture gets the variant that does not look it up
    private void UseSurface(LitShader lit, TwinRooms.Engine.Rendering.Material own, Texture2D texture, in TextureLayout layout)
    {
        var program = lit.Program(textured: texture.Id != 0 && texture.Id != textures.White.Id);
        material.Shader = program.Shader;
        program.SetSurface(own, layout);
    }

    /// <summary>
    /// Draws the renderer's shape once per shift in a single call: each copy moved on screen by its shift
    /// (normalised device units), carried in the model matrix's unused bottom row for the outline shader.
    /// </summary>
    public void DrawShifted(MeshRenderer renderer, Shader shader, ReadOnlySpan<Vector2> shifts, Matrix4x4[] instances)
    {
        material.Shader = shader;
        var world = renderer.Transform.LocalToWorld;
        if (renderer.Mesh.Kind == MeshKind.Model && meshes.TryGetModel(renderer.Mesh, out var loaded))
        {
            var model = loaded.Model;
            for (var i = 0; i < model.MeshCount; i++) DrawShiftedMesh(model.Meshes[i], loaded.Local, world, shifts, instances);
            return;
        }
        var shape = meshes.CoarsePrimitive(renderer.Mesh.Kind);
        DrawShiftedMesh(shape.Mesh, shape.Local, world, shifts, instances);
    }

    private void DrawShiftedMesh(RlMesh mesh, in Matrix4x4 local, in Matrix4x4 world, ReadOnlySpan<Vector2> shifts, Matrix4x4[] instances)
    {
        var transform = GlSpace.Model(local, world, out _);
        for (var i = 0; i < shifts.Length; i++)
        {
            instances[i] = transform;
            instances[i].M41 = shifts[i].X;
            instances[i].M42 = shifts[i].Y;
        }
        Raylib.DrawMeshInstanced(mesh, material, instances, shifts.Length);
    }

    private void DrawMesh(RlMesh mesh, in Matrix4x4 local, in Matrix4x4 world)
    {
        var transform = GlSpace.Model(local, world, out var mirrored);
        // a mirroring scale turns the faces inside out
        if (mirrored) Rlgl.SetCullFace(CullFront);
        Raylib.DrawMesh(mesh, material, transform);
        if (mirrored) Rlgl.SetCullFace(CullBack);
    }

    public void Dispose()
    {
        // the shader and textures belong to their libraries; only the map array is ours
        Raylib.MemFree(material.Maps);
        material.Maps = null;
    }
}
