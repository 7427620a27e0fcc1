/*
 * Run opens a window, builds the unit shapes, then for each frame has DrawView render the stage
 * once per active camera, and times the frame up to the end of EndDrawing. DrawView shares one
 * material between draws and gets models and textures through two caches keyed by path. Place and
 * Gl carry matrices and vectors from the engine's space into GL's. Meshes and textures live in the
 * window's GL context, so loading follows InitWindow and unloading precedes CloseWindow.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using TwinRooms.Engine;
using TwinRooms.Window.Rendering;
using TwinRooms.Engine.Rendering;
using EngineMesh = TwinRooms.Engine.Rendering.MeshKind;
using RlColor = Raylib_cs.Color;

namespace TwinRooms.Level.Bench;

/// <summary>
/// The reference a level frame is held against: a minimal Raylib-cs program drawing the stage's meshes,
/// with their colours and textures and raylib's own shader, straight to a window through the same cameras.
/// The shapes are the game's own, so both draw the same vertices.
/// No lights, shadows, outlines, grading or UI, and the stage does not step.
/// </summary>
public static unsafe class BareDraw
{
    private static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1, 1, 1);
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// Draws the frames; cpuMsPerFrame is the process's processor time a frame after the warm-up,
    /// threadMsPerFrame the drawing thread's; load, when given, what the rest of the machine did meanwhile.
    /// </summary>
    public static FrameRecord Run(Stage stage, string contentDir, int frames, int warmup, out double cpuMsPerFrame, out double threadMsPerFrame, MachineLoad? load = null, int width = 1280, int height = 720)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "bare reference");
        // InitWindow returns nothing, so failure shows only here; the mesh uploads below need its
        // GL context.
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The bare reference could not open a window.");
        stage.Screen.Set(width, height);
        var cube = Raylib.GenMeshCube(1, 1, 1);
        // the game's own sphere and cylinder (the library's, with shared corners), so both draw the same vertices
        var generated = Raylib.GenMeshSphere(0.5f, 16, 24);
        var sphere = IndexedShapes.Welded(generated);
        Raylib.UnloadMesh(generated);
        var cylinder = IndexedShapes.Cylinder(24);
        var plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        var material = Raylib.LoadMaterialDefault();
        var models = new Dictionary<string, Model>();
        var textures = new Dictionary<string, Texture2D>();
        var record = new FrameRecord(frames);
        try
        {
            var last = Stopwatch.GetTimestamp();
            var cpuAtWarmup = TimeSpan.Zero;
            var threadAtWarmup = TimeSpan.Zero;
            for (var frame = 0; frame < frames; frame++)
            {
                // With a warm-up of 120 the baselines are read before frame 120 is drawn, so
                // frames 0 to 119, which load the files they first meet, stay out of the averages.
                if (frame == warmup)
                {
                    cpuAtWarmup = ProcessorTime();
                    threadAtWarmup = ThreadClock.Now();
                    load?.Start();
                }
                Raylib.BeginDrawing();
                Raylib.ClearBackground(RlColor.Black);
                var cameras = stage.Cameras.All;
                for (var c = 0; c < cameras.Count; c++) DrawView(cameras[c]);
                Rlgl.Viewport(0, 0, width, height);
                Raylib.EndDrawing();
                var now = Stopwatch.GetTimestamp();
                // Measured from one EndDrawing to the next, so the swap and any wait in it count.
                // The 0 bytes is no measurement: allocations are not read here.
                record.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds, 0, false);
                last = now;
            }
            load?.Stop();
            // 1500 frames with a warm-up of 120 divide by 1380. If the warm-up covers the whole
            // run, no baseline was read and both figures are 0.
            cpuMsPerFrame = frames > warmup ? (ProcessorTime() - cpuAtWarmup).TotalMilliseconds / (frames - warmup) : 0;
            threadMsPerFrame = frames > warmup ? (ThreadClock.Now() - threadAtWarmup).TotalMilliseconds / (frames - warmup) : 0;
        }
        finally
        {
            foreach (var model in models.Values) Raylib.UnloadModel(model);
            foreach (var texture in textures.Values) Raylib.UnloadTexture(texture);
            Raylib.UnloadMesh(cube);
            Raylib.UnloadMesh(sphere);
            Raylib.UnloadMesh(cylinder);
            Raylib.UnloadMesh(plane);
            Raylib.CloseWindow();
        }
        return record;

        void DrawView(Camera camera)
        {
            if (!camera.IsActiveAndEnabled) return;
            var (x, y, w, h) = camera.PixelRect;
            Rlgl.Viewport((int)x, (int)y, (int)w, (int)h);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)x, (int)y, (int)w, (int)h);
            var bg = camera.BackgroundColor;
            // The clear obeys the scissor rectangle but not the viewport; without the scissor each
            // camera would wipe the views drawn before it.
            Raylib.ClearBackground(new RlColor(bg.R, bg.G, bg.B, 1f));
            var eye = Gl(camera.Transform.Position);
            // The field of view turns from degrees to radians (60 becomes about 1.047), and the
            // aspect comes from the camera's own rectangle, not the window.
            Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(camera.FieldOfView * MathF.PI / 180f, w / h, camera.NearClip, camera.FarClip));
            Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(eye, eye + Gl(camera.Transform.Forward), Gl(camera.Transform.Up)));
            Rlgl.EnableDepthTest();
            var renderers = stage.Rendering.Renderers;
            for (var r = 0; r < renderers.Count; r++)
            {
                var renderer = renderers[r];
                if (!renderer.IsActiveAndEnabled) continue;
                var colour = renderer.Material.Color;
                // DrawMesh reads the material during the call, so one material can be changed for
                // each renderer. It also stands in for the materials a model file brings.
                material.Maps[0].Color = new RlColor(colour.R, colour.G, colour.B, colour.A);
                // Without a texture path raylib's white 1x1 default is bound, which leaves the
                // colour unchanged.
                material.Maps[0].Texture = renderer.Material.TexturePath is { } path ? Texture(path) : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };
                var world = renderer.Transform.LocalToWorld;
                switch (renderer.Mesh.Kind)
                {
                    // A model without meshes fails this pattern and falls to the default case, so
                    // it is drawn as a cube.
                    case EngineMesh.Model when Model(renderer.Mesh.ModelPath!) is { MeshCount: > 0 } model:
                        // Undoes raylib's transposed layout so that the model's matrix can be
                        // multiplied in Place, which transposes the product back.
                        var local = Matrix4x4.Transpose(model.Transform);
                        for (var m = 0; m < model.MeshCount; m++) Raylib.DrawMesh(model.Meshes[m], material, Place(local, world));
                        break;
                    case EngineMesh.Sphere: Raylib.DrawMesh(sphere, material, Place(Matrix4x4.Identity, world)); break;
                    // The half-unit drop applies before the world matrix and scales with it: a Y
                    // scale of 2 makes it 1.
                    case EngineMesh.Cylinder: Raylib.DrawMesh(cylinder, material, Place(Matrix4x4.CreateTranslation(0, -0.5f, 0), world)); break;
                    case EngineMesh.Plane: Raylib.DrawMesh(plane, material, Place(Matrix4x4.Identity, world)); break;
                    default: Raylib.DrawMesh(cube, material, Place(Matrix4x4.Identity, world)); break;
                }
            }
            // Flushes what rlgl has batched while this view's viewport, scissor and depth test
            // still apply.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Rlgl.DisableScissorTest();
        }

        Model Model(string path)
        {
            if (!models.TryGetValue(path, out var model)) models[path] = model = Raylib.LoadModel(Path.Combine(contentDir, path));
            return model;
        }

        Texture2D Texture(string path)
        {
            if (textures.TryGetValue(path, out var texture)) return texture;
            texture = Raylib.LoadTexture(Path.Combine(contentDir, path));
            // Trilinear filtering needs the mipmaps first; the call updates the struct's mipmap
            // count, so the struct is cached only afterwards.
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return textures[path] = texture;
        }
    }

    /// <summary>
    /// Sums user and kernel time over all threads, so it can grow faster than the wall clock.
    /// </summary>
    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    // the engine's world is left-handed; GL's is right-handed, and mesh files are authored right-handed
    private static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Row vectors apply the factors from left to right. Each mirror flips the triangle winding, so
    /// the pair cancels out; with identity matrices (1, 0, 1) ends at (-1, 0, -1).
    /// </summary>
    private static Matrix4x4 Place(in Matrix4x4 local, in Matrix4x4 world) => Matrix4x4.Transpose(local * MirrorX * world * MirrorZ);

    /// <summary>The least a program needs for its first frame: open a window, clear it, show it.</summary>
    public static void FirstFrame()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare window");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        Raylib.EndDrawing();
        // Printed after the swap and before the window closes, so teardown is not part of the time
        // to this line.
        Console.WriteLine(TwinRooms.Window.WindowHost.FirstFrameLine);
        Raylib.CloseWindow();
    }
}
