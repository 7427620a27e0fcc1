using System.Reflection;
using Raylib_cs;
using TwinRooms.Engine.Logging;

namespace TwinRooms.Window.Rendering;

/// <summary>Builds the window's shaders from the GLSL files embedded in this assembly.</summary>
internal static class ShaderSource
{
    public static Shader Load(string vertexFile, string fragmentFile, Logger logger) => Load(vertexFile, fragmentFile, "", logger);

    /// <summary>Builds a variant: the defines (one "#define NAME VALUE" a line) go right after each file's version line.</summary>
    public static Shader Load(string vertexFile, string fragmentFile, string defines, Logger logger)
    {
        var shader = Raylib.LoadShaderFromMemory(WithDefines(Read(vertexFile), defines), WithDefines(Read(fragmentFile), defines));
        if (shader.Id == Rlgl.GetShaderIdDefault())
            logger.Error($"Shader {vertexFile} + {fragmentFile} did not compile; drawing with the plain shader instead. The GPU driver must offer OpenGL 3.3.");
        return shader;
    }

    /// <summary>Frees a shader unless it is raylib's own fallback.</summary>
    public static void Unload(Shader shader)
    {
        if (shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(shader);
    }

    private static string WithDefines(string source, string defines)
    {
        if (defines.Length == 0) return source;
        var afterVersion = source.IndexOf('\n') + 1;
        return source[..afterVersion] + defines + source[afterVersion..];
    }

    private static string Read(string file)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Shaders/" + file)
            ?? throw new InvalidOperationException($"Shader file '{file}' is not embedded in the window assembly.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
