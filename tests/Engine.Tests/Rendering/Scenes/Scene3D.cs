using System.Numerics;
using System.Text;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Tools.BundleBuilder;

namespace Gorsel.Engine.Tests.Rendering.Scenes;

/// <summary>
/// Small 3D scenes the headless and the GL pixel tests both draw: each is built into an off-screen camera
/// target of <see cref="Size"/> pixels with the content's own lit shader, so the two renderers see the same
/// objects, values and GLSL.
/// </summary>
internal static class Scene3D
{
    public const int Size = 48;

    public static readonly Vector3 Albedo = new(0.8f, 0.6f, 0.4f);
    public static readonly Vector3 LightColor = new(1f, 0.9f, 0.8f);
    public static readonly Vector3 Sky = new(0.3f, 0.35f, 0.5f);
    public static readonly Vector3 Equator = new(0.2f, 0.2f, 0.2f);
    public static readonly Vector3 Ground = new(0.1f, 0.05f, 0f);

    /// <summary>The content's lit shader, compiled from its source as the bundle builder does, and registered.</summary>
    public static Shader LoadLitShader()
    {
        string path = Path.Combine(FindRepository(), "content", "res", "shaders", "scene_lit.shader");
        var json = ShaderSource.Compile(File.ReadAllText(path), path).ToJsonString();
        Shader shader = ShaderCodec.Decode(Encoding.UTF8.GetBytes(json), path);
        shader.Register();
        return shader;
    }

    public static Material Lit(Shader lit, Vector3 color, float alpha = 1f)
    {
        var m = new Material(lit) { Name = "lit" };
        m.SetColor("_Color", new Color(color.X, color.Y, color.Z, alpha));
        return m;
    }

