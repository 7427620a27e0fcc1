using System.Numerics;
using EngineMaterial = TwinRooms.Engine.Rendering.Material;

namespace TwinRooms.Window.Rendering;

/// <summary>
/// How a material's texture lies on a placed mesh, as the surface shader scales texture points: by the
/// object's size along the two mesh axes a face spans, times repeats per metre. A material without a
/// texture size lays its texture once across each face.
/// </summary>
internal readonly record struct TextureLayout(Vector3 AxisSize, Vector2 Repeat)
{
    public static readonly TextureLayout Once = new(Vector3.One, Vector2.One);

    /// <summary>The layout of the material's texture on a mesh placed by a row-vector matrix from its own space to the world.</summary>
    public static TextureLayout Of(EngineMaterial material, in Matrix4x4 meshToWorld) =>
        material.TextureSize is { } size
            ? new TextureLayout(new Vector3(Row(meshToWorld.M11, meshToWorld.M12, meshToWorld.M13),
                Row(meshToWorld.M21, meshToWorld.M22, meshToWorld.M23), Row(meshToWorld.M31, meshToWorld.M32, meshToWorld.M33)), Vector2.One / size)
            : Once;

    /// <summary>What a vertex's texture point is multiplied by, for its normal in mesh space (as the shader does).</summary>
    public Vector2 Scale(Vector3 normal)
    {
        var across = normal * normal / MathF.Max(Vector3.Dot(normal, normal), 1e-8f);
        var face = across.Z * new Vector2(AxisSize.X, AxisSize.Y) + across.Y * new Vector2(AxisSize.X, AxisSize.Z)
            + across.X * new Vector2(AxisSize.Z, AxisSize.Y);
        return face * Repeat;
    }

    private static float Row(float x, float y, float z) => MathF.Sqrt(x * x + y * y + z * z);
}
