using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using TwinRooms.Engine.Logging;

namespace TwinRooms.Window.Rendering;

/// <summary>Builds the window's shaders from the GLSL files embedded in this assembly.</summary>
internal static class ShaderSource
{
    public static Shader Load(string vertexFile, string fragmentFile, Logger logger) =>
        Build(Read(vertexFile), Read(fragmentFile), "", $"{vertexFile} + {fragmentFile}", logger);

    /// <summary>
    /// Builds a variant: the defines (one "#define NAME VALUE" a line) go right after each text's version
    /// line. The texts are put together as UTF-8 outside the managed heap, so a variant built during a
    /// level leaves nothing for the collector.
    /// </summary>
    public static unsafe Shader Build(string vertexSource, string fragmentSource, string defines, string name, Logger logger)
    {
        var vertex = WithDefines(vertexSource, defines);
        var fragment = WithDefines(fragmentSource, defines);
        Shader shader;
        try
        {
            shader = Raylib.LoadShaderFromMemory((sbyte*)vertex, (sbyte*)fragment);
        }
        finally
        {
            NativeMemory.Free(vertex);
            NativeMemory.Free(fragment);
        }
        if (shader.Id == Rlgl.GetShaderIdDefault())
            logger.Error($"Shader {name} did not compile; drawing with the plain shader instead. The GPU driver must offer OpenGL 3.3.");
        return shader;
    }

    /// <summary>Frees a shader unless it is raylib's own fallback.</summary>
    public static void Unload(Shader shader)
    {
        if (shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(shader);
    }

    // the version line, the defines, the rest, and a closing zero, in memory the caller frees
    private static unsafe byte* WithDefines(string source, string defines)
    {
        var afterVersion = source.IndexOf('\n') + 1;
        var text = source.AsSpan();
        var size = Encoding.UTF8.GetByteCount(text) + Encoding.UTF8.GetByteCount(defines) + 1;
        var buffer = (byte*)NativeMemory.Alloc((nuint)size);
        var output = new Span<byte>(buffer, size);
        var written = Encoding.UTF8.GetBytes(text[..afterVersion], output);
        written += Encoding.UTF8.GetBytes(defines, output[written..]);
        written += Encoding.UTF8.GetBytes(text[afterVersion..], output[written..]);
        output[written] = 0;
        return buffer;
    }

    /// <summary>The text of a GLSL file embedded in this assembly.</summary>
    public static string Read(string file)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Shaders/" + file)
            ?? throw new InvalidOperationException($"Shader file '{file}' is not embedded in the window assembly.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
