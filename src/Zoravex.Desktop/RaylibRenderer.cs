using System.Numerics;
using Raylib_cs;
using Zoravex.Engine;
using EngineCamera = Zoravex.Engine.Camera;
using EngineColor = Zoravex.Engine.Color;
using EngineMaterial = Zoravex.Engine.Material;
using EngineMesh = Zoravex.Engine.Mesh;

namespace Zoravex.Desktop;

/// <summary>
/// Draws a frame with raylib: the window is cleared to black, the canvas area (letterboxed 16:9) gets each live
/// camera's sky and world in depth order — lit meshes, then see-through meshes, then sprites — and the UI goes on
/// top through <see cref="RaylibPainter"/>. Meshes outside a camera's view are skipped.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    private static readonly Vector3 DefaultLightColor = new(0.8f);
    private static readonly Vector3 DefaultAmbient = new(0.42f, 0.45f, 0.5f);

    private readonly Action<string> log;
    private readonly GpuCache gpu = new();
    private readonly RaylibPainter painter;
    private readonly List<EngineCamera> cameras = new();
    private readonly List<MeshRenderer> translucent = new();
    private readonly Shader lit;
    // The lit program with the car-paint extras, for the few materials that carry paint numbers.
    private readonly Shader litPaint;
    private readonly bool paintReady;
    private readonly LitLocations paintAt;
    private readonly int paintLoc;
    private readonly Shader sky;
    private readonly bool litReady, skyReady;
    // The clouds' noise, tiling, looked up by the sky's program (cheaper per pixel than working the noise out).
    private readonly Texture2D cloudNoise;
    private Raylib_cs.Material material;
    private readonly LitLocations litAt;
    private readonly SkyLocations skyAt;
    private Vector3 lastEmission = new(-1f);
    private float lastUnlit = -1f;
    private string? screenshotPath;
    private long renderersSent = -1;
    // Where the camera being drawn stands, for choosing between a mesh and its coarser far copy.
    private Vector3 eye;
    private readonly List<Task> pendingWrites = new();

    private readonly record struct LitLocations(int LightDirection, int LightColor, int Ambient, int GroundAmbient, int Emission, int Unlit,
        int CameraPosition, int FogColor, int FogRange)
    {
        public static LitLocations Of(Shader shader) => new(Loc(shader, "lightDirection"), Loc(shader, "lightColor"), Loc(shader, "ambientColor"),
            Loc(shader, "groundAmbient"), Loc(shader, "emission"), Loc(shader, "unlit"), Loc(shader, "cameraPosition"), Loc(shader, "fogColor"),
            Loc(shader, "fogRange"));
    }

    private readonly record struct SkyLocations(int Viewport, int Forward, int Right, int Up, int Top, int Horizon, int Bottom, int Sharpness,
        int Sun, int SunColor, int SunEdge, int Clouds, int Grade, int CloudNoise);

    /// <param name="fontFile">The UI's TrueType file as <see cref="UiFont.Find"/> chose it (null: the built-in font).</param>
    public RaylibRenderer(Action<string> log, string? fontFile)
    {
        this.log = log;
        painter = new RaylibPainter(gpu, new FontLibrary(fontFile, log));
        material = Raylib.LoadMaterialDefault();

        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        litReady = Usable(lit);
        if (litReady)
        {
            material.Shader = lit;
            litAt = LitLocations.Of(lit);
        }
        else log("render: the lighting shader did not compile; drawing the world unlit");

        if (litReady)
        {
            litPaint = Raylib.LoadShaderFromMemory(Shaders.WithPaint(Shaders.LitVertex), Shaders.WithPaint(Shaders.LitFragment));
            paintReady = Usable(litPaint);
            if (paintReady)
            {
                paintAt = LitLocations.Of(litPaint);
                paintLoc = Loc(litPaint, "paint");
            }
            else log("render: the car-paint shader did not compile; drawing paint without rim light and decals");
        }

        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        skyReady = Usable(sky);
        if (skyReady)
        {
            skyAt = new SkyLocations(Loc(sky, "viewport"), Loc(sky, "cameraForward"), Loc(sky, "cameraRight"), Loc(sky, "cameraUp"),
                Loc(sky, "skyTop"), Loc(sky, "skyHorizon"), Loc(sky, "skyBottom"), Loc(sky, "sharpness"), Loc(sky, "sunDirection"),
                Loc(sky, "sunColor"), Loc(sky, "sunEdge"), Loc(sky, "cloudColor"), Loc(sky, "grade"), Loc(sky, "cloudNoise"));
            cloudNoise = CloudNoise();
        }
        else log("render: the sky shader did not compile; drawing a plain gradient");
    }

    /// <summary>When set, each pass of a frame is timed up to the moment the GPU has finished it.</summary>
    public FrameStats? Passes { get; init; }
    private long passStarted;

    /// <summary>The system OpenGL library's glFinish, found once; null where it is not found (a pass is then timed up
    /// to the moment its draw calls are handed over).</summary>
    private static readonly delegate* unmanaged<void> Finish = FindGlFinish();

    private static delegate* unmanaged<void> FindGlFinish()
    {
        string library = DataFolders.Current switch
        {
            HostSystem.Windows => "opengl32.dll",
            HostSystem.MacOS => "/System/Library/Frameworks/OpenGL.framework/OpenGL",
            _ => "libGL.so.1",
        };
        return System.Runtime.InteropServices.NativeLibrary.TryLoad(library, out var handle)
            && System.Runtime.InteropServices.NativeLibrary.TryGetExport(handle, "glFinish", out var address)
            ? (delegate* unmanaged<void>)address : null;
    }

    private static void glFinish()
    {
        if (Finish != null) Finish();
    }

    private void BeginPasses()
    {
        if (Passes == null) return;
        Rlgl.DrawRenderBatchActive();
        glFinish();
        passStarted = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    private void EndPass(FrameStats.Pass pass)
    {
        if (Passes == null) return;
        Rlgl.DrawRenderBatchActive();
        glFinish();
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        Passes.AddPass(pass, System.Diagnostics.Stopwatch.GetElapsedTime(passStarted, now).TotalMilliseconds);
        passStarted = now;
    }

    /// <summary>Saves the next frame drawn, just before it is shown, as a PNG.</summary>
    public void CaptureNextFrame(string path) => screenshotPath = path;

    public void Draw(GameRuntime game, Action<IPainter> drawUi)
    {
        var registry = RenderRegistry.Of(game);
        if (registry.RenderersAdded != renderersSent)
        {
            SendToGpu(registry);
            renderersSent = registry.RenderersAdded;
        }
        int screenW = Raylib.GetScreenWidth(), screenH = Raylib.GetScreenHeight();
        var box = Letterbox.Fit(screenW, screenH);
        var view = box.WindowRect;
        registry.ViewAspect = view.Width / (float)Math.Max(1, view.Height);

        Raylib.BeginDrawing();
        BeginPasses();
        Raylib.ClearBackground(Raylib_cs.Color.Black);

        registry.GetCamerasToDraw(cameras);
        if (cameras.Count > 0) gpu.NextFrame();
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (i > 0) ClearDepth();
            bool background = i == 0 || camera.ClearFlags != CameraClearFlags.DepthOnly;
            // The sky's shader runs for every pixel it covers: it goes in after the world, behind it, so only the
            // pixels the world left open pay for it. A plain colour or gradient is cheap and goes first.
            bool skyBehind = background && SkyShaded(camera, registry.Sky);
            if (background && !skyBehind) DrawBackground(camera, registry.Sky, view, screenH);
            DrawWorld(camera, registry, view, screenW, screenH, skyBehind ? registry.Sky : null);
        }

        painter.Begin(box);
        drawUi(painter);
        painter.End();
        EndPass(FrameStats.Pass.Ui);

        if (screenshotPath != null)
        {
            SaveScreenshot(screenshotPath);
            screenshotPath = null;
        }
        Raylib.EndDrawing();
        EndPass(FrameStats.Pass.Present);
        Passes?.PassesEnded();
    }

    /// <summary>Puts every mesh and texture of the live renderers on the GPU, far ones and those out of view included:
    /// a level's first frame, under its loading screen, sends them all, so nothing is welded, split or uploaded when a
    /// block of the track first comes into view mid-race. Later it costs a look-up per renderer when one goes live.</summary>
    private void SendToGpu(RenderRegistry registry)
    {
        var renderers = registry.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh != null) gpu.Get(r.Mesh);
            if (r.FarMesh != null) gpu.Get(r.FarMesh);
            gpu.Get(r.Material.Texture);
        }
        var sprites = registry.Sprites;
        for (int i = 0; i < sprites.Count; i++) gpu.Get(sprites[i].Texture);
    }

    /// <summary>
    /// Takes what the window shows now and writes it to a PNG on a worker thread, so a run of screenshots (one every
    /// tenth of a second through a loop) does not hold the game up while each is compressed. A write that fails says
    /// so in the log; <see cref="Dispose"/> waits for every write still going.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        pendingWrites.RemoveAll(static t => t.IsCompleted);
        pendingWrites.Add(Task.Run(() => WriteScreenshot(image, path)));
    }

    private void WriteScreenshot(Raylib_cs.Image image, string path)
    {
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (directory != null) Directory.CreateDirectory(directory);
            if (!Raylib.ExportImage(image, path)) log($"screenshot: could not write '{path}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"screenshot: could not write '{path}': {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        Task.WaitAll(pendingWrites);
        painter.Dispose();
        gpu.Dispose();
        if (litReady) Raylib.UnloadShader(lit);
        if (paintReady) Raylib.UnloadShader(litPaint);
        if (skyReady)
        {
            Raylib.UnloadShader(sky);
            Raylib.UnloadTexture(cloudNoise);
        }
        // The material's map array is ours; its shader was unloaded above (or is raylib's own default).
        Raylib.MemFree(material.Maps);
    }

    // ---- background ----

    private static void ClearDepth()
    {
        // glClear honours the colour mask, so this clears only the depth buffer.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.ColorMask(true, true, true, true);
    }

    private bool SkyShaded(EngineCamera camera, SkyBox? skyBox) => skyReady && skyBox != null && camera.ClearFlags == CameraClearFlags.Sky;

    private void DrawBackground(EngineCamera camera, SkyBox? skyBox, (int X, int Y, int Width, int Height) view, int screenH)
    {
        if (camera.ClearFlags != CameraClearFlags.Sky || skyBox == null)
        {
            Raylib.DrawRectangle(view.X, view.Y, view.Width, view.Height, RaylibPainter.ToRl(camera.ClearColor));
            return;
        }
        var skyMaterial = skyBox.Material;
        var o = camera.Object;
        float tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        if (!skyReady)
        {
            // Two bands meeting where the horizon would be for the camera's pitch.
            float ndcY = -o.Forward.Y / MathF.Max(1e-3f, MathF.Sqrt(1 - o.Forward.Y * o.Forward.Y)) / tanHalf;
            int horizonY = Math.Clamp((int)(view.Y + (1 - ndcY) / 2 * view.Height), view.Y, view.Y + view.Height);
            var horizon = RaylibPainter.ToRl(skyMaterial.Horizon);
            Raylib.DrawRectangleGradientV(view.X, view.Y, view.Width, horizonY - view.Y, RaylibPainter.ToRl(skyMaterial.Top), horizon);
            Raylib.DrawRectangleGradientV(view.X, horizonY, view.Width, view.Y + view.Height - horizonY, horizon, RaylibPainter.ToRl(skyMaterial.Bottom));
            return;
        }
        Raylib.SetShaderValue(sky, skyAt.Viewport, new Vector4(view.X, screenH - view.Y - view.Height, view.Width, view.Height), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sky, skyAt.Forward, o.Forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyAt.Right, o.Right * tanHalf * camera.Aspect, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyAt.Up, o.Up * tanHalf, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyAt.Top, Rgb(skyMaterial.Top), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyAt.Horizon, Rgb(skyMaterial.Horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyAt.Bottom, Rgb(skyMaterial.Bottom), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyAt.Sharpness, MathF.Max(0.05f, skyMaterial.Sharpness), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sky, skyAt.Sun, skyMaterial.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyAt.SunColor, new Vector4(Rgb(skyMaterial.SunColor), skyMaterial.SunSize), ShaderUniformDataType.Vec4);
        // The disc's soft rim, as cosines of the angle from its middle: from its edge to nine tenths of it.
        float radius = float.DegreesToRadians(skyMaterial.SunSize);
        Raylib.SetShaderValue(sky, skyAt.SunEdge, new Vector2(MathF.Cos(radius), MathF.Cos(radius * 0.9f)), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(sky, skyAt.Clouds, new Vector4(Rgb(skyMaterial.CloudColor), skyMaterial.CloudCover), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sky, skyAt.Grade, GradeOf(skyBox), ShaderUniformDataType.Vec3);
        Raylib.BeginShaderMode(sky);
        // After the program is on: starting it draws what was batched before, which lets go of the textures named.
        Raylib.SetShaderValueTexture(sky, skyAt.CloudNoise, cloudNoise);
        Raylib.DrawRectangle(view.X, view.Y, view.Width, view.Height, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    // ---- world ----

    private void DrawWorld(EngineCamera camera, RenderRegistry registry, (int X, int Y, int Width, int Height) view, int screenW, int screenH,
        SkyBox? skyBehind)
    {
        // What lies wholly past the fog's end is drawn in the fog's colour, the sky's own at the horizon, over a
        // field just as fogged: it is left out.
        var fog = registry.Sky;
        var frustum = fog is { FogEnabled: true } && camera.ClearFlags == CameraClearFlags.Sky
            ? new Frustum(camera.ViewMatrix * camera.ProjectionMatrix, camera.Object.Position, fog.FogEnd)
            : new Frustum(camera.ViewMatrix * camera.ProjectionMatrix);
        Begin3D(camera, registry, view, screenH);
        eye = camera.Object.Position;

        translucent.Clear();
        var renderers = registry.MeshRenderers;
        if (Passes != null)
        {
            // Timed apart: the track's meshes first, then everything else.
            DrawOpaque(renderers, frustum, track: true);
            EndPass(FrameStats.Pass.Track);
            DrawOpaque(renderers, frustum, track: false);
        }
        else DrawOpaque(renderers, frustum, track: null);

        if (skyBehind != null)
        {
            End3D(screenW, screenH);
            EndPass(FrameStats.Pass.World);
            // At the far plane, tested against the world's depth but leaving it as it is.
            Rlgl.EnableDepthTest();
            Rlgl.DisableDepthMask();
            DrawBackground(camera, skyBehind, view, screenH);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            EndPass(FrameStats.Pass.Sky);
            Begin3D(camera, registry, view, screenH);
        }

        Rlgl.DisableDepthMask();
        foreach (var r in translucent) DrawMesh(r, frustum);
        DrawSprites(camera, registry.Sprites, frustum);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        End3D(screenW, screenH);
        EndPass(FrameStats.Pass.World);
    }

    /// <summary>The camera's projection and view in the canvas's part of the window, depth test and culling on.</summary>
    private void Begin3D(EngineCamera camera, RenderRegistry registry, (int X, int Y, int Width, int Height) view, int screenH)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(view.X, screenH - view.Y - view.Height, view.Width, view.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // raylib's matrices are the transpose of System.Numerics' row-vector ones.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(camera.ViewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (litReady) SetSceneUniforms(lit, litAt, camera, registry);
        if (paintReady) SetSceneUniforms(litPaint, paintAt, camera, registry);
    }

    /// <summary>Back to the window's own 2D drawing.</summary>
    private static void End3D(int screenW, int screenH)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, screenW, screenH);
        Rlgl.DisableDepthTest();
    }

    /// <summary>The opaque meshes of the track's material, of every other, or (null) of all, putting see-through
    /// ones aside.</summary>
    private void DrawOpaque(IReadOnlyList<MeshRenderer> renderers, Frustum frustum, bool? track)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh == null || (track is bool t && (r.Material.Name == TrackMaterial) != t)) continue;
            if (!IsVisible(r, frustum))
            {
                // Still in the scene: its GPU copy stays for when it comes back into view.
                gpu.KeepAlive(r.Mesh, r.Material.Texture);
                if (r.FarMesh != null) gpu.KeepAlive(r.FarMesh, null);
                continue;
            }
            if (r.Material.Color.A < 255) translucent.Add(r);
            else DrawMesh(r, frustum);
        }
    }

    private const string TrackMaterial = "Track";

    private static void SetSceneUniforms(Shader lit, LitLocations litAt, EngineCamera camera, RenderRegistry registry)
    {
        var light = registry.MainLight;
        var skyBox = registry.Sky;
        // The colour grade tints the light and the fog alike, which tints every lit surface as much.
        var grade = GradeOf(skyBox);
        var direction = light != null ? Vector3.Normalize(light.Direction) : DefaultLightDirection;
        var color = (light != null ? Rgb(light.Color) * light.Intensity : DefaultLightColor) * grade;
        var ambient = light != null ? Rgb(light.Ambient) : DefaultAmbient;
        var groundAmbient = (light?.GroundAmbient is { } ground ? Rgb(ground) : ambient * 0.7f) * grade;
        ambient *= grade;
        Raylib.SetShaderValue(lit, litAt.LightDirection, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, litAt.LightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, litAt.Ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, litAt.GroundAmbient, groundAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, litAt.CameraPosition, camera.Object.Position, ShaderUniformDataType.Vec3);
        bool fog = skyBox != null && skyBox.FogEnabled;
        Raylib.SetShaderValue(lit, litAt.FogColor, fog ? Rgb(skyBox!.Material.Horizon) * grade : Vector3.Zero, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, litAt.FogRange, fog ? new Vector2(skyBox!.FogStart, skyBox.FogEnd) : Vector2.Zero, ShaderUniformDataType.Vec2);
    }

    /// <summary>The scene's colour grade, a tint (white for none).</summary>
    private static Vector3 GradeOf(SkyBox? skyBox) => skyBox == null ? Vector3.One : Rgb(skyBox.Grade);

    private static bool IsVisible(MeshRenderer r, Frustum frustum)
    {
        var (center, radius) = WorldSphere(r);
        return frustum.Intersects(center, radius);
    }

    /// <summary>A sphere round the renderer's mesh where it stands in the world.</summary>
    private static (Vector3 Center, float Radius) WorldSphere(MeshRenderer r)
    {
        var m = r.LocalToWorld;
        var bounds = r.Mesh!.Bounds;
        return (Vector3.Transform(bounds.Center, m), bounds.Extents.Length() * LargestScale(m));
    }

    /// <summary>Whether a mesh in the sphere (<paramref name="center"/>, <paramref name="radius"/>) is wholly further
    /// than <paramref name="farDistance"/> from <paramref name="eye"/>, so its far copy may stand in for it.</summary>
    internal static bool IsFar(Vector3 eye, Vector3 center, float radius, float farDistance) =>
        Vector3.Distance(eye, center) - radius > farDistance;

    /// <summary>The mesh to draw for a renderer seen from <see cref="eye"/>: its far copy when it has one and lies
    /// wholly beyond its distance (the other one is kept on the GPU for when the camera comes close or goes away).</summary>
    private EngineMesh MeshToDraw(MeshRenderer r)
    {
        var near = r.Mesh!;
        if (r.FarMesh is not { } far) return near;
        var (center, radius) = WorldSphere(r);
        if (IsFar(eye, center, radius, r.FarDistance))
        {
            gpu.KeepAlive(near, null);
            return far;
        }
        gpu.KeepAlive(far, null);
        return near;
    }

    private static float LargestScale(in Matrix4x4 m) =>
        MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    private void DrawMesh(MeshRenderer r, in Frustum frustum)
    {
        var chunks = gpu.Get(MeshToDraw(r), out var spheres);
        if (chunks.Length == 0) return;
        EngineMaterial m = r.Material;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibPainter.ToRl(m.Color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = gpu.Get(m.Texture);
        bool painted = paintReady && m.HasFloats;
        if (painted) SetPaintUniforms(m);
        else if (litReady) SetMaterialUniforms(m);
        var model = r.LocalToWorld;
        // A mirroring transform turns the triangles' winding around.
        bool mirrored = model.GetDeterminant() < 0f;
        if (mirrored) Rlgl.SetCullFace(0);
        var transform = Matrix4x4.Transpose(model);
        if (spheres == null)
            foreach (var chunk in chunks) Raylib.DrawMesh(chunk, material, transform);
        else
        {
            // A big mesh's pieces out of view are left out.
            float scale = LargestScale(model);
            for (int i = 0; i < chunks.Length; i++)
            {
                var sphere = spheres[i];
                var centre = Vector3.Transform(new Vector3(sphere.X, sphere.Y, sphere.Z), model);
                if (frustum.Intersects(centre, sphere.W * scale)) Raylib.DrawMesh(chunks[i], material, transform);
            }
        }
        if (painted) material.Shader = lit;
        if (mirrored) Rlgl.SetCullFace(1);
    }

    private void SetMaterialUniforms(EngineMaterial m)
    {
        var emission = Rgb(m.Emission);
        if (emission != lastEmission)
        {
            Raylib.SetShaderValue(lit, litAt.Emission, emission, ShaderUniformDataType.Vec3);
            lastEmission = emission;
        }
        float unlit = m.Unlit ? 1f : 0f;
        if (unlit != lastUnlit)
        {
            Raylib.SetShaderValue(lit, litAt.Unlit, unlit, ShaderUniformDataType.Float);
            lastUnlit = unlit;
        }
    }

    /// <summary>Switches to the paint program and gives it this material's numbers; painted surfaces are few, so
    /// nothing is cached.</summary>
    private void SetPaintUniforms(EngineMaterial m)
    {
        material.Shader = litPaint;
        Raylib.SetShaderValue(litPaint, paintAt.Emission, Rgb(m.Emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litPaint, paintAt.Unlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        var paint = new Vector3(m.GetFloat("_RimAmt"), m.GetFloat("_RimPwr"), m.GetFloat("_DecAmt"));
        Raylib.SetShaderValue(litPaint, paintLoc, paint, ShaderUniformDataType.Vec3);
    }

    private void DrawSprites(EngineCamera camera, IReadOnlyList<SpriteRenderer> sprites, Frustum frustum)
    {
        if (sprites.Count == 0) return;
        var o = camera.Object;
        var rlCamera = new Camera3D(o.Position, o.Position + o.Forward, o.Up, camera.FieldOfView, CameraProjection.Perspective);
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            var position = s.Object.Position;
            if (!frustum.Intersects(position, s.Size.Length() / 2)) continue;
            var texture = gpu.Get(s.Texture);
            // Turned with the camera's own up, so the sprite lies flat to the view from any pitch.
            Raylib.DrawBillboardPro(rlCamera, texture, new Rectangle(0, 0, texture.Width, texture.Height), position, o.Up, s.Size,
                s.Size / 2, 0f, RaylibPainter.ToRl(s.Color));
        }
    }

    /// <summary>Value noise that tiles over 256 × 256 pixels: a coarse octave (16 × 16 random values, smoothly
    /// blended) in red and a finer one (48 × 48) in green.</summary>
    private static Texture2D CloudNoise()
    {
        const int size = 256;
        var random = new Random(5);
        float[] coarse = Lattice(16), fine = Lattice(48);
        var image = Raylib.GenImageColor(size, size, Raylib_cs.Color.Black);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                Raylib.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color(Sample(coarse, 16, x, y), Sample(fine, 48, x, y), (byte)0, (byte)255));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // No mipmaps: the clouds fade out before the horizon, where they would be needed, and each pixel is cheaper.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;

        float[] Lattice(int cells)
        {
            var values = new float[cells * cells];
            for (int i = 0; i < values.Length; i++) values[i] = (float)random.NextDouble();
            return values;
        }

        static byte Sample(float[] lattice, int cells, int x, int y)
        {
            float fx = x * cells / (float)size, fy = y * cells / (float)size;
            int x0 = (int)fx, y0 = (int)fy;
            float tx = fx - x0, ty = fy - y0;
            tx = tx * tx * (3 - 2 * tx);
            ty = ty * ty * (3 - 2 * ty);
            float V(int i, int j) => lattice[(j % cells) * cells + i % cells];
            float v = V(x0, y0) + (V(x0 + 1, y0) - V(x0, y0)) * tx;
            float w = V(x0, y0 + 1) + (V(x0 + 1, y0 + 1) - V(x0, y0 + 1)) * tx;
            return (byte)Math.Clamp((int)((v + (w - v) * ty) * 255f), 0, 255);
        }
    }

    private static bool Usable(Shader shader) => shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();

    private static int Loc(Shader shader, string name) => Raylib.GetShaderLocation(shader, name);

    private static Vector3 Rgb(EngineColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
}