    public static Camera NewCamera(Vector3 position, Vector3 target, out RenderTexture texture, float fieldOfView = 60f)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        texture = new RenderTexture(Size, Size, 24);
        camera.TargetTexture = texture;
        camera.FieldOfView = fieldOfView;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 100f;
        camera.BackgroundColor = Color.Black;
        camera.Transform.Position = position;
        camera.Transform.LookAt(target);
        return camera;
    }

    public static MeshRenderer Add(Mesh mesh, Material material, Vector3 position, Quaternion rotation = default, string name = "Thing")
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation == default ? Quaternion.Identity : rotation;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    public static Light AddSun(Vector3 direction)
    {
        var light = new SceneObject("Sun").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(LightColor.X, LightColor.Y, LightColor.Z);
        light.Transform.LookAt(light.Transform.Position + direction);
        return light;
    }

    public static void SetAmbient(bool trilight)
    {
        SceneLighting lighting = SceneLighting.Active;
        lighting.AmbientMode = trilight ? AmbientMode.Trilight : AmbientMode.Flat;
        lighting.AmbientColor = new Color(Sky.X, Sky.Y, Sky.Z);
        lighting.AmbientEquatorColor = new Color(Equator.X, Equator.Y, Equator.Z);
        lighting.AmbientGroundColor = new Color(Ground.X, Ground.Y, Ground.Z);
        lighting.Fog = false;
    }

    /// <summary>A lit cube seen from above the front: its front (-Z) and top (+Y) faces show.</summary>
    public static Camera LitCube(Shader lit, out RenderTexture texture, out Vector3 lightDirection)
    {
        SetAmbient(trilight: true);
        lightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f));
        AddSun(lightDirection);
        Add(MeshPrimitives.CreateCube(1f), Lit(lit, Albedo), Vector3.Zero);
        return NewCamera(new Vector3(0f, 1.6f, -2.4f), Vector3.Zero, out texture);
    }

    /// <summary>A red quad in front of a green one; the green one is queued after the red one, so only the depth test keeps it behind.</summary>
    public static Camera DepthOrder(Shader lit, out RenderTexture texture)
    {
        SetAmbient(trilight: false);
        SceneLighting.Active.AmbientColor = Color.White;
        Material near = Lit(lit, new Vector3(1f, 0f, 0f)), far = Lit(lit, new Vector3(0f, 1f, 0f));
        far.RenderQueueOverride = 2001;
        Add(MeshPrimitives.CreateQuad(1f), near, new Vector3(-0.25f, 0f, 1f), name: "Near");
        Add(MeshPrimitives.CreateQuad(1f), far, new Vector3(0.25f, 0.1f, 2f), name: "Far");
        return NewCamera(new Vector3(0f, 0f, -1.5f), new Vector3(0f, 0f, 1f), out texture);
    }

    /// <summary>Two quads side by side: the left faces the camera, the right faces away (culled).</summary>
    public static Camera Culling(Shader lit, out RenderTexture texture)
    {
        SetAmbient(trilight: false);
        SceneLighting.Active.AmbientColor = Color.White;
        Add(MeshPrimitives.CreateQuad(0.9f), Lit(lit, new Vector3(0f, 0f, 1f)), new Vector3(-0.5f, 0f, 0f), name: "Facing");
        Add(MeshPrimitives.CreateQuad(0.9f), Lit(lit, new Vector3(1f, 1f, 0f)), new Vector3(0.5f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), "Away");
        return NewCamera(new Vector3(0f, 0f, -2f), Vector3.Zero, out texture);
    }

    /// <summary>
    /// Two cubes of one mesh side by side, lit by a flat white ambient: the left ("Outlined") draws a copy of the mesh
    /// with normals averaged at the corners and a red outline 0.06 wide, the right ("Plain") the shared mesh with the
    /// outline pass switched off, as a model with its outline on and another model without it.
    /// </summary>
    public static Camera Outline(Shader lit, out RenderTexture texture, out MeshRenderer outlined, out MeshRenderer plain)
    {
        SetAmbient(trilight: false);
        SceneLighting.Active.AmbientColor = Color.White;
        Mesh shared = MeshPrimitives.CreateCube(0.7f);
        Material red = Lit(lit, new Vector3(0.2f, 0.4f, 0.9f)), blue = Lit(lit, new Vector3(0.2f, 0.4f, 0.9f));
        foreach (Material m in new[] { red, blue })
        {
            m.SetFloat("_OutlineWidth", 0.06f);
            m.SetColor("_OutlineColor", new Color(1f, 0f, 0f, 1f));
        }
        blue.SetShaderPassEnabled("Always", false);
        outlined = Add(SmoothedCopy(shared), red, new Vector3(-0.6f, 0f, 0f), name: "Outlined");
        plain = Add(shared, blue, new Vector3(0.6f, 0f, 0f), name: "Plain");
        return NewCamera(new Vector3(0f, 0.8f, -3f), Vector3.Zero, out texture);
    }

    /// <summary>
    /// Checks an <see cref="Outline"/> picture: red outline pixels ring the left cube, none are on the right half,
    /// and the right half equals <paramref name="plainAlone"/>, the picture with the outlined cube switched off.
    /// </summary>
    public static void AssertOutlineOnTheLeftOnly(byte[] pixels, byte[] plainAlone)
    {
        int left = 0, right = 0, changed = 0;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                bool red = Pixel(pixels, x, y) == (255, 0, 0);
                if (x < Size / 2)
                    left += red ? 1 : 0;
                else
                {
                    right += red ? 1 : 0;
                    changed += Pixel(pixels, x, y) != Pixel(plainAlone, x, y) ? 1 : 0;
                }
            }
        }
        Xunit.Assert.True(left > 20, $"{left} outline pixels around the outlined cube");
        Xunit.Assert.Equal(0, right);
        Xunit.Assert.Equal(0, changed);
    }

    // A copy whose every vertex takes the average normal of the vertices at its position, so the outline shell closes at the corners.
    private static Mesh SmoothedCopy(Mesh mesh)
    {
        var copy = new Mesh(mesh) { Name = mesh.Name + " (Smoothed)" };
        ReadOnlySpan<Vector3> v = mesh.Vertices, n = mesh.Normals;
        var smooth = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            Vector3 sum = Vector3.Zero;
            for (int j = 0; j < v.Length; j++)
            {
                if (Vector3.DistanceSquared(v[i], v[j]) < 1e-8f)
                    sum += n[j];
            }
            smooth[i] = Vector3.Normalize(sum);
        }
        copy.SetNormals(smooth);
        return copy;
    }

    /// <summary>A large floor triangle that runs from far ahead to behind the camera, through the near plane.</summary>
    public static Camera NearPlane(Shader lit, out RenderTexture texture)
    {
        SetAmbient(trilight: false);
        SceneLighting.Active.AmbientColor = Color.White;
        var mesh = new Mesh("Floor");
        mesh.SetVertices([new(-30f, 0f, -20f), new(0f, 0f, 40f), new(30f, 0f, -20f)]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        mesh.SetTriangles([0, 1, 2], 0);
        Add(mesh, Lit(lit, new Vector3(0.2f, 0.8f, 0.4f)), Vector3.Zero);
        Camera camera = NewCamera(new Vector3(0f, 1f, 0f), new Vector3(0f, 0.2f, 10f), out texture);
        return camera;
    }

    /// <summary>A tiled checkerboard floor seen at a slant, lit by a flat white ambient only: its pixels are the texels.</summary>
    public static Camera Checkerboard(Shader lit, out RenderTexture texture, out Material floor)
    {
        SetAmbient(trilight: false);
        SceneLighting.Active.AmbientColor = Color.White;
        floor = Lit(lit, Vector3.One);
        floor.SetTexture("_MainTex", CheckerTexture());
        floor.SetTextureScale("_MainTex", new Vector2(4f, 4f));
        Add(MeshPrimitives.CreatePlane(8f), floor, Vector3.Zero);
        return NewCamera(new Vector3(0f, 2f, -5f), new Vector3(0f, 0f, 1f), out texture);
    }

    /// <summary>2 × 2 texels: white and dark grey, point filtered and repeating.</summary>
    public static Texture2D CheckerTexture()
    {
        byte w = 255, d = 40;
        // Rows are given top first; the bottom-left texel is white.
        var tex = new Texture2D("checker", 2, 2, TextureFormat.RGBA32, [d, d, d, 255, w, w, w, 255, w, w, w, 255, d, d, d, 255])
        {
            FilterMode = FilterMode.Point,
            WrapMode = TextureWrapMode.Repeat,
        };
        return tex;
    }

    /// <summary>The four texels a light-mapped quad shows, bottom-left, bottom-right, top-left, top-right.</summary>
    public static readonly (int R, int G, int B)[] LightmapTexels = [(200, 40, 30), (30, 180, 60), (40, 60, 220), (230, 210, 40)];

    /// <summary>
    /// A white quad facing the camera, light-mapped from entry 1 of the list (entry 0 is empty) with the scale-offset
    /// (0.5, 1, 0.5, 0): the right half of a 4 × 2 light map, whose 2 × 2 texels (<see cref="LightmapTexels"/>) cover
    /// the quad's four quarters. The left half is mid grey, and a sun and a red ambient would tint it if the light map were ignored.
    /// </summary>
    public static Camera Lightmapped(Shader lit, out RenderTexture texture)
    {
        SetAmbient(trilight: false);
        SceneLighting.Active.AmbientColor = new Color(1f, 0f, 0f);
        AddSun(Vector3.Normalize(new Vector3(0f, -0.5f, 1f)));
        Mesh quad = MeshPrimitives.CreateQuad(1f, "LightmappedQuad");
        quad.SetUVs(1, quad.Uv.ToArray());
        MeshRenderer renderer = Add(quad, Lit(lit, Vector3.One), Vector3.Zero, name: "Lightmapped");
        var (bl, br, tl, tr) = (LightmapTexels[0], LightmapTexels[1], LightmapTexels[2], LightmapTexels[3]);
        byte g = 128;
        // Rows top first.
        byte[] rgba =
        [
            g, g, g, 255, g, g, g, 255, (byte)tl.R, (byte)tl.G, (byte)tl.B, 255, (byte)tr.R, (byte)tr.G, (byte)tr.B, 255,
            g, g, g, 255, g, g, g, 255, (byte)bl.R, (byte)bl.G, (byte)bl.B, 255, (byte)br.R, (byte)br.G, (byte)br.B, 255,
        ];
        var lightmap = new Texture2D("lightmap", 4, 2, TextureFormat.RGBA32, rgba) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        LightmapSettings.Lightmaps = [new LightmapData(), new LightmapData { LightmapColor = lightmap }];
        renderer.LightmapIndex = 1;
        renderer.LightmapScaleOffset = new Vector4(0.5f, 1f, 0.5f, 0f);
        return NewCamera(new Vector3(0f, 0f, -1.5f), Vector3.Zero, out texture);
    }

    /// <summary>The near probe's ambient on a face pointing up and on one facing the camera (see <see cref="Probed"/>).</summary>
    public static readonly Vector3 ProbeTop = new(0.5f, 0.8f, 0.5f), ProbeFront = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// A white cube without sun between two light probes: the near one (1 unit away) gives 0.5 grey plus 0.3 green from
    /// above; the far one (6 units) is pure red. The scene's own ambient is blue, so the picture tells which light won.
    /// </summary>
    public static Camera Probed(Shader lit, out RenderTexture texture)
    {
        SetAmbient(trilight: false);
        SceneLighting.Active.AmbientColor = new Color(0f, 0f, 1f);
        var sh = new Vector3[18];
        sh[0] = new Vector3(0.5f) / 0.282095f;
        sh[1] = new Vector3(0f, 0.3f, 0f) / 0.488603f;
        sh[9] = new Vector3(1f, 0f, 0f) / 0.282095f;
        SceneLighting.Active.LightProbes = new LightProbes([new Vector3(0f, 1f, 0f), new Vector3(0f, 6f, 0f)], sh);
        Add(MeshPrimitives.CreateCube(1f), Lit(lit, Vector3.One), Vector3.Zero, name: "Probed");
        return NewCamera(new Vector3(0f, 1.6f, -2.4f), Vector3.Zero, out texture);
    }

    /// <summary>The expected checker colour (0-1 grey) where a pixel's ray meets the floor of <see cref="Checkerboard"/>, or none near a cell edge.</summary>
    public static float? CheckerAt(Camera camera, int x, int y)
    {
        Ray ray = camera.ViewportPointToRay(new Vector3((x + 0.5f) / Size, (y + 0.5f) / Size, 0f));
        if (ray.Direction.Y >= -1e-4f)
            return null;
        float t = -ray.Origin.Y / ray.Direction.Y;
        Vector3 hit = ray.Origin + ray.Direction * t;
        if (MathF.Abs(hit.X) > 3.9f || MathF.Abs(hit.Z) > 3.9f)
            return null;
        // Plane UVs run 0-1 over 8 units, tiled 4 times: one texel is 1 unit.
        float u = (hit.X / 8f + 0.5f) * 4f * 2f, v = (hit.Z / 8f + 0.5f) * 4f * 2f;
        float fu = u - MathF.Floor(u), fv = v - MathF.Floor(v);
        if (fu < 0.2f || fu > 0.8f || fv < 0.2f || fv > 0.8f)
            return null;
        int cell = ((int)MathF.Floor(u) + (int)MathF.Floor(v)) & 1;
        return cell == 0 ? 1f : 40f / 255f;
    }

    /// <summary>The pixel's RGB (0-255) in a top-row-first RGBA image of <see cref="Size"/> pixels, y from the bottom.</summary>
    public static (int R, int G, int B) Pixel(byte[] rgba, int x, int yFromBottom)
    {
        int i = ((Size - 1 - yFromBottom) * Size + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>True when the pixel's eight neighbours are within 1/255 of it (away from edges, where two renderers may fall a pixel apart).</summary>
    public static bool IsFlat(byte[] rgba, int x, int y)
    {
        var c = Pixel(rgba, x, y);
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                var n = Pixel(rgba, x + dx, y + dy);
                if (Math.Abs(n.R - c.R) > 1 || Math.Abs(n.G - c.G) > 1 || Math.Abs(n.B - c.B) > 1)
                    return false;
            }
        }
        return true;
    }

    /// <summary>The pixel nearest a world point (y from the bottom).</summary>
    public static (int X, int Y) PixelOf(Camera camera, Vector3 world)
    {
        Vector3 p = camera.WorldToScreenPoint(world);
        return ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y));
    }

    public static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Gorsel.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The repository's root is not above " + AppContext.BaseDirectory);
    }
}
