using System.Numerics;
using Raylib_cs;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Rendering;
using EngineMaterial = TwinRooms.Engine.Rendering.Material;

namespace TwinRooms.Window.Rendering;

/// <summary>The surface shader: ambient plus directional and point lights, material colour, texture, emission and the colour grade.</summary>
internal sealed class LitShader : IDisposable
{
    public const int MaxLights = 8;
    private static readonly Vector3 Ambient = new(0.42f);

    // Used when a scene has no light of its own, so an unlit room still reads as a room.
    private static readonly Vector4 FallbackDirection = new(Vector3.Normalize(GlSpace.Point(new Vector3(0.35f, -1f, 0.6f))), 0);
    private static readonly Vector4 FallbackColor = new(0.75f, 0.75f, 0.72f, 0);

    private readonly Vector4[] lightVectors = new Vector4[MaxLights];
    private readonly Vector4[] lightColors = new Vector4[MaxLights];
    private readonly int baseColorLoc;
    private readonly int emissionLoc;
    private readonly int ambientLoc;
    private readonly int lightCountLoc;
    private readonly int lightVectorLoc;
    private readonly int lightColorLoc;
    private readonly int gradingLoc;
    private readonly int gradingTintLoc;

    public LitShader(Logger logger)
    {
        Shader = ShaderSource.Load("lit.vs", "lit.fs", logger);
        baseColorLoc = Raylib.GetShaderLocation(Shader, "baseColor");
        emissionLoc = Raylib.GetShaderLocation(Shader, "emission");
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambient");
        lightCountLoc = Raylib.GetShaderLocation(Shader, "lightCount");
        lightVectorLoc = Raylib.GetShaderLocation(Shader, "lightVector");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        gradingLoc = Raylib.GetShaderLocation(Shader, "grading");
        gradingTintLoc = Raylib.GetShaderLocation(Shader, "gradingTint");
    }

    public Shader Shader { get; }

    /// <summary>Uploads the scene's lights (the first eight) for this frame.</summary>
    public void SetLights(IReadOnlyList<Light> lights)
    {
        var count = 0;
        for (var i = 0; i < lights.Count && count < MaxLights; i++)
        {
            var light = lights[i];
            if (!light.IsActiveAndEnabled) continue;
            var colour = GlSpace.Rgb(light.Color) * light.Intensity;
            lightVectors[count] = light.Kind == LightKind.Directional
                ? new Vector4(GlSpace.Point(light.Transform.Forward), 0)
                : new Vector4(GlSpace.Point(light.Transform.Position), 1);
            lightColors[count] = new Vector4(colour, light.Range);
            count++;
        }
        if (count == 0)
        {
            lightVectors[0] = FallbackDirection;
            lightColors[0] = FallbackColor;
            count = 1;
        }
        Raylib.SetShaderValue(Shader, ambientLoc, Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightCountLoc, count, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(Shader, lightVectorLoc, lightVectors, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(Shader, lightColorLoc, lightColors, ShaderUniformDataType.Vec4, count);
    }

    /// <summary>Grades every surface drawn from now on; an identity grade is skipped in the shader.</summary>
    public void SetGrade(in ColorGrade grade)
    {
        var on = grade.IsIdentity ? 0f : 1f;
        Raylib.SetShaderValue(Shader, gradingLoc, new Vector4(MathF.Pow(2, grade.Exposure), 1f + grade.Contrast / 100f, 1f + grade.Saturation / 100f, on), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, gradingTintLoc, grade.Tint, ShaderUniformDataType.Vec3);
    }

    public void SetSurface(EngineMaterial material)
    {
        Raylib.SetShaderValue(Shader, baseColorLoc, GlSpace.Rgba(material.Color), ShaderUniformDataType.Vec4);
        var emission = material.IsEmissive ? GlSpace.Rgb(material.EmissionColor) : Vector3.Zero;
        Raylib.SetShaderValue(Shader, emissionLoc, emission, ShaderUniformDataType.Vec3);
    }

    public void Dispose() => ShaderSource.Unload(Shader);
}
