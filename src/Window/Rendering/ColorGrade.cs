using System.Numerics;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Window.Rendering;

/// <summary>
/// The active profile's colour grading as the surface shaders apply it to each fragment, instead of a
/// full-screen pass over a copy of the picture. Every step is affine, so grading before blending gives the
/// same picture as grading after it. The CPU form grades clear colours and outline colours the same way.
/// </summary>
internal readonly record struct ColorGrade(float Exposure, float Contrast, float Saturation, Vector3 Tint)
{
    public static readonly ColorGrade None = new(0, 0, 0, Vector3.One);

    public static ColorGrade From(PostProcessProfile? profile) =>
        profile == null ? None : new ColorGrade(profile.Exposure, profile.Contrast, profile.Saturation, GlSpace.Rgb(profile.Tint));

    /// <summary>True when grading changes no colour, so the shaders skip it.</summary>
    public bool IsIdentity => Exposure == 0 && Contrast == 0 && Saturation == 0 && Tint == Vector3.One;

    /// <summary>Matches the shaders' grade(): the colour is clamped first, as an 8-bit picture would be.</summary>
    public Vector3 Apply(Vector3 colour)
    {
        if (IsIdentity) return colour;
        colour = Vector3.Clamp(colour, Vector3.Zero, Vector3.One) * MathF.Pow(2, Exposure);
        colour = (colour - new Vector3(0.5f)) * (1f + Contrast / 100f) + new Vector3(0.5f);
        var luma = Vector3.Dot(colour, new Vector3(0.2126f, 0.7152f, 0.0722f));
        colour = Vector3.Lerp(new Vector3(luma), colour, 1f + Saturation / 100f);
        return Vector3.Clamp(colour * Tint, Vector3.Zero, Vector3.One);
    }

    public TwinRooms.Engine.Rendering.Color Apply(TwinRooms.Engine.Rendering.Color colour)
    {
        var graded = Apply(GlSpace.Rgb(colour));
        return new TwinRooms.Engine.Rendering.Color(graded.X, graded.Y, graded.Z, colour.A);
    }
}
