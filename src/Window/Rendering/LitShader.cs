using System.Numerics;
using Raylib_cs;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Rendering;
using EngineMaterial = TwinRooms.Engine.Rendering.Material;

namespace TwinRooms.Window.Rendering;

/// <summary>
/// The surface shader: ambient, directional and point lights per pixel, the shadow light's share looked up
/// in its depth picture and the sky light darkened under things, then material colour, texture, emission
/// and the colour grade.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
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
    private readonly int directionalCountLoc;
    private readonly int lightCountLoc;
    private readonly int lightVectorLoc;
    private readonly int lightColorLoc;
    private readonly int shadowOnLoc;
    private readonly int lightSpaceLoc;
    private readonly int normalOffsetLoc;
    private readonly int occlusionOnLoc;
    private readonly int occlusionSpaceLoc;
    private readonly int gradingLoc;
    private readonly int gradingTintLoc;

    public LitShader(Logger logger)
    {
        Shader = ShaderSource.Load("lit.vs", "lit.fs", logger);
        baseColorLoc = Raylib.GetShaderLocation(Shader, "baseColor");
        emissionLoc = Raylib.GetShaderLocation(Shader, "emission");
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambient");
        directionalCountLoc = Raylib.GetShaderLocation(Shader, "directionalCount");
        lightCountLoc = Raylib.GetShaderLocation(Shader, "lightCount");
        lightVectorLoc = Raylib.GetShaderLocation(Shader, "lightVector");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        shadowOnLoc = Raylib.GetShaderLocation(Shader, "shadowOn");
        lightSpaceLoc = Raylib.GetShaderLocation(Shader, "lightSpace");
        normalOffsetLoc = Raylib.GetShaderLocation(Shader, "normalOffset");
        occlusionOnLoc = Raylib.GetShaderLocation(Shader, "occlusionOn");
        occlusionSpaceLoc = Raylib.GetShaderLocation(Shader, "occlusionSpace");
        gradingLoc = Raylib.GetShaderLocation(Shader, "grading");
        gradingTintLoc = Raylib.GetShaderLocation(Shader, "gradingTint");
        // the mesh drawer binds the shadow picture in the material's BRDF slot
        if (Shader.Locs != null) Shader.Locs[(int)ShaderLocationIndex.MapBrdf] = Raylib.GetShaderLocation(Shader, "shadowMap");
        // and the picture from above in the height slot
        if (Shader.Locs != null) Shader.Locs[(int)ShaderLocationIndex.MapHeight] = Raylib.GetShaderLocation(Shader, "occlusionMap");
    }

    public Shader Shader { get; }

    /// <summary>Uploads the scene's lights (the first eight), directional ones first and the shadow caster first of all.</summary>
    public void SetLights(IReadOnlyList<Light> lights, Light? shadowCaster)
    {
        var count = 0;
        if (shadowCaster != null) Put(shadowCaster, ref count);
        for (var i = 0; i < lights.Count && count < MaxLights; i++)
            if (lights[i] is { IsActiveAndEnabled: true, Kind: LightKind.Directional } light && light != shadowCaster) Put(light, ref count);
        var directional = count;
        for (var i = 0; i < lights.Count && count < MaxLights; i++)
            if (lights[i] is { IsActiveAndEnabled: true, Kind: LightKind.Point } light) Put(light, ref count);
        if (count == 0)
        {
            lightVectors[0] = FallbackDirection;
            lightColors[0] = FallbackColor;
            count = directional = 1;
        }
        Raylib.SetShaderValue(Shader, ambientLoc, Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, directionalCountLoc, directional, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, lightCountLoc, count, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(Shader, lightVectorLoc, lightVectors, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(Shader, lightColorLoc, lightColors, ShaderUniformDataType.Vec4, count);
    }

    private void Put(Light light, ref int count)
    {
        lightVectors[count] = light.Kind == LightKind.Directional
            ? new Vector4(GlSpace.Point(light.Transform.Forward), 0)
            : new Vector4(GlSpace.Point(light.Transform.Position), 1);
        lightColors[count] = new Vector4(GlSpace.Rgb(light.Color) * light.Intensity, light.Range);
        count++;
    }

    /// <summary>Shadows from the first light for the camera drawn next, or none.</summary>
    public void SetShadow(ShadowMap? map)
    {
        Raylib.SetShaderValue(Shader, shadowOnLoc, map == null ? 0 : 1, ShaderUniformDataType.Int);
        if (map == null) return;
        Raylib.SetShaderValueMatrix(Shader, lightSpaceLoc, map.WorldToPicture);
        Raylib.SetShaderValue(Shader, normalOffsetLoc, map.NormalOffset, ShaderUniformDataType.Float);
    }

    /// <summary>The picture from above that darkens the sky light under things for the camera drawn next, or none.</summary>
    public void SetOcclusion(ShadowMap? map)
    {
        Raylib.SetShaderValue(Shader, occlusionOnLoc, map == null ? 0 : 1, ShaderUniformDataType.Int);
        if (map != null) Raylib.SetShaderValueMatrix(Shader, occlusionSpaceLoc, map.WorldToPicture);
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
