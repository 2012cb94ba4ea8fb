/*
 * Builds a scene entirely in code and registers the builder under the scene's name. Build makes
 * the 3D half first, then the interface, whose controls expect the render settings to be in place.
 * Build3D sets the global lighting and fog, creates the sun and the camera, then runs one helper
 * for each group of objects. The helpers share no fields: motion comes from the behaviours they
 * attach, and the effects driver reaches the skid marks through an agreed object name.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content;

/// <summary>
/// "Showcase": a test scene of the drawing platform. A ground, rows of merged boxes in many colours,
/// a few loose boxes, a car-paint sphere with a sticker, a blinking lamp, smoke, sparks, skid marks
/// drawn in a circle, the world axes as debug lines (red +X, green +Y, blue +Z), fog and a
/// post-processing volume; the main camera circles the middle. The UI half is added by
/// <see cref="BuildUi"/>.
/// </summary>
public static partial class ShowcaseScene
{
    public const string Name = "Showcase";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        Build3D();
        BuildUi(scene);
    }

    /// <summary>The scene's user interface (labels, buttons, sliders), where there is one.</summary>
    static partial void BuildUi(Scene scene);

    private static void Build3D()
    {
        RenderSettings.ambientSkyColor = new Color(0.45f, 0.52f, 0.62f);
        RenderSettings.ambientGroundColor = new Color(0.25f, 0.22f, 0.2f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = new Color(0.62f, 0.72f, 0.84f);
        // Linear fog grows evenly between these two distances: none at 40, half at 100, full at
        // 160.
        RenderSettings.fogStartDistance = 40f;
        RenderSettings.fogEndDistance = 160f;

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().intensity = 1.1f;

        var cameraObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 400f;
        // Matches the fog colour, so whatever the fog has swallowed blends into the backdrop
        // instead of standing out as a silhouette.
        camera.backgroundColor = new Color(0.62f, 0.72f, 0.84f);
        cameraObject.AddComponent<ShowcaseCamera>();

        Ground();
        MergedBlocks();
        LooseBoxes();
        PaintedSphere();
        PaintRow();
        Effects();
        PostProcessing();
    }

    private static void Ground()
    {
        var tex = new Texture2D(64, 64, "Ground") { mipmaps = true, filterMode = FilterMode.Trilinear };
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
        {
            // Columns and rows 0 and 32 are light, so one repeat of the texture holds two by two
            // tiles.
            bool line = x % 32 == 0 || y % 32 == 0;
            float n = 0.32f + 0.04f * MathF.Sin(x * 0.7f) * MathF.Cos(y * 0.9f);
            tex.SetPixel(x, y, line ? new Color(0.8f, 0.8f, 0.75f) : new Color(n, n + 0.03f, n));
        }
        tex.Apply();
        var ground = new GameObject("Ground");
        var mesh = Primitives.Plane(240f, 240f, 8, 8);
        // Scaled in a local array and assigned back, so the mesh receives the change even if the
        // property hands out a copy. With coordinates running 0 to 1 over 240 units, a factor of
        // 60 repeats the texture every 4 units and draws a line every 2.
        var uv = mesh.uv;
        for (int i = 0; i < uv.Length; i++) uv[i] *= 60f;
        mesh.uv = uv;
        MeshRenderer.Add(ground, mesh, new Material(Shader.lit, "Ground") { mainTexture = tex });
    }

    /// <summary>Eight hundred boxes in city-block rows, merged into a few meshes with vertex colours.</summary>
    private static void MergedBlocks()
    {
        var root = new GameObject("Blocks");
        var box = Primitives.Box(1f);
        var white = new Material(Color.white, "Blocks");
        // A constant seed, so the blocks come out alike each time. One more draw inside the loop
        // would shift the values of the blocks after it.
        var rng = new Rng(7);
        for (int i = 0; i < 800; i++)
        {
            // Turns the index into a cell of a 40 by 20 grid: 0 gives (-20, -10) and 799 gives
            // (19, 9).
            int gx = i % 40 - 20, gz = i / 40 - 10;
            // Keeps the middle free for the other exhibits: 7 by 7 cells are skipped, so 751 of
            // the 800 blocks are made.
            if (Math.Abs(gx) < 4 && Math.Abs(gz) < 4) continue;
            // Multiplying two draws favours low blocks: heights lie between 1 and 10 but average
            // about 3.25. Half the height is then used as the centre's y, which rests each block
            // on the ground.
            float h = 1f + rng.Range(0f, 1f) * rng.Range(0f, 1f) * 9f;
            var go = root.AddChild($"Block {i}");
            go.transform.localPosition = new Vector3(gx * 5f, h * 0.5f, gz * 5f + 10f);
            go.transform.localScale = new Vector3(3f, h, 3f);
            var r = MeshRenderer.Add(go, box, white);
            r.isStatic = true;
            // The hue goes into the block's own copy of the mesh, while the white material stays
            // shared, so blocks of different colours can still be merged.
            r.mesh = TintedBox(box, Hsv(rng.Range(0f, 1f), 0.35f, 0.85f));
        }
        // Has to follow the loop, once the blocks have their final places, meshes and static
        // flags.
        StaticBatching.Combine(root);
    }

    /// <summary>
    /// Copies the box with one colour repeated for each vertex. The source mesh is left alone
    /// because every block is made from it.
    /// </summary>
    private static Mesh TintedBox(Mesh box, Color c)
    {
        var m = new Mesh(box.name)
        {
            vertices = box.vertices,
            normals = box.normals,
            uv = box.uv,
            colors = Enumerable.Repeat(c, box.vertexCount).ToArray(),
        };
        m.SetTriangles(box.triangles, 0);
        return m;
    }

    private static void LooseBoxes()
    {
        var box = Primitives.Box(1f);
        var colors = new[] { Color.red, Color.green, Color.blue, Color.yellow, new Color(1f, 0.5f, 0f) };
        for (int i = 0; i < colors.Length; i++)
        {
            var go = new GameObject($"Box {i}");
            // Five boxes at x = -6, -3, 0, 3 and 6; y is half their size of 1.5, so they start out
            // resting on the ground.
            go.transform.position = new Vector3(-6f + i * 3f, 0.75f, 4f);
            go.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
            MeshRenderer.Add(go, box, new Material(colors[i], $"Box {i}") { });
            go.AddComponent<ShowcaseSpinner>().speed = 20f + 15f * i;
        }

        // A lamp: "_EMISSION" switched on and off.
        var lamp = new GameObject("Lamp");
        lamp.transform.position = new Vector3(0f, 3.5f, 4f);
        lamp.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
        var lampMaterial = new Material(new Color(1f, 0.55f, 0.1f), "Lamp");
        // Red goes above 1 and past the bloom threshold of 0.9 set in PostProcessing, so the lit
        // lamp can glow.
        lampMaterial.SetColor(Material.EmissionColorProperty, new Color(1.6f, 0.8f, 0.2f));
        MeshRenderer.Add(lamp, Primitives.Sphere(0.5f), lampMaterial);
        // The blinker must hold the same material instance as the renderer, since it switches the
        // keyword on that object.
        lamp.AddComponent<ShowcaseBlinker>().material = lampMaterial;
    }

    private static void PaintedSphere()
    {
        var sticker = new Texture2D(128, 64, "Sticker") { wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 128; x++)
        {
            // Integer division makes diagonal bands 10 texels wide, drawn in rows 17 to 47. At y =
            // 20, x = 0 gives 2, which is even and white; x = 10 gives 3, which is clear.
            bool stripe = ((x + y) / 10) % 2 == 0 && y > 16 && y < 48;
            sticker.SetPixel(x, y, stripe ? Color.white : Color.clear);
        }
        sticker.Apply();

        var paint = new Material(Shader.carPaint, "Paint") { color = new Color(0.7f, 0.05f, 0.08f) };
        paint.SetColor("_TintColor", new Color(1f, 0.85f, 0.1f));
        paint.SetFloat("_Metallic", 0.8f);
        paint.SetFloat("_Smoothness", 0.7f);
        paint.SetFloat("_ClearCoat", 0.9f);
        paint.SetFloat("_ClearCoatSmoothness", 0.9f);
        paint.SetFloat("_FresnelPower", 3f);
        paint.SetTexture("_StickerTex", sticker);

        var sphere = new GameObject("Paint Sphere");
        sphere.transform.position = new Vector3(0f, 1.6f, 9f);
        MeshRenderer.Add(sphere, Primitives.Sphere(1.5f, 48, 32), paint);
        sphere.AddComponent<ShowcaseSpinner>().speed = 15f;

        var capsule = new GameObject("Paint Capsule");
        capsule.transform.position = new Vector3(5f, 1.5f, 9f);
        // Starts from the red paint's settings and overrides some of them; those not set again,
        // such as the tint and the fresnel power, carry over.
        var matte = new Material(paint) { name = "Matte paint", color = new Color(0.1f, 0.3f, 0.75f) };
        matte.SetFloat("_Metallic", 0f);
        matte.SetFloat("_ClearCoat", 0f);
        matte.SetFloat("_Smoothness", 0.2f);
        matte.SetTexture("_StickerTex", null);
        MeshRenderer.Add(capsule, Primitives.Capsule(0.8f, 3f), matte);

        var cylinder = new GameObject("Cylinder");
        cylinder.transform.position = new Vector3(-5f, 1f, 9f);
        MeshRenderer.Add(cylinder, Primitives.Cylinder(0.8f, 2f), new Material(new Color(0.8f, 0.8f, 0.82f)) { });
    }

    /// <summary>Five finishes side by side: matte, rough metal, smooth metal, clear coat, and a clear
    /// coat whose fresnel power of 1 reflects at every angle.</summary>
    private static void PaintRow()
    {
        // The last two rows differ only in fresnel power, 5 against 1, so comparing those spheres
        // shows that setting alone.
        var finishes = new (float metal, float smooth, float coat, float coatSmooth, float fresnel)[]
        {
            (0f, 0.1f, 0f, 0f, 1f), (1f, 0.3f, 0f, 0f, 1f), (1f, 0.9f, 0f, 0f, 1f), (0.2f, 0.5f, 1f, 0.95f, 5f), (0.2f, 0.5f, 1f, 0.95f, 1f),
        };
        var sphere = Primitives.Sphere(0.6f, 32, 24);
        for (int i = 0; i < finishes.Length; i++)
        {
            var f = finishes[i];
            var m = new Material(Shader.carPaint, $"Finish {i}") { color = new Color(0.1f, 0.45f, 0.2f) };
            m.SetFloat("_Metallic", f.metal);
            m.SetFloat("_Smoothness", f.smooth);
            m.SetFloat("_ClearCoat", f.coat);
            m.SetFloat("_ClearCoatSmoothness", f.coatSmooth);
            m.SetFloat("_FresnelPower", f.fresnel);
            var go = new GameObject($"Finish {i}");
            // Spaced 2.5 apart from x = -5 to 5, with y equal to the radius so that they touch the
            // ground.
            go.transform.position = new Vector3(-5f + i * 2.5f, 0.6f, 13f);
            MeshRenderer.Add(go, sphere, m);
        }
    }

    private static void Effects()
    {
        var smoke = new GameObject("Smoke");
        smoke.transform.position = new Vector3(-4f, 0.3f, 6f);
        // A quarter turn about X tips the emitter's forward axis upright, so the smoke rises; the
        // flames below do the same.
        smoke.transform.rotation = Quat.Euler(-90f, 0f, 0f);
        ParticlePresets.Smoke(smoke).Play();

        var flames = new GameObject("Flames");
        flames.transform.position = new Vector3(4f, 0.5f, 6f);
        flames.transform.rotation = Quat.Euler(-90f, 0f, 0f);
        ParticlePresets.Flames(flames).Play();

        var sparks = new GameObject("Sparks");
        sparks.transform.position = new Vector3(0f, 0.5f, 6f);
        // Not played here, unlike the smoke and flames: ShowcaseEffects starts each burst on its
        // own timer.
        ParticlePresets.Sparks(sparks);

        // ShowcaseEffects looks this object up by the same constant when it starts, so the name
        // must not change on one side only.
        var skids = new GameObject(ObjectNames.SkidmarksManager);
        skids.AddComponent<Skidmarks>();

        var fx = new GameObject("Showcase Effects");
        var driver = fx.AddComponent<ShowcaseEffects>();
        // Relies on the preset having put a ParticleSystem on this very object.
        driver.sparks = sparks.GetComponent<ParticleSystem>();
    }

    private static void PostProcessing()
    {
        var profile = new PostProcessProfile("Showcase");
        var vignette = profile.AddSettings<Vignette>();
        vignette.intensity.Override(0.35f);
        var bloom = profile.AddSettings<Bloom>();
        bloom.threshold.Override(0.9f);
        bloom.intensity.Override(0.8f);
        var grading = profile.AddSettings<ColorGrading>();
        grading.saturation.Override(10f);
        grading.contrast.Override(8f);
        var lens = profile.AddSettings<LensDistortion>();
        lens.intensity.Override(12f);
        lens.scale.Override(1.03f);
        profile.AddSettings<ChromaticAberration>().intensity.Override(0.15f);

        var volume = new GameObject("Post-processing");
        volume.AddComponent<PostProcessVolume>().sharedProfile = profile;
    }

    /// <summary>
    /// Takes h, s and v from 0 to 1. Each channel is a clamped ramp of the hue: h = 0 gives (1, 0,
    /// 0) and h = 1/3 gives (0, 1, 0). The hue does not wrap, so anything below 0 or above 1 stays
    /// red.
    /// </summary>
    private static Color Hsv(float h, float s, float v)
    {
        float r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
        // Saturation blends each channel from white toward the pure hue, then v scales it. Red
        // with s = 0.35 and v = 0.85 becomes about (0.85, 0.55, 0.55).
        return new Color(((r - 1f) * s + 1f) * v, ((g - 1f) * s + 1f) * v, ((b - 1f) * s + 1f) * v);
    }
}
