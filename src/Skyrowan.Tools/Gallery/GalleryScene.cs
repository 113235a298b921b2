/*
 * Fills a runtime with a fixed demonstration scene and then animates it. Build sets the light and
 * fog, makes the camera and sun, adds ground, exhibits and UI, and last puts a GalleryController
 * on the camera object. TerrainHeight is the one rule for the ground: the terrain mesh samples it,
 * and the truck, barriers and crates add it to their own height. BuildUi passes its widgets on in
 * a Handles record, which the controller writes to in each Update. The sun has to exist before
 * BuildUi, which finds it by searching the runtime.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;

namespace Skyrowan.Tools.Gallery;

/// <summary>
/// Builds the presentation gallery into a runtime: terrain, water, every material, a truck, barriers and
/// crates under the sun with shadows, sky and fog, and a UI showing every widget state. Headless-safe: it
/// only makes engine objects; a window host draws them.
/// </summary>
public static class GalleryScene
{
    /// <summary>The objects the gallery made that its controller and tests look at.</summary>
    public sealed record Handles(Camera Camera, DirectionalLight Sun, Canvas Canvas, Button QualityButton, Label StatsLabel, Label PathLabel, Image RadialTimer, Scrollbar HorizontalScroll);

    /// <summary>
    /// Returns the same Handles instance that the controller holds, so a caller sees the widgets
    /// that Update changes. With orbit false the camera still gets its starting view, because the
    /// controller places it once in Start.
    /// </summary>
    public static Handles Build(GameRuntime runtime, RenderingPath path = RenderingPath.Forward, bool orbit = true)
    {
        runtime.RenderSettings.AmbientColor = new Color(0.46f, 0.5f, 0.56f);
        runtime.RenderSettings.Fog = true;
        // Kept close to the sky's Horizon colour below, so distant ground fades into the skyline
        // instead of ending in a visible edge. Change the two together.
        runtime.RenderSettings.FogColor = new Color(0.74f, 0.82f, 0.9f);
        runtime.RenderSettings.FogDensity = 0.0042f;
        runtime.RenderSettings.Sky = new SkyMaterial
        {
            Zenith = new Color(0.2f, 0.42f, 0.78f),
            Horizon = new Color(0.74f, 0.84f, 0.94f),
            Ground = new Color(0.4f, 0.42f, 0.4f),
            CloudCover = 0.42f,
        };

        var camObj = runtime.CreateObject("Main Camera");
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.NearClip = 0.3f;
        // The terrain reaches 256 m from the origin along each axis, about 362 m at a corner, and
        // the orbit stays within 27 m of the origin. The farthest ground is therefore under 390 m
        // away and 600 does not cut it off.
        camera.FarClip = 600f;
        camera.RenderingPath = path;

        var sunObj = runtime.CreateObject("Sun");
        sunObj.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(48f, -35f, 0f));
        var sun = sunObj.AddComponent<DirectionalLight>();
        sun.Intensity = 1.05f;
        // The orbit holds the camera about 17.3 m from its target, so the middle of the material
        // row stays inside this distance.
        sun.ShadowDistance = 30f;

        BuildTerrain(runtime);
        BuildWater(runtime);
        BuildMaterialRow(runtime);
        BuildTruck(runtime, new Vector3(-2.5f, 0f, 5.5f), 118f);
        BuildProps(runtime);

        var handles = BuildUi(runtime, camera);
        // The controller sits on the camera's own object because its Place method moves the
        // Transform of the object it belongs to. Its Camera property serves only to read and
        // switch the rendering path.
        var controller = camObj.AddComponent<GalleryController>();
        controller.Camera = camera;
        controller.Handles = handles;
        controller.Orbit = orbit;
        // Binding by method name ties the button to ToggleQuality on this instance, the same
        // method that the Q key calls. Using nameof lets a rename carry through.
        handles.QualityButton.Bind(controller, nameof(GalleryController.ToggleQuality));
        return handles;
    }

    /// <summary>Terrain height in metres at a world point: rolling hills, flat around the showcase, a hollow for the pond.</summary>
    public static float TerrainHeight(float x, float z)
    {
        // Four waves are added: three broad ones with amplitudes of 6, 5 and 1.6 m, and a fine
        // product of two waves worth at most 0.5 m. The result depends on x and z alone, so every
        // caller gets the same height for the same point.
        var h = MathF.Sin(x * 0.021f) * 6f + MathF.Cos(z * 0.017f + 1f) * 5f + MathF.Sin((x + z) * 0.05f) * 1.6f + MathF.Sin(x * 0.13f) * MathF.Cos(z * 0.11f) * 0.5f;
        var r = MathF.Sqrt(x * x + z * z);
        // The factor is 0 up to 26 m from the origin and 1 from 56 m on. Squaring it below makes
        // the hills start gently: at 41 m it is 0.5, so only a quarter of the wave height remains.
        var flat = Math.Clamp((r - 26f) / 30f, 0f, 1f);
        h = h * flat * flat;
        var pond = Vector2.Distance(new Vector2(x, z), new Vector2(12f, 30f));
        // The hollow is a cone cut after the flattening, 2.2 m deep at (12, 30) and gone 14 m
        // away. At its centre the waves leave about 0.12 m, so the ground there lies near -2.08.
        // BuildWater uses the same centre and has to move with it.
        h -= 2.2f * Math.Clamp(1f - pond / 14f, 0f, 1f);
        return h;
    }

    /// <summary>A truck body of about 2,000 triangles in vertex colours: chassis, cab, bed, bumpers, roll bar and four wheels.</summary>
    public static Mesh TruckMesh(Color paint)
    {
        // The parts are placed around an origin at ground level, with the front towards +Z.
        // Everything goes into one mesh coloured per vertex, so the truck needs a single renderer
        // and material.
        var b = new MeshBuilder();
        var dark = new Color(0.12f, 0.12f, 0.13f);
        var chrome = new Color(0.75f, 0.77f, 0.8f);
        var glass = new Color(0.18f, 0.24f, 0.3f);
        b.Add(MeshFactory.Box(2.2f, 0.35f, 5.6f), new Vector3(0, 0.75f, 0), color: dark);             // frame
        b.Add(MeshFactory.Box(2.3f, 0.7f, 5.2f), new Vector3(0, 1.25f, 0), color: paint);             // lower body
        b.Add(MeshFactory.Box(2.1f, 0.85f, 2.0f), new Vector3(0, 2.0f, 0.5f), color: paint);          // cab
        // Centred 0.02 m in front of the cab's face at z = 1.5, so the glass stands out from the
        // paint. With both faces in one plane they would flicker against each other. The side
        // windows and headlamps are offset for the same reason.
        b.Add(MeshFactory.Box(1.95f, 0.6f, 0.05f), new Vector3(0, 2.05f, 1.52f), color: glass);      // windscreen
        b.Add(MeshFactory.Box(0.05f, 0.5f, 1.6f), new Vector3(1.06f, 2.05f, 0.5f), color: glass);    // side windows
        b.Add(MeshFactory.Box(0.05f, 0.5f, 1.6f), new Vector3(-1.06f, 2.05f, 0.5f), color: glass);
        b.Add(MeshFactory.Box(2.3f, 0.5f, 2.2f), new Vector3(0, 1.85f, -1.5f), color: paint * 0.85f); // bed walls
        b.Add(MeshFactory.Box(2.5f, 0.3f, 0.3f), new Vector3(0, 0.95f, 2.75f), color: chrome);       // bumpers
        b.Add(MeshFactory.Box(2.5f, 0.3f, 0.3f), new Vector3(0, 0.95f, -2.75f), color: chrome);
        // A quarter turn about Z lays a cylinder's axis along X. The cross piece of the roll bar
        // and the wheels need it, while the two uprights of the bar are added without it.
        var bar = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        b.Add(MeshFactory.Cylinder(0.07f, 2.0f, 16), new Vector3(0, 2.75f, -0.6f), bar, color: dark); // roll bar
        b.Add(MeshFactory.Cylinder(0.07f, 0.9f, 16), new Vector3(0.95f, 2.35f, -0.6f), color: dark);
        b.Add(MeshFactory.Cylinder(0.07f, 0.9f, 16), new Vector3(-0.95f, 2.35f, -0.6f), color: dark);
        for (var i = 0; i < 4; i++)
        {
            // Parity picks the side and the half of the count picks the axle: 0 and 1 are the
            // front pair, 2 and 3 the rear pair, with even numbers at +X.
            var x = i % 2 == 0 ? 1.15f : -1.15f;
            var z = i < 2 ? 1.75f : -1.75f;
            // The centre height equals the radius of 0.6, so the tyre just touches y = 0. Change
            // both together, or the truck floats or sinks when BuildTruck puts its origin on the
            // ground.
            b.Add(MeshFactory.Cylinder(0.6f, 0.5f, 48), new Vector3(x, 0.6f, z), bar, color: dark);            // tyre
            // The rim is slightly wider than the tyre and moved outwards by 1 percent, which puts
            // its outer face at about 1.42 m against 1.40 m for the tyre. The hub goes further, to
            // about 1.45 m, so each disc shows in front of the one behind it.
            b.Add(MeshFactory.Cylinder(0.36f, 0.52f, 48), new Vector3(x * 1.01f, 0.6f, z), bar, color: chrome); // rim
            b.Add(MeshFactory.Cylinder(0.1f, 0.56f, 12), new Vector3(x * 1.02f, 0.6f, z), bar, color: dark);    // hub
        }
        b.Add(MeshFactory.Box(0.35f, 0.18f, 0.05f), new Vector3(0.8f, 1.35f, 2.62f), color: new Color(1f, 0.97f, 0.85f));
        b.Add(MeshFactory.Box(0.35f, 0.18f, 0.05f), new Vector3(-0.8f, 1.35f, 2.62f), color: new Color(1f, 0.97f, 0.85f));
        return b.Build("Truck");
    }

    /// <summary>
    /// The Y of the given point is a clearance above the terrain, not a world height. Only the yaw
    /// is applied, so the truck stays level even on a slope. Without a paint colour it becomes red.
    /// </summary>
    public static GameObject BuildTruck(GameRuntime runtime, Vector3 at, float yawDegrees, Color? paint = null)
    {
        var truck = runtime.CreateObject("Truck");
        truck.Transform.Position = at + new Vector3(0, TerrainHeight(at.X, at.Z), 0);
        truck.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.DegToRad(yawDegrees));
        var r = truck.AddComponent<MeshRenderer>();
        r.Mesh = TruckMesh(paint ?? new Color(0.85f, 0.22f, 0.12f));
        // The base colour is white because the paint, glass and chrome colours come from the
        // mesh's vertices.
        r.Material = new Material("Truck paint", Color.White) { UseVertexColors = true, Glossiness = 0.55f };
        return truck;
    }

    private static void BuildTerrain(GameRuntime runtime)
    {
        const int n = 257;
        const float cell = 2f;
        // 257 samples make 256 cells of 2 m, a square of 512 m, and this corner at (-256, -256)
        // centres it on the world origin. The sampling callback adds the corner back, so that
        // TerrainHeight receives world coordinates.
        var origin = new Vector3(-(n - 1) * cell / 2f, 0f, -(n - 1) * cell / 2f);
        var heights = MeshFactory.SampleHeights(n, n, cell, (x, z) => TerrainHeight(x + origin.X, z + origin.Z));
        var material = new Material("Terrain", new Color(1f, 1f, 1f))
        {
            Procedural = ProceduralTexture.Noise,
            SecondaryColor = new Color(0.8f, 0.8f, 0.78f),
            TextureScale = 9f,
            UseVertexColors = true,
            Glossiness = 0.02f,
        };
        var grass = new Color(0.36f, 0.55f, 0.24f);
        var dry = new Color(0.62f, 0.6f, 0.36f);
        var dirt = new Color(0.52f, 0.42f, 0.3f);
        var rock = new Color(0.5f, 0.49f, 0.47f);
        var terrain = runtime.CreateObject("Terrain");
        var chunks = MeshFactory.HeightfieldChunks(heights, cell, 32, origin);
        // Both coarser sets are cut from the same heights with the same chunk size and origin. The
        // loop below pairs the three lists by index, so they have to keep the same chunk order and
        // count.
        var lod1 = MeshFactory.HeightfieldChunks(heights, cell, 32, origin, 2, 1.5f);
        var lod2 = MeshFactory.HeightfieldChunks(heights, cell, 32, origin, 4, 3f);
        for (var ci = 0; ci < chunks.Count; ci++)
        {
            var chunk = chunks[ci];
            var o = terrain.CreateChild(chunk.Name);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Tint(chunk);
            r.Material = material;
            r.CastShadows = false; // terrain receives shadows only
            // Each level is tinted from its own vertices by the same rule, so the ground keeps its
            // colours when a chunk changes level.
            r.Lods = [new MeshLod(Tint(lod1[ci]), 70f), new MeshLod(Tint(lod2[ci]), 160f)];
        }

        // Makes a copy of the chunk's mesh with one colour per vertex, worked out from height,
        // slope and distance to the origin. The blends run in order and each covers part of the
        // one before, so reordering them changes the ground. The positions must be in world space
        // for the distances to hold.
        Mesh Tint(Mesh chunk)
        {
            var colors = new Color[chunk.VertexCount];
            for (var i = 0; i < colors.Length; i++)
            {
                var p = chunk.Positions[i];
                var slope = 1f - chunk.Normals[i].Y;
                // Dry grass starts above 4 m and stops at a share of 0.7, which is reached at 12.4
                // m, so some green is left on the highest hills.
                var c = Color.Lerp(grass, dry, Math.Clamp((p.Y - 4f) / 12f, 0f, 0.7f));
                // Worn dirt is strongest at the origin, with a share of 0.8, and fades to nothing
                // at 22 m. At 11 m the share is 0.4.
                c = Color.Lerp(c, dirt, Math.Clamp(1f - MathF.Sqrt(p.X * p.X + p.Z * p.Z) / 22f, 0f, 1f) * 0.8f);
                // Slope is 0 on level ground and grows as the normal tilts. Rock begins at 0.12, a
                // tilt of about 28 degrees, and reaches its limit of 0.8 at 0.28, about 44
                // degrees.
                c = Color.Lerp(c, rock, Math.Clamp((slope - 0.12f) * 5f, 0f, 0.8f));
                // The colour of the pond bed comes last and can cover everything else. It starts
                // at a height of -0.4 and is complete at -1.4; at the water line of -0.9 it is
                // half mixed in.
                c = Color.Lerp(c, new Color(0.55f, 0.5f, 0.38f), Math.Clamp(-p.Y - 0.4f, 0f, 1f));
                colors[i] = c;
            }
            return new Mesh(chunk.Name, chunk.Positions, chunk.Normals, chunk.Uvs, chunk.Indices, colors);
        }
    }

    private static void BuildWater(GameRuntime runtime)
    {
        var water = runtime.CreateObject("Water");
        // The surface lies 0.9 m below the flat ground, over the centre of the hollow in
        // TerrainHeight. The plane is larger than the pond, and the bank hides it wherever the
        // ground is higher, so the shoreline comes from the terrain.
        water.Transform.Position = new Vector3(12f, -0.9f, 30f);
        var r = water.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Plane(30f, 30f, 24);
        r.Material = new Material("Water", new Color(0.1f, 0.32f, 0.42f, 0.72f), MaterialKind.Water) { CastsShadows = false };
        r.CastShadows = false;
    }

    private static void BuildMaterialRow(GameRuntime runtime)
    {
        var gradient = new byte[64 * 64 * 4];
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var i = (y * 64 + x) * 4;
                // Red rises from 0 to 255 across the row while blue falls from 255 to 55, and
                // green goes from 120 to 220 down the rows. The multiplication must come before
                // the division by 63, or integer division would give 0 for every column but the
                // last.
                gradient[i] = (byte)(255 * x / 63);
                gradient[i + 1] = (byte)(120 + 100 * y / 63);
                gradient[i + 2] = (byte)(255 - 200 * x / 63);
                gradient[i + 3] = 255;
            }
        }
        var image = new TextureImage(64, 64, gradient);
        Material[] materials =
        [
            new("Matte red", new Color(0.8f, 0.18f, 0.14f)),
            new("Glossy blue", new Color(0.15f, 0.35f, 0.8f)) { Glossiness = 0.9f },
            new("Checker", new Color(0.9f, 0.9f, 0.88f)) { Procedural = ProceduralTexture.Checker, SecondaryColor = new Color(0.2f, 0.2f, 0.22f), TextureScale = 1f },
            new("Noise rock", new Color(0.62f, 0.6f, 0.56f)) { Procedural = ProceduralTexture.Noise, SecondaryColor = new Color(0.35f, 0.33f, 0.3f), TextureScale = 1.5f },
            new("Barrier stripes", new Color(0.85f, 0.12f, 0.1f)) { Procedural = ProceduralTexture.Stripes, SecondaryColor = Color.White, TextureScale = 1.2f },
            new("Gravel", new Color(0.56f, 0.54f, 0.5f)) { Procedural = ProceduralTexture.Gravel, SecondaryColor = new Color(0.3f, 0.29f, 0.27f), TextureScale = 1f },
            new("Image texture", Color.White) { Texture = image },
            new("Unlit sign", new Color(1f, 0.8f, 0.2f), MaterialKind.Unlit),
            new("Emissive lamp", new Color(0.3f, 0.3f, 0.3f)) { Emission = new Color(0.9f, 0.55f, 0.15f) },
        ];
        // All pedestals share this mesh and material, and the spheres and cubes share theirs, so a
        // change to one of these objects shows on every exhibit using it.
        var pedestal = MeshFactory.Box(1.6f, 0.8f, 1.6f);
        var pedestalMaterial = new Material("Pedestal", new Color(0.78f, 0.76f, 0.72f)) { Procedural = ProceduralTexture.Gravel, SecondaryColor = new Color(0.62f, 0.6f, 0.57f), TextureScale = 2f };
        var sphere = MeshFactory.Sphere(0.7f, 16, 28);
        var cube = MeshFactory.Box(1.1f, 1.1f, 1.1f);
        for (var i = 0; i < materials.Length; i++)
        {
            // Centres the row on x = 0 for any number of materials. With nine entries the
            // positions run from -10.4 to 10.4 in steps of 2.6.
            var x = (i - (materials.Length - 1) / 2f) * 2.6f;
            var baseObj = runtime.CreateObject($"Pedestal {materials[i].Name}");
            // The fixed height works without TerrainHeight because the whole row lies in the flat
            // area and outside the pond. Half of the 0.8 m box is 0.4, so it stands on the ground.
            baseObj.Transform.Position = new Vector3(x, 0.4f, 10f);
            var pr = baseObj.AddComponent<MeshRenderer>();
            pr.Mesh = pedestal;
            pr.Material = pedestalMaterial;
            // The offset is measured from the pedestal's centre, whose top is 0.4 higher. A sphere
            // of radius 0.7 at 1.15 and an untilted cube of half size 0.55 at 1.0 both start 0.05
            // m above that top.
            var show = baseObj.CreateChild(materials[i].Name, new Vector3(0, i % 2 == 0 ? 1.15f : 1.0f, 0));
            if (i % 2 == 1)
                show.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.3f, 0f);
            var sr = show.AddComponent<MeshRenderer>();
            sr.Mesh = i % 2 == 0 ? sphere : cube;
            sr.Material = materials[i];
        }
    }

    private static void BuildProps(GameRuntime runtime)
    {
        var stripes = new Material("Barrier", new Color(0.9f, 0.15f, 0.1f)) { Procedural = ProceduralTexture.Stripes, SecondaryColor = new Color(0.96f, 0.96f, 0.94f), TextureScale = 1.4f };
        var barrier = MeshFactory.Box(3.2f, 0.9f, 0.4f);
        for (var i = 0; i < 5; i++)
        {
            var o = runtime.CreateObject($"Barrier {i}");
            var x = -16f + i * 3.4f;
            // Half the barrier's height is added so that it stands on the ground instead of being
            // cut by it. A spacing of 3.4 m for boxes 3.2 m long leaves gaps of 0.2 m.
            o.Transform.Position = new Vector3(x, 0.45f + TerrainHeight(x, 18f), 18f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = barrier;
            r.Material = stripes;
        }
        var crate = new Material("Crate", new Color(0.66f, 0.47f, 0.27f)) { Procedural = ProceduralTexture.Noise, SecondaryColor = new Color(0.45f, 0.31f, 0.17f), TextureScale = 0.8f };
        var box = MeshFactory.Box(1.2f, 1.2f, 1.2f);
        // A fixed seed gives the crates the same rotations on every run, so pictures of the scene
        // can be compared. An extra call to this generator inside the loop would change the
        // rotations that follow.
        var rng = new Random(5);
        for (var i = 0; i < 14; i++)
        {
            var a = i * 0.9f;
            // The crates follow a widening spiral around (-13, 26), turning 0.9 radians each time.
            // Crate 0 lands at (-10.5, 26), and the radius along X grows from 2.5 m to 7.05 m at
            // crate 13.
            var p = new Vector3(-13f + MathF.Cos(a) * (2.5f + i * 0.35f), 0f, 26f + MathF.Sin(a) * (2f + i * 0.25f));
            var o = runtime.CreateObject($"Crate {i}");
            // The 0.6 is half a crate. Crates 0, 5 and 10 are raised by another 1.2 m, the height
            // of one crate.
            o.Transform.Position = p + new Vector3(0, 0.6f + TerrainHeight(p.X, p.Z) + (i % 5 == 0 ? 1.2f : 0f), 0);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * 3f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.Material = crate;
        }
    }

    private static Handles BuildUi(GameRuntime runtime, Camera camera)
    {
        var canvas = UiFactory.Canvas(runtime, "GalleryCanvas");
        var root = canvas.GameObject;
        // Anchors are fractions of the parent with Y running downwards, so (0, 0) is the top left
        // and (1, 1) the bottom right. Offsets from a right or bottom edge are therefore negative
        // to move inwards.
        var tl = new Vector2(0, 0);
        var tr = new Vector2(1, 0);
        var bl = new Vector2(0, 1);
        var br = new Vector2(1, 1);

        // Title card.
        var title = UiFactory.Panel(root, "titlePanel", tl, new Vector2(24, 20), new Vector2(360, 84));
        UiFactory.Label(title.GameObject, "title", "SKYROWAN", tl, new Vector2(22, 12), new Vector2(320, 40), 32, weight: FontWeight.Bold, color: UiTheme.Accent);
        UiFactory.Label(title.GameObject, "subtitle", "Presentation gallery · every widget & material", tl, new Vector2(22, 50), new Vector2(330, 24), 15, color: UiTheme.TextDim);

        // Cash pill and path readout.
        var cash = UiFactory.Panel(root, "cashPanel", tr, new Vector2(-24, 20), new Vector2(250, 52));
        cash.CornerRadius = 26;
        var coin = UiFactory.Image(cash.GameObject, "coin", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(36, 36), UiTheme.Accent, 18);
        coin.RectTransform.Pivot = new Vector2(0, 0.5f);
        coin.GradientBottom = UiTheme.AccentDark;
        UiFactory.FillLabel(coin.GameObject, "coinMark", "€", 20, color: UiTheme.TextDark);
        var cashText = UiFactory.Label(cash.GameObject, "cashText", "12,450", new Vector2(0, 0.5f), new Vector2(58, 0), new Vector2(170, 40), 26, TextAlign.Left, weight: FontWeight.Bold);
        cashText.RectTransform.Pivot = new Vector2(0, 0.5f);
        var pathPill = UiFactory.Panel(root, "pathPanel", tr, new Vector2(-24, 80), new Vector2(330, 30));
        pathPill.CornerRadius = 15;
        pathPill.ShadowColor = Color.Clear;
        pathPill.Color = new Color(0.1f, 0.12f, 0.16f, 0.72f);
        var pathLabel = UiFactory.Label(pathPill.GameObject, "pathLabel", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(310, 24), 14, TextAlign.Center, UiTheme.Text);

        // Buttons in every state.
        var buttons = UiFactory.Panel(root, "buttonsPanel", tl, new Vector2(24, 124), new Vector2(300, 404));
        UiFactory.Label(buttons.GameObject, "buttonsTitle", "Buttons", tl, new Vector2(20, 14), new Vector2(260, 28), 20, weight: FontWeight.Bold);
        (string Text, SelectionState? State, Color Color)[] rows =
        [
            ("Normal", SelectionState.Normal, UiTheme.Accent),
            ("Highlighted", SelectionState.Highlighted, UiTheme.Accent),
            ("Pressed", SelectionState.Pressed, UiTheme.Accent),
            ("Disabled", SelectionState.Disabled, UiTheme.Accent),
            ("Live button", null, UiTheme.Secondary),
        ];
        for (var i = 0; i < rows.Length; i++)
        {
            var b = UiFactory.Button(buttons.GameObject, $"button{rows[i].Text.Replace(" ", "")}", rows[i].Text, new Vector2(0.5f, 0), new Vector2(0, 52 + i * 68), new Vector2(256, 54), rows[i].Color, 22);
            b.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
            // A set state pins the look of the button so that all states can be seen at once. The
            // last row has null and so gets no override. The zero fade time below shows the pinned
            // look at once, with no transition.
            b.DisplayStateOverride = rows[i].State;
            b.Colors = b.Colors with { FadeSeconds = 0f };
            if (rows[i].State == SelectionState.Disabled)
                b.Interactable = false;
        }

        // Fills, scrollbars, raw image.
        var right = UiFactory.Panel(root, "progressPanel", tr, new Vector2(-24, 124), new Vector2(330, 404));
        // The three fill rows, the ring, the banner and the scrollbars below are all placed by
        // fixed offsets inside this panel of 330 by 404, so a taller row means moving those
        // beneath it.
        right.GameObject.Transform.LocalScale = Vector3.One;
        UiFactory.Label(right.GameObject, "progressTitle", "Fills, scrollbars, images", tl, new Vector2(20, 14), new Vector2(300, 28), 20, weight: FontWeight.Bold);
        float[] amounts = [0.25f, 0.6f, 1f];
        Color[] colors = [UiTheme.Danger, UiTheme.Accent, UiTheme.Success];
        for (var i = 0; i < 3; i++)
        {
            UiFactory.Label(right.GameObject, $"fillLabel{i}", $"Fuel {amounts[i] * 100:0}%", tl, new Vector2(20, 52 + i * 38), new Vector2(100, 24), 15, color: UiTheme.TextDim);
            UiFactory.ProgressBar(right.GameObject, $"fill{i}", tl, new Vector2(116, 54 + i * 38), new Vector2(190, 20), amounts[i], colors[i]);
        }
        var ringBack = UiFactory.Image(right.GameObject, "ringBack", tl, new Vector2(24, 176), new Vector2(96, 96), UiTheme.Track, 48);
        var ring = UiFactory.Image(ringBack.GameObject, "timerRing", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96), UiTheme.Secondary, 48);
        ring.FillMethod = FillMethod.Radial360;
        // Only a starting value: the controller receives this image as RadialTimer and overwrites
        // the amount in each Update. The text in the middle does not change with it.
        ring.FillAmount = 0.65f;
        ring.GradientBottom = UiTheme.SecondaryDark;
        // The disc of 72 covers the middle of the ring of 96 and leaves a band 12 wide. Its radius
        // of 36 is half its size, which keeps it round.
        var hole = UiFactory.Image(ringBack.GameObject, "ringHole", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 72), new Color(0.1f, 0.12f, 0.16f), 36);
        UiFactory.FillLabel(hole.GameObject, "ringText", "0:42", 18);
        var vertical = UiFactory.Image(right.GameObject, "verticalTrack", tl, new Vector2(136, 176), new Vector2(22, 96), UiTheme.Track, 11);
        var vfill = UiFactory.Image(vertical.GameObject, "verticalFill", Vector2.Zero, Vector2.Zero, Vector2.Zero, UiTheme.Success, 8);
        // Takes the place of the zero position and size given above: an inset of 3 on each side of
        // the 22 by 96 track leaves a fill of 16 by 90.
        vfill.RectTransform.Stretch(3, 3, 3, 3);
        vfill.FillMethod = FillMethod.Vertical;
        vfill.FillAmount = 0.7f;

        var banner = new byte[128 * 64 * 4];
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 128; x++)
            {
                var i = (y * 128 + x) * 4;
                // Pixels with the same x + y share a band, so the stripes run diagonally and
                // change every 8 pixels along a row. For x = 5 and y = 6 the sum 11 gives band 1,
                // which is odd and takes the darker orange.
                var stripe = ((x + y) / 8) % 2 == 0;
                banner[i] = (byte)(stripe ? 250 : 235);
                banner[i + 1] = (byte)(stripe ? 170 : 120);
                banner[i + 2] = (byte)(40 + y);
                banner[i + 3] = 255;
            }
        }
        var rawObj = right.GameObject.CreateChild("bannerImage");
        RectTransform.Of(rawObj).Place(tl, new Vector2(176, 176), new Vector2(132, 66));
        rawObj.AddComponent(new RawImage { Texture = new TextureImage(128, 64, banner), CornerRadius = 10 });
        UiFactory.Label(right.GameObject, "rawCaption", "RawImage · 90%", tl, new Vector2(176, 248), new Vector2(140, 22), 13, color: UiTheme.TextDim);
        var faded = right.GameObject.CreateChild("bannerFaded");
        RectTransform.Of(faded).Place(tl, new Vector2(176, 176), new Vector2(132, 66));
        faded.SetActive(false);

        UiFactory.Label(right.GameObject, "scrollLabel", "Scrollbars", tl, new Vector2(20, 290), new Vector2(200, 24), 15, color: UiTheme.TextDim);
        var hs = UiFactory.Scrollbar(right.GameObject, "hScroll", tl, new Vector2(20, 322), new Vector2(250, 18), ScrollbarDirection.LeftToRight, 0.3f);
        hs.Value = 0.35f;
        var vs = UiFactory.Scrollbar(right.GameObject, "vScroll", tl, new Vector2(290, 290), new Vector2(18, 96), ScrollbarDirection.TopToBottom, 0.35f);
        vs.Value = 0.6f;
        var scrollValue = UiFactory.Label(right.GameObject, "scrollValue", "value 0.35", tl, new Vector2(20, 350), new Vector2(250, 22), 14, color: UiTheme.TextDim);
        // Subscribed after the starting value was set, so that first assignment does not reach the
        // label. This is why the label's text is written as 0.35 by hand and has to match the
        // value given to the scrollbar.
        hs.ValueChanged += v => scrollValue.Text = $"value {v:0.00}";

        // Typography card.
        var type = UiFactory.Panel(root, "typePanel", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(420, 180));
        type.RectTransform.Pivot = new Vector2(0.5f, 0);
        UiFactory.Label(type.GameObject, "type32", "Big Bold 32", tl, new Vector2(20, 12), new Vector2(380, 40), 32, weight: FontWeight.Bold);
        UiFactory.Label(type.GameObject, "type22", "Regular 22 – 14 °C, € 3.50", tl, new Vector2(20, 56), new Vector2(380, 30), 22);
        UiFactory.Label(type.GameObject, "type16", "Small 16: the quick brown fox jumps over the lazy dog, wrapped inside its box.", tl, new Vector2(20, 92), new Vector2(380, 44), 16, color: UiTheme.TextDim);
        UiFactory.Label(type.GameObject, "typeRight", "Right ★ ✓", tl, new Vector2(20, 142), new Vector2(380, 26), 18, TextAlign.Right, UiTheme.Accent);
        // Uses the same box as the right-aligned label above. The two texts are short enough to
        // share one line without touching.
        UiFactory.Label(type.GameObject, "typeCentre", "Centre", tl, new Vector2(20, 142), new Vector2(380, 26), 18, TextAlign.Center);

        // Bottom bar: quality switch and frame figures.
        var bar = UiFactory.Panel(root, "bottomBar", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(760, 64));
        bar.RectTransform.Pivot = new Vector2(0.5f, 1);
        bar.CornerRadius = 32;
        var quality = UiFactory.Button(bar.GameObject, "qualityButton", "Quality (Q)", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(200, 46), UiTheme.Secondary, 19);
        quality.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        quality.GetComponent<Image>()!.CornerRadius = 23;
        var stats = UiFactory.Label(bar.GameObject, "statsLabel", "", new Vector2(0, 0.5f), new Vector2(226, 0), new Vector2(520, 40), 16, TextAlign.Left, UiTheme.Text);
        stats.RectTransform.Pivot = new Vector2(0, 0.5f);
        // Keeps the figures on one line, as the bar is only 64 high.
        stats.WordWrap = false;
        _ = bl;
        _ = br;
        _ = camera;
        return new Handles(camera, runtime.FindComponent<DirectionalLight>()!, canvas, quality, stats, pathLabel, ring, hs);
    }
}

/// <summary>Runs the gallery: orbits the camera, animates the timer ring, switches quality on Q or the button, hides the UI on H, shows figures.</summary>
public sealed class GalleryController : Component
{
    /// <summary>
    /// Orbit angle in radians. Zero puts the camera on the -Z side of the target, looking along +Z.
    /// </summary>
    private float angle = 0.12f;
    /// <summary>
    /// Unscaled time from which the stats text may be refreshed again. It starts at zero, so the
    /// first Update with a Stats function fills the label without waiting.
    /// </summary>
    private double nextStats;

    public Camera? Camera { get; set; }

    public GalleryScene.Handles? Handles { get; set; }

    public bool Orbit { get; set; } = true;

    /// <summary>Text for the stats label (frame rate, culling figures), refreshed twice a second; null leaves the label empty.</summary>
    public Func<string>? Stats { get; set; }

    public void ToggleQuality()
    {
        if (Camera is null)
            return;
        // Any path other than Forward leads back to Forward, so the switch has just two positions.
        // The label text follows in Update, which reads the path each frame.
        Camera.RenderingPath = Camera.RenderingPath == RenderingPath.Forward ? RenderingPath.VertexLit : RenderingPath.Forward;
        Log.Info($"gallery: rendering path {Camera.RenderingPath}");
    }

    protected override void Start() => Place();

    protected override void Update()
    {
        if (Runtime.Input.GetKeyDown(Key.Q))
            ToggleQuality();
        if (Runtime.Input.GetKeyDown(Key.H) && Handles is { } shown)
            shown.Canvas.GameObject.SetActive(!shown.Canvas.GameObject.ActiveSelf);
        // Unscaled time keeps the orbit and the ring moving when game time is slowed or stopped.
        // At 0.05 radians a second a full turn takes about 126 seconds.
        if (Orbit)
        {
            angle += Clock.UnscaledDeltaTime * 0.05f;
            Place();
        }
        if (Handles is { } h)
        {
            // Shifts the sine from the range -1 to 1 into 0 to 1, the range of a fill amount. The
            // ring fills and empties once in about 7.9 seconds.
            h.RadialTimer.FillAmount = 0.5f + 0.5f * MathF.Sin((float)Clock.UnscaledTime * 0.8f);
            h.PathLabel.Text = Camera?.RenderingPath == RenderingPath.Forward
                ? "Forward · per-pixel lighting · sun shadows"
                : "Vertex-lit · per-vertex lighting · no shadows";
            if (Stats is not null && Clock.UnscaledTime >= nextStats)
            {
                h.StatsLabel.Text = Stats();
                // Counted from the current time, not from the previous due time, so a long stall
                // is followed by one refresh and not by a burst.
                nextStats = Clock.UnscaledTime + 0.5;
            }
        }
    }

    private void Place()
    {
        var target = new Vector3(0f, 2.2f, 10f);
        // The camera circles the target at 17 m and 3.4 m above it. At the starting angle of 0.12
        // it stands near (2.0, 5.6, -6.9). The position is set before LookAt, since the direction
        // to the target depends on it.
        var pos = target + new Vector3(MathF.Sin(angle) * 17f, 3.4f, -MathF.Cos(angle) * 17f);
        Transform.Position = pos;
        Transform.LookAt(target);
    }
}
