using System.Numerics;
using Raylib_cs;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Rendering;
using EngineMaterial = TwinRooms.Engine.Rendering.Material;

namespace TwinRooms.Window.Rendering;

/// <summary>
/// The surface shader: ambient, directional and point lights per pixel, the shadow light's share looked up
/// in its depth picture and the sky light darkened under things, then material colour, texture, emission
/// and the colour grade. Each view gets a variant built for what it has (its lights, shadow picture,
/// picture from above, grading, and whether the surface has a texture), since the software renderer pays
/// for every path a shader could take.
/// </summary>
internal sealed class LitShader : IDisposable
{
    public const int MaxLights = 8;
    private static readonly Vector3 Ambient = new(0.42f);

    // Used when a scene has no light of its own, so an unlit room still reads as a room.
    private static readonly Vector4 FallbackDirection = new(Vector3.Normalize(GlSpace.Point(new Vector3(0.35f, -1f, 0.6f))), 0);
    private static readonly Vector4 FallbackColor = new(0.75f, 0.75f, 0.72f, 0);

    private readonly Logger logger;

    // read once: a variant built during a level then costs only its own text
    private readonly string vertexSource = ShaderSource.Read("lit.vs");
    private readonly string fragmentSource = ShaderSource.Read("lit.fs");
    private readonly Dictionary<LitFeatures, LitProgram> programs = new(16);
    private readonly Vector4[] lightVectors = new Vector4[MaxLights];
    private readonly Vector4[] lightColors = new Vector4[MaxLights];
    private int directionalCount;
    private int lightCount;
    private ShadowMap? shadow;
    private ShadowMap? occlusion;
    private ColorGrade grade;
    private int view;

    public LitShader(Logger logger) => this.logger = logger;

    /// <summary>
    /// Sets up the view drawn next: the scene's directional lights (the shadow caster first) and the point
    /// lights that reach into the camera's view, eight at most; its shadow picture and picture from above, if any.
    /// </summary>
    public void BeginView(Camera camera, IReadOnlyList<Light> lights, Light? shadowCaster, ShadowMap? shadowMap, ShadowMap? above, in ColorGrade viewGrade)
    {
        var count = 0;
        if (shadowCaster != null) Put(shadowCaster, ref count);
        for (var i = 0; i < lights.Count && count < MaxLights; i++)
            if (lights[i] is { IsActiveAndEnabled: true, Kind: LightKind.Directional } light && light != shadowCaster) Put(light, ref count);
        var directional = count;
        for (var i = 0; i < lights.Count && count < MaxLights; i++)
            if (lights[i] is { IsActiveAndEnabled: true, Kind: LightKind.Point } light && PixelBox.SphereInView(camera, light.Transform.Position, light.Range))
                Put(light, ref count);
        if (count == 0)
        {
            lightVectors[0] = FallbackDirection;
            lightColors[0] = FallbackColor;
            count = directional = 1;
        }
        directionalCount = directional;
        lightCount = count;
        // the shadow picture belongs to the first directional light; without one nothing casts
        shadow = shadowCaster != null ? shadowMap : null;
        occlusion = above;
        grade = viewGrade;
        view++;
    }

    private void Put(Light light, ref int count)
    {
        lightVectors[count] = light.Kind == LightKind.Directional
            ? new Vector4(GlSpace.Point(light.Transform.Forward), 0)
            : new Vector4(GlSpace.Point(light.Transform.Position), 1);
        lightColors[count] = new Vector4(GlSpace.Rgb(light.Color) * light.Intensity, light.Range);
        count++;
    }

    /// <summary>
    /// Set once the first frame is on screen. Until then a plain surface is drawn by the textured variant on
    /// the white texture (the same picture), so the first frame waits for one shader build, not two.
    /// </summary>
    public bool FirstFrameShown { get; set; }

    /// <summary>The current view's variant for a textured or plain surface, built the first time it is asked for.</summary>
    public LitProgram Program(bool textured)
    {
        textured |= !FirstFrameShown;
        var features = new LitFeatures(directionalCount, lightCount - directionalCount, shadow != null, occlusion != null, !grade.IsIdentity, textured);
        if (!programs.TryGetValue(features, out var program))
        {
            program = new LitProgram(ShaderSource.Build(vertexSource, fragmentSource, features.Defines(), "lit.vs + lit.fs", logger));
            programs[features] = program;
        }
        if (program.View != view)
        {
            program.SetView(Ambient, lightVectors, lightColors, lightCount, shadow, occlusion, grade);
            program.View = view;
        }
        return program;
    }

    public void Dispose()
    {
        foreach (var program in programs.Values) ShaderSource.Unload(program.Shader);
        programs.Clear();
    }
}

