using System.Numerics;
using Raylib_cs;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;
using Skyrowan.Engine.UI;
using EngineCamera = Skyrowan.Engine.Rendering.Camera;
using Rl = Raylib_cs.Raylib;

namespace Skyrowan.Engine.Raylib.Rendering;

/// <summary>Figures of the last drawn frame.</summary>
public readonly record struct RenderFrameStats(int Drawn, int Culled, int Triangles, int ShadowCasters, RenderingPath Path)
{
    /// <summary>Opaque items the forward path lit per vertex because they lay beyond its per-pixel reach.</summary>
    public int PerVertexLit { get; init; }
}

/// <summary>What the scene renderer holds on the GPU: meshes (and the parts they are split into) and textures.</summary>
public readonly record struct GpuResidency(int Meshes, int MeshParts, int Textures)
{
    public override string ToString() => $"{Meshes} meshes ({MeshParts} parts), {Textures} textures on the GPU";
}

/// <summary>What one <see cref="SceneRenderer.Preload"/> did: uploaded and released meshes and textures, and how long it took.</summary>
public readonly record struct PreloadStats(int MeshesUploaded, int MeshesReleased, int TexturesReleased, double Milliseconds);

/// <summary>
/// Draws the scene with raylib: the sky, the sun's shadow map (forward path), opaque meshes front to
/// back, then water and other translucent surfaces back to front, with per-pixel (forward) or
/// per-vertex lighting per the camera's <see cref="RenderingPath"/>. Owns every GPU resource it loads.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GpuMeshCache meshes = new();
    private readonly TextureCache textures = new();
    private readonly RenderCollector collector = new();
    private readonly List<Engine.Rendering.Mesh> restoring = [];

    /// <summary>Meshes made again and uploaded together by a preload (a few MiB of arrays at a time).</summary>
    private const int RestoreBatch = 48;
    private readonly List<EngineCamera> cameras = [];
    private readonly ShaderProgram forward;
    private ShaderProgram? vertexLitProgram;
    private readonly ShaderProgram shadow;
    private readonly ShaderProgram sky;
    private ShaderProgram? waterProgram;
    private readonly Texture2D white;
    private readonly Texture2D clouds;
    private readonly int shadowSize;
    private uint shadowFbo;
    private uint shadowDepth;
    private readonly ShadowCascade[] cascades = [new(0f, 0f, 1), new(0f, 0f, 1)];
    private readonly Matrix4x4[] cascadeVP = [Matrix4x4.Identity, Matrix4x4.Identity];
    private readonly Vector2[] cascadeBias = new Vector2[2];
    private readonly int[] cascadeSignature = new int[2];
    private readonly List<MeshRenderer> casterList = [];

    // Opaque items of this frame beyond the per-pixel reach, by their index in the collector's list.
    private readonly List<int> farItems = [];
    private EngineCamera? shadowOwner;

    /// <summary>The near cascade's share of the sun's shadow distance.</summary>
    private const float NearCascadeShare = 0.15f;

    /// <summary>How far towards the sun, beyond a cascade's square, a caster still throws its shadow in, metres.</summary>
    private const float CasterReach = 50f;
    private bool shadowsThisPass;

    // The vertex-lit and water programs compile on first use: start-up compiles only what the first frame draws.
    private ShaderProgram VertexLit => vertexLitProgram ??= new ShaderProgram("vertex-lit", ShaderLibrary.VertexLitVertex, ShaderLibrary.VertexLitFragment);

    private ShaderProgram Water => waterProgram ??= new ShaderProgram("water", ShaderLibrary.WaterVertex, ShaderLibrary.WaterFragment);

    public SceneRenderer(int shadowMapSize = 1024)
    {
        forward = new ShaderProgram("forward", ShaderLibrary.ForwardVertex, ShaderLibrary.ForwardFragment);
        shadow = new ShaderProgram("shadow", ShaderLibrary.ShadowVertex, ShaderLibrary.ShadowFragment);
        sky = new ShaderProgram("sky", ShaderLibrary.SkyVertex, ShaderLibrary.SkyFragment);
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        clouds = TextureCache.Upload(ProceduralTextures.CloudNoise(), mipmaps: true, repeat: true);
        shadowSize = shadowMapSize;
        CreateShadowMap();
    }

    /// <summary>When set, every camera uses this path instead of its own (the gallery's quality switch, benchmarks).</summary>
    public RenderingPath? PathOverride { get; set; }

    public RenderFrameStats LastFrame { get; private set; }

    /// <summary>Shadow cascades drawn since the renderer was made (a cascade that did not change is not drawn again).</summary>
    public long ShadowCascadesDrawn { get; private set; }

    /// <summary>A hash of what the last <see cref="Draw"/> showed: equal for two frames that look the same (see <see cref="RenderCollector.Signature"/>).</summary>
    public int LastSignature { get; private set; }

    public CullStats LastCull => collector.Stats;

    /// <summary>Meshes and textures on the GPU now.</summary>
    public GpuResidency Residency => new(meshes.Count, meshes.PartCount, textures.Count);

    /// <summary>What the last <see cref="Preload"/> did.</summary>
    public PreloadStats LastPreload { get; private set; }

    /// <summary>
    /// Makes the GPU hold what the loaded scenes (the persistent one and the active one) draw: uploads
    /// every mesh (levels of detail included) and texture of their renderers, hidden ones too, so
    /// nothing is uploaded while playing, and unloads every mesh and texture that none of them uses
    /// any longer, the resources of a scene that was unloaded. Call it after a scene is built, on the
    /// render thread between frames (the window does it when a scene has loaded). A mesh kept in a
    /// static cache for a later visit (a menu backdrop, a truck model) is released too and uploaded
    /// again by the preload of the scene that uses it next. Meshes that can make their arrays again keep
    /// them only on the GPU; when that frees enough, one compacting collection returns the memory.
    /// Returns the renderers' meshes counted.
    /// </summary>
    public int Preload(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var before = meshes.Count;
        var generation = meshes.NextGeneration();
        var textureGeneration = textures.NextGeneration();
        var uploaded = 0;
        collector.GatherAll(runtime, includeHidden: true);
        var all = collector.AllRenderers;
        UploadRestored(all);
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            meshes.Get(r.Mesh!);
            uploaded++;
            if (r.Lods is { } lods)
            {
                for (var k = 0; k < lods.Count; k++)
                {
                    meshes.Get(lods[k].Mesh);
                    uploaded++;
                }
            }
            var m = r.Material!;
            if (m.Texture is { } img)
                textures.Get(img, mipmaps: true, repeat: true);
            else if (m.Procedural != ProceduralTexture.None)
                textures.Procedural(m.Procedural, m.Color.WithAlpha(1f), m.SecondaryColor.WithAlpha(1f));
        }
        var kept = meshes.Count;
        var meshesReleased = meshes.ReleaseOlderThan(generation);
        var texturesReleased = textures.ReleaseOlderThan(textureGeneration);
        // The arrays of meshes that only the GPU keeps now go back to the system, as a preparation's garbage does.
        PreparationGarbage.Release(meshes.TakeReleasedBytes());
        LastPreload = new PreloadStats(Math.Max(0, kept - before), meshesReleased, texturesReleased,
            System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        return uploaded;
    }

    /// <summary>
    /// Makes again, on all cores, the arrays of the meshes about to be uploaded that only the GPU kept
    /// (a world whose terrain is made when first shown, or was let go after an earlier visit), and
    /// uploads them, a batch at a time: one after another inside the uploads they would hold the frame
    /// several times as long, and all at once they would all be in memory together.
    /// </summary>
    private void UploadRestored(IReadOnlyList<MeshRenderer> renderers)
    {
        restoring.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Mesh!.HasArrays && !meshes.Holds(r.Mesh))
                restoring.Add(r.Mesh);
            if (r.Lods is { } lods)
            {
                for (var k = 0; k < lods.Count; k++)
                {
                    if (!lods[k].Mesh.HasArrays && !meshes.Holds(lods[k].Mesh))
                        restoring.Add(lods[k].Mesh);
                }
            }
        }
        for (var start = 0; start < restoring.Count; start += RestoreBatch)
        {
            var count = Math.Min(RestoreBatch, restoring.Count - start);
            Parallel.For(start, start + count, i => restoring[i].EnsureArrays());
            for (var i = start; i < start + count; i++)
                meshes.Get(restoring[i]);
        }
        restoring.Clear();
    }

    /// <summary>
    /// Draws the runtime's scene for its cameras into the current target of <paramref name="width"/> x
    /// <paramref name="height"/>. The window pixels of <paramref name="occluders"/> (top-left origin)
    /// are left unshaded: something opaque is drawn over them afterwards (see <see cref="UiOccluders"/>).
    /// </summary>
    public void Draw(GameRuntime runtime, int width, int height, IReadOnlyList<UiRect>? occluders = null)
    {
        RenderCollector.FindCameras(runtime, cameras);
        if (cameras.Count == 0)
        {
            Rl.ClearBackground(new Raylib_cs.Color(20, 24, 30, 255));
            LastFrame = default;
            LastSignature = 0;
            return;
        }
        var settings = runtime.RenderSettings;
        var time = (float)runtime.Clock.UnscaledTime;
        var first = true;
        var signature = new HashCode();
        signature.Add(width);
        signature.Add(height);
        signature.Add(PathOverride);
        for (var i = 0; i < cameras.Count; i++)
        {
            DrawCamera(runtime, cameras[i], settings, width, height, time, first, occluders);
            signature.Add(collector.Signature(cameras[i]));
            first = false;
        }
        LastSignature = signature.ToHashCode();
    }

    private void DrawCamera(GameRuntime runtime, EngineCamera cam, RenderSettings settings, int width, int height, float time, bool clear, IReadOnlyList<UiRect>? occluders)
    {
        var aspect = width / (float)Math.Max(1, height);
        collector.Collect(runtime, cam, aspect);
        var path = PathOverride ?? cam.RenderingPath;
        var sun = collector.Sun;
        var sunDirEngine = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)) : sun.Transform.Forward;
        var sunDir = RaylibConvert.ToRaylib(Vector3.Normalize(sunDirEngine));
        var sunColor = sun is null ? Vector3.Zero : RaylibConvert.ToVector3(sun.Color) * sun.Intensity;
        var eye = cam.Transform.Position;

        var casters = 0;
        var shadowsOn = path == RenderingPath.Forward && sun is { Shadows: true } && shadowFbo != 0;
        if (shadowsOn)
            casters = RenderShadowMap(cam, sun!, sunDirEngine, width, height);

        var cam3 = new Camera3D
        {
            Position = RaylibConvert.ToRaylib(eye),
            Target = RaylibConvert.ToRaylib(eye + cam.Transform.Forward),
            Up = RaylibConvert.ToRaylib(cam.Transform.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };

        if (clear)
        {
            Rl.ClearBackground(RaylibConvert.ToRaylib(cam.BackgroundColor));
            if (occluders is { Count: > 0 })
                WriteOccluders(occluders);
        }

        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        Rl.BeginMode3D(cam3);
        var program = path == RenderingPath.Forward ? forward : VertexLit;
        var fogDensity = settings.Fog ? settings.FogDensity : 0f;
        var ambient = RaylibConvert.ToVector3(settings.AmbientColor);
        var skyAmbient = settings.Sky is { } s ? Vector3.Lerp(ambient, RaylibConvert.ToVector3(s.Zenith), 0.25f) * 1.1f : ambient;
        var groundAmbient = ambient * 0.55f;
        SetFrameUniforms(program, sunDir, eye, settings.FogColor, fogDensity);
        // Beyond the reach of the sun's shadows per-pixel lighting adds no more than a highlight a
        // pixel or two wide: what lies farther is lit per vertex, which costs a fraction per pixel.
        var detailDistance = path == RenderingPath.Forward ? DetailDistance(sun) : float.PositiveInfinity;
        if (path == RenderingPath.Forward)
        {
            SetFrameUniforms(VertexLit, sunDir, eye, settings.FogColor, fogDensity);
            program.Set("shadowTexel", new Vector2(0.5f / shadowSize, 1f / shadowSize));
            program.SetMatrix("lightVP0", cascadeVP[0]);
            program.SetMatrix("lightVP1", cascadeVP[1]);
            program.Set("shadowBias", new Vector4(cascadeBias[0].X, cascadeBias[0].Y, cascadeBias[1].X, cascadeBias[1].Y));
            program.Set("shadowMap", 10);
            Rlgl.ActiveTextureSlot(10);
            Rlgl.EnableTexture(shadowsOn ? shadowDepth : white.Id);
            Rlgl.ActiveTextureSlot(0);
        }

        // Per item: the sun's shadow falls only on renderers that receive shadows.
        shadowsThisPass = shadowsOn;
        var triangles = 0;
        var opaque = collector.Opaque;
        farItems.Clear();
        for (var i = 0; i < opaque.Count; i++)
        {
            if (CameraMath.DistanceToBox(eye, opaque[i].WorldBounds) > detailDistance)
                farItems.Add(i);
            else
                triangles += DrawItem(program, opaque[i], sunColor, skyAmbient, groundAmbient);
        }
        // Still front to back among themselves, after the near ones that hide most of them.
        for (var i = 0; i < farItems.Count; i++)
            triangles += DrawItem(VertexLit, opaque[farItems[i]], sunColor, skyAmbient, groundAmbient);
        var far = farItems.Count;

        if (clear && settings.Sky is { } skyMaterial)
            DrawSky(cam, skyMaterial, sunDir, sunColor, aspect, time);

        if (collector.Transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Water.Set("time", time);
            Water.Set("viewPos", RaylibConvert.ToRaylib(eye));
            Water.Set("sunDir", sunDir);
            Water.Set("sunColor", sunColor);
            Water.Set("fogColor", RaylibConvert.ToVector3(settings.FogColor));
            Water.Set("fogDensity", fogDensity);
            var zen = settings.Sky?.Zenith ?? cam.BackgroundColor;
            var hor = settings.Sky?.Horizon ?? cam.BackgroundColor;
            Water.Set("zenith", RaylibConvert.ToVector3(zen));
            Water.Set("horizon", RaylibConvert.ToVector3(hor));
            var transparent = collector.Transparent;
            for (var i = 0; i < transparent.Count; i++)
            {
                var item = transparent[i];
                if (item.Material.Kind == MaterialKind.Water)
                {
                    Water.SetDiffuse(RaylibConvert.ToRaylib(item.Material.Color), white);
                    triangles += DrawParts(item, Water);
                }
                else
                {
                    triangles += DrawItem(program, item, sunColor, skyAmbient, groundAmbient);
                }
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Rl.EndMode3D();
        if (path == RenderingPath.Forward)
        {
            Rlgl.ActiveTextureSlot(10);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        var cs = collector.Stats;
        LastFrame = new RenderFrameStats(cs.Drawn, cs.Considered - cs.Drawn, triangles, casters, path) { PerVertexLit = far };
    }

    /// <summary>
    /// Writes the nearest depth, and no colour, over the occluders' pixels: every fragment of the world
    /// and the sky there then fails its depth test before it is shaded. Drawn with the screen's 2D
    /// matrices in force, where a quad at z 0 lies on the near plane.
    /// </summary>
    private static void WriteOccluders(IReadOnlyList<UiRect> occluders)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        // rlgl's own 2D shapes sit at the far plane (its batch depth starts at -1): the corners are given z 0 here.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (var i = 0; i < occluders.Count; i++)
        {
            var r = occluders[i];
            Rlgl.Vertex3f(r.Left, r.Top, 0f);
            Rlgl.Vertex3f(r.Left, r.Bottom, 0f);
            Rlgl.Vertex3f(r.Right, r.Bottom, 0f);
            Rlgl.Vertex3f(r.Right, r.Top, 0f);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthTest();
    }

    /// <summary>How far from the camera the forward path lights per pixel: as far as the sun's shadows reach.</summary>
    internal static float DetailDistance(DirectionalLight? sun) =>
        sun is { Shadows: true } ? MathF.Max(5f, sun.ShadowDistance) : DefaultDetailDistance;

    /// <summary>The per-pixel reach when there is no shadowing sun.</summary>
    internal const float DefaultDetailDistance = 60f;

    private static void SetFrameUniforms(ShaderProgram program, Vector3 sunDir, Vector3 eye, Skyrowan.Engine.Rendering.Color fogColor, float fogDensity)
    {
        program.Set("sunDir", sunDir);
        program.Set("viewPos", RaylibConvert.ToRaylib(eye));
        program.Set("fogColor", RaylibConvert.ToVector3(fogColor));
        program.Set("fogDensity", fogDensity);
    }

    private int DrawItem(ShaderProgram program, RenderItem item, Vector3 sunColor, Vector3 skyAmbient, Vector3 groundAmbient)
    {
        var m = item.Material;
        var unlit = m.Kind == MaterialKind.Unlit;
        if (program == forward)
            program.Set("shadowsOn", shadowsThisPass && item.Renderer.ReceiveShadows ? 1f : 0f);
        program.Set("sunColor", unlit ? Vector3.Zero : sunColor);
        program.Set("ambientSky", unlit ? Vector3.One : skyAmbient);
        program.Set("ambientGround", unlit ? Vector3.One : groundAmbient);
        program.Set("emission", RaylibConvert.ToVector3(m.Emission));
        program.Set("glossiness", m.Glossiness);
        program.Set("vertexColorMix", m.UseVertexColors ? 1f : 0f);
        var color = m.Color;
        Texture2D tex = white;
        var mode = 0f;
        if (m.Texture is { } img)
        {
            tex = textures.Get(img, mipmaps: true, repeat: true);
            mode = 1f;
        }
        else if (m.Procedural != ProceduralTexture.None)
        {
            tex = textures.Procedural(m.Procedural, m.Color.WithAlpha(1f), m.SecondaryColor.WithAlpha(1f));
            color = new Skyrowan.Engine.Rendering.Color(1, 1, 1, m.Color.A);
            mode = 2f;
        }
        program.Set("texMode", mode);
        program.Set("texScale", MathF.Max(0.01f, m.TextureScale));
        program.SetDiffuse(RaylibConvert.ToRaylib(color), tex);
        return DrawParts(item, program);
    }

    private int DrawParts(RenderItem item, ShaderProgram program)
    {
        var world = RaylibConvert.ToRaylib(item.World);
        var parts = meshes.Get(item.Mesh);
        for (var i = 0; i < parts.Count; i++)
            Rl.DrawMesh(parts[i], program.Material, world);
        return item.Mesh.TriangleCount;
    }

    /// <summary>The sky as a far-plane quad after the opaque pass (inside 3D mode, depth test on), so covered pixels cost nothing.</summary>
    private void DrawSky(EngineCamera cam, SkyMaterial material, Vector3 sunDir, Vector3 sunColor, float aspect, float time)
    {
        var tanY = MathF.Tan(MathUtil.DegToRad(Math.Clamp(cam.FieldOfView, 1f, 179f)) * 0.5f);
        sky.Set("camForward", RaylibConvert.ToRaylib(cam.Transform.Forward));
        sky.Set("camUp", RaylibConvert.ToRaylib(cam.Transform.Up));
        // The engine's right axis becomes raylib's screen right after the mirror as well.
        sky.Set("camRight", RaylibConvert.ToRaylib(cam.Transform.Right));
        sky.Set("tanHalf", new Vector2(tanY * aspect, tanY));
        sky.Set("zenith", RaylibConvert.ToVector3(material.Zenith));
        sky.Set("horizon", RaylibConvert.ToVector3(material.Horizon));
        sky.Set("ground", RaylibConvert.ToVector3(material.Ground));
        sky.Set("sunToward", -sunDir);
        sky.Set("sunTint", sunColor == Vector3.Zero ? new Vector3(1f, 0.95f, 0.85f) : Vector3.Normalize(sunColor) * 1.2f);
        sky.Set("sunDisc", material.SunDisc ? 1f : 0f);
        sky.Set("cloudColor", RaylibConvert.ToVector3(material.CloudColor));
        sky.Set("cloudCover", Math.Clamp(material.CloudCover, 0f, 1f));
        sky.Set("time", time);
        Rlgl.DrawRenderBatchActive();
        Rl.BeginShaderMode(sky.Shader);
        Rlgl.SetTexture(clouds.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(-1f, 1f);
        Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.TexCoord2f(-1f, -1f);
        Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.TexCoord2f(1f, -1f);
        Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rl.EndShaderMode();
    }

    /// <summary>
    /// Renders the sun's two cascades into the shadow atlas: a near map sharp round the camera and a
    /// far one out to the sun's shadow distance, each fitted to its slice of the view (see
    /// <see cref="ShadowCascade"/>), each drawing only the casters inside its box. A cascade whose map
    /// did not move and whose casters are where they were is not drawn again. Returns the casters
    /// the maps hold (a caster in both cascades counts twice). Afterwards the viewport and the 2D matrices are those of the <paramref name="width"/> x
    /// <paramref name="height"/> target again (the window as it is now, not as it was opened).
    /// </summary>
    private int RenderShadowMap(EngineCamera cam, DirectionalLight sun, Vector3 sunDirEngine, int width, int height)
    {
        var reach = MathF.Max(5f, sun.ShadowDistance);
        var near = MathF.Max(0.05f, cam.NearClip);
        var split = MathF.Max(near + 1f, reach * NearCascadeShare);
        if (cascades[0].SliceFar != split || cascades[1].SliceFar != reach || cascades[0].SliceNear != near)
        {
            cascades[0] = new ShadowCascade(near, split, shadowSize);
            cascades[1] = new ShadowCascade(split, reach, shadowSize);
        }
        var fresh = shadowOwner != cam;
        shadowOwner = cam;
        var aspect = width / (float)Math.Max(1, height);
        var sunDirRl = RaylibConvert.ToRaylib(Vector3.Normalize(sunDirEngine));
        var up = MathF.Abs(sunDirRl.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var casters = 0;
        var began = false;
        for (var k = 0; k < cascades.Length; k++)
        {
            var cascade = cascades[k];
            if (fresh)
                cascade.Reset();
            var moved = cascade.Fit(cam.Transform.Position, cam.Transform.Forward, cam.FieldOfView, aspect, sunDirEngine);
            var half = cascade.HalfSize;
            var back = half + CasterReach;
            var c = RaylibConvert.ToRaylib(cascade.Centre);
            var lightView = Raymath.MatrixLookAt(c - sunDirRl * back, c, up);
            var lightProj = Raymath.MatrixOrtho(-half, half, -half, half, 0.0, back + half);
            cascadeVP[k] = Raymath.MatrixMultiply(lightView, lightProj);
            // Depth bias in the map's units: a couple of texels, more where the sun grazes the surface.
            var range = back + half;
            cascadeBias[k] = new Vector2(2f * cascade.Texel / range, 6f * cascade.Texel / range);

            var signature = new HashCode();
            casterList.Clear();
            var all = collector.AllRenderers;
            for (var i = 0; i < all.Count; i++)
            {
                var r = all[i];
                if (!r.CastShadows || !r.Material!.CastsShadows || r.Material.Kind != MaterialKind.Lit)
                    continue;
                var world = r.GameObject.Transform.LocalToWorld;
                var box = r.Mesh!.Bounds.Transformed(world);
                if (!InsideCascade(cascade, back, box, sunDirEngine))
                    continue;
                // The far map leaves out what the near map holds with all its shadow: where it is drawn
                // the near map is read, so a truck moving there does not make the far map drawn again.
                if (k > 0 && ShadowWithin(cascades[0], box, sunDirEngine))
                    continue;
                casterList.Add(r);
                signature.Add(r);
                signature.Add(r.Mesh);
                signature.Add(world);
            }
            var hash = signature.ToHashCode();
            casters += casterList.Count;
            if (!moved && hash == cascadeSignature[k])
                continue;
            cascadeSignature[k] = hash;
            if (!began)
            {
                // Set the light's matrices directly (the rlgl matrix stack is shared between modes), and
                // put the screen's 2D matrices back afterwards as the end of a texture pass does.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableFramebuffer(shadowFbo);
                Rlgl.EnableDepthTest();
                began = true;
            }
            Rlgl.Viewport(k * shadowSize, 0, shadowSize, shadowSize);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(k * shadowSize, 0, shadowSize, shadowSize);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
            Rlgl.SetMatrixProjection(lightProj);
            Rlgl.SetMatrixModelView(lightView);
            for (var i = 0; i < casterList.Count; i++)
            {
                var r = casterList[i];
                var rlWorld = RaylibConvert.ToRaylib(r.GameObject.Transform.LocalToWorld);
                var parts = meshes.Get(r.Mesh!);
                for (var j = 0; j < parts.Count; j++)
                    Rl.DrawMesh(parts[j], shadow.Material, rlWorld);
            }
            Rlgl.DrawRenderBatchActive();
            ShadowCascadesDrawn++;
        }
        if (began)
        {
            Rlgl.DisableDepthTest();
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, width, height);
            Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, width, height, 0, 0, 1));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        }
        return casters;
    }

    /// <summary>Whether a caster's box and the shadow it throws on the ground below it lie inside the cascade's square (a tap's width from its edge).</summary>
    private static bool ShadowWithin(ShadowCascade cascade, Bounds box, Vector3 sunDir)
    {
        var (right, upAxis) = cascade.Axes;
        var d = box.Center - cascade.Centre;
        var e = box.Size * 0.5f;
        // The shadow reaches the box's height along the sun's slope beyond the box.
        var slope = MathF.Sqrt(MathF.Max(0f, 1f - sunDir.Y * sunDir.Y)) / MathF.Max(0.2f, MathF.Abs(sunDir.Y));
        var room = cascade.HalfSize - box.Size.Y * slope - 2f * cascade.Texel;
        return MathF.Abs(Vector3.Dot(d, right)) + Extent(e, right) <= room
            && MathF.Abs(Vector3.Dot(d, upAxis)) + Extent(e, upAxis) <= room;
    }

    private static float Extent(Vector3 e, Vector3 axis) => MathF.Abs(axis.X) * e.X + MathF.Abs(axis.Y) * e.Y + MathF.Abs(axis.Z) * e.Z;

    /// <summary>Whether a caster's box can throw a shadow into the cascade: across the sun inside its square, along it between the light and the far side.</summary>
    private static bool InsideCascade(ShadowCascade cascade, float back, Bounds box, Vector3 sunDir)
    {
        var (right, upAxis) = cascade.Axes;
        var d = box.Center - cascade.Centre;
        var e = box.Size * 0.5f;
        var half = cascade.HalfSize;
        if (MathF.Abs(Vector3.Dot(d, right)) - Extent(e, right) > half)
            return false;
        if (MathF.Abs(Vector3.Dot(d, upAxis)) - Extent(e, upAxis) > half)
            return false;
        var along = Vector3.Dot(d, sunDir);
        var ea = Extent(e, sunDir);
        return along - ea <= half && along + ea >= -back;
    }

    private void CreateShadowMap()
    {
        shadowFbo = Rlgl.LoadFramebuffer();
        if (shadowFbo == 0)
            return;
        shadowDepth = Rlgl.LoadTextureDepth(shadowSize * 2, shadowSize, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(shadowFbo))
        {
            Rlgl.UnloadFramebuffer(shadowFbo);
            Rlgl.UnloadTexture(shadowDepth);
            shadowFbo = 0;
            shadowDepth = 0;
        }
    }

    public void Dispose()
    {
        meshes.Dispose();
        textures.Dispose();
        forward.Dispose();
        vertexLitProgram?.Dispose();
        shadow.Dispose();
        sky.Dispose();
        waterProgram?.Dispose();
        Rl.UnloadTexture(clouds);
        if (shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(shadowFbo);
            Rlgl.UnloadTexture(shadowDepth);
        }
    }
}
