using System.Numerics;
using EngineColor = TwinRooms.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace TwinRooms.Window.Rendering;

/// <summary>
/// Conversions from the engine's left-handed world (z forward) to OpenGL's right-handed one: z is negated
/// for every position, direction and camera, so the picture is not mirrored and face winding is kept.
/// </summary>
internal static class GlSpace
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    // Mesh files are authored right-handed; mirroring x puts a model's front on the engine's +z.
    private static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1, 1, 1);

    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>The model matrix in raylib's column-vector layout for a mesh placed at an engine transform.</summary>
    public static Matrix4x4 Model(in Matrix4x4 meshLocal, in Matrix4x4 localToWorld, out bool mirrored)
    {
        var rowVector = World(meshLocal, localToWorld);
        mirrored = rowVector.GetDeterminant() < 0;
        return Matrix4x4.Transpose(rowVector);
    }

    /// <summary>The row-vector matrix from a mesh's own space to the GL world.</summary>
    public static Matrix4x4 World(in Matrix4x4 meshLocal, in Matrix4x4 localToWorld) => meshLocal * MirrorX * localToWorld * MirrorZ;

    /// <summary>The row-vector matrix from a mesh's own space to the engine's world.</summary>
    public static Matrix4x4 EngineWorld(in Matrix4x4 meshLocal, in Matrix4x4 localToWorld) => meshLocal * MirrorX * localToWorld;

    public static RlColor Color(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public static Vector4 Rgba(EngineColor c) => new(c.R, c.G, c.B, c.A);

    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);
}