/// <summary>What one variant of the surface shader is built for.</summary>
internal readonly record struct LitFeatures(int Directional, int Points, bool Shadows, bool Occlusion, bool Grading, bool Textured)
{
    public string Defines() =>
        $"#define DIRECTIONAL_LIGHTS {Directional}\n#define POINT_LIGHTS {Points}\n#define SHADOWS {Flag(Shadows)}\n" +
        $"#define OCCLUSION {Flag(Occlusion)}\n#define GRADING {Flag(Grading)}\n#define TEXTURED {Flag(Textured)}\n";

    private static int Flag(bool on) => on ? 1 : 0;
}

/// <summary>One built variant of the surface shader with its uniforms' places.</summary>
internal sealed unsafe class LitProgram
{
    private readonly int baseColorLoc;
    private readonly int emissionLoc;
    private readonly int ambientLoc;
    private readonly int lightVectorLoc;
    private readonly int lightColorLoc;
    private readonly int lightSpaceLoc;
    private readonly int normalOffsetLoc;
    private readonly int occlusionSpaceLoc;
    private readonly int gradingLoc;
    private readonly int gradingTintLoc;
    private readonly int axisSizeLoc;
    private readonly int textureRepeatLoc;

    public LitProgram(Shader shader)
    {
        Shader = shader;
        baseColorLoc = Raylib.GetShaderLocation(shader, "baseColor");
        emissionLoc = Raylib.GetShaderLocation(shader, "emission");
        ambientLoc = Raylib.GetShaderLocation(shader, "ambient");
        lightVectorLoc = Raylib.GetShaderLocation(shader, "lightVector");
        lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
        lightSpaceLoc = Raylib.GetShaderLocation(shader, "lightSpace");
        normalOffsetLoc = Raylib.GetShaderLocation(shader, "normalOffset");
        occlusionSpaceLoc = Raylib.GetShaderLocation(shader, "occlusionSpace");
        gradingLoc = Raylib.GetShaderLocation(shader, "grading");
        gradingTintLoc = Raylib.GetShaderLocation(shader, "gradingTint");
        axisSizeLoc = Raylib.GetShaderLocation(shader, "axisSize");
        textureRepeatLoc = Raylib.GetShaderLocation(shader, "textureRepeat");
        if (shader.Locs == null) return;
        // the mesh drawer binds the shadow picture in the material's BRDF slot and the picture from above in the height slot
        shader.Locs[(int)ShaderLocationIndex.MapBrdf] = Raylib.GetShaderLocation(shader, "shadowMap");
        shader.Locs[(int)ShaderLocationIndex.MapHeight] = Raylib.GetShaderLocation(shader, "occlusionMap");
    }

    public Shader Shader { get; }

    /// <summary>The view whose lights and pictures were last set here.</summary>
    public int View { get; set; }

    public void SetView(Vector3 ambient, Vector4[] lightVectors, Vector4[] lightColors, int lightCount, ShadowMap? shadow, ShadowMap? occlusion, in ColorGrade grade)
    {
        Raylib.SetShaderValue(Shader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueV(Shader, lightVectorLoc, lightVectors, ShaderUniformDataType.Vec4, lightCount);
        Raylib.SetShaderValueV(Shader, lightColorLoc, lightColors, ShaderUniformDataType.Vec4, lightCount);
        if (shadow != null)
        {
            Raylib.SetShaderValueMatrix(Shader, lightSpaceLoc, shadow.WorldToPicture);
            Raylib.SetShaderValue(Shader, normalOffsetLoc, shadow.NormalOffset, ShaderUniformDataType.Float);
        }
        if (occlusion != null) Raylib.SetShaderValueMatrix(Shader, occlusionSpaceLoc, occlusion.WorldToPicture);
        if (grade.IsIdentity) return;
        Raylib.SetShaderValue(Shader, gradingLoc, new Vector4(MathF.Pow(2, grade.Exposure), 1f + grade.Contrast / 100f, 1f + grade.Saturation / 100f, 1f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, gradingTintLoc, grade.Tint, ShaderUniformDataType.Vec3);
    }

    public void SetSurface(EngineMaterial material, in TextureLayout layout)
    {
        Raylib.SetShaderValue(Shader, axisSizeLoc, layout.AxisSize, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, textureRepeatLoc, layout.Repeat, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, baseColorLoc, GlSpace.Rgba(material.Color), ShaderUniformDataType.Vec4);
        var emission = material.IsEmissive ? GlSpace.Rgb(material.EmissionColor) : Vector3.Zero;
        Raylib.SetShaderValue(Shader, emissionLoc, emission, ShaderUniformDataType.Vec3);
    }
}
