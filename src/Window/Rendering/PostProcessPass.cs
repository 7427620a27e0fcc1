/*
 * Draws a finished off-screen picture to the screen through a grading shader loaded once in the
 * constructor. Draw sends the profile's values first, then draws the picture with that shader
 * active, so Draw can't be used after Dispose.
 */
using Raylib_cs;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Window.Rendering;

/// <summary>Puts the 3D picture on the screen through the active colour grading profile.</summary>
internal sealed class PostProcessPass : IDisposable
{
    private readonly Shader shader;
    private readonly int exposureLoc;
    private readonly int contrastLoc;
    private readonly int saturationLoc;
    private readonly int tintLoc;

    public PostProcessPass(Logger logger)
    {
        shader = ShaderSource.Load("screen.vs", "post.fs", logger);
        // A name the shader lacks gives -1, and setting a value there does nothing, so Draw still
        // works with raylib's fallback shader.
        exposureLoc = Raylib.GetShaderLocation(shader, "exposure");
        contrastLoc = Raylib.GetShaderLocation(shader, "contrast");
        saturationLoc = Raylib.GetShaderLocation(shader, "saturation");
        tintLoc = Raylib.GetShaderLocation(shader, "tint");
    }

    public void Draw(RenderTarget scene, PostProcessProfile? profile)
    {
        // Uniforms keep their last value, so a null profile must still send zeros and a white
        // tint.
        Raylib.SetShaderValue(shader, exposureLoc, profile?.Exposure ?? 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, contrastLoc, profile?.Contrast ?? 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, saturationLoc, profile?.Saturation ?? 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, tintLoc, GlSpace.Rgb(profile?.Tint ?? TwinRooms.Engine.Rendering.Color.White), ShaderUniformDataType.Vec3);
        Raylib.BeginShaderMode(shader);
        scene.DrawFlipped();
        Raylib.EndShaderMode();
    }

    public void Dispose() => ShaderSource.Unload(shader);
}
