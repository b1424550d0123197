using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Framework.Render;

/// <summary>
/// A half-resolution depth texture per camera (depth in the first channel, cleared to white), either by rendering
/// the camera's view again with a depth replacement shader (a culling mask) or by drawing only the renderers of a
/// depth layer with the depth material from a command buffer before the camera's opaque geometry. A still view
/// reuses its texture for up to a second. Items go at every active-scene change; layers stay. Without the shader
/// or a depth-capable format every request answers a white texture. Main thread.
/// </summary>
public static class CustomDepthGen
{
    static CustomDepthGen()
    {
        ResetRegistry.Register("CustomDepthGen.Reset", Reset);
    }

    public const string shaderName = "Hidden/GorselShader/RenderDepthTexture";

    public static readonly Dictionary<Camera, DepthItem> DepthCache = [];
    public static readonly Dictionary<DepthTag, DepthLayer> rdRegistry = [];
    public static bool hasInit;
    public static bool supportRHalf;
    public static bool supportDepth;
    public static Shader? depthGenShader;
    public static Material? depthGenMaterial;
    private static Texture2D? s_white;

    /// <summary>Number of layer-path command buffer rebuilds so far (benchmarks).</summary>
    public static int CommandBufferBuilds { get; private set; }

    /// <summary>Once: the format supports, the scene-change hook, the depth shader and its material.</summary>
    public static void Init()
    {
        if (hasInit)
            return;
        hasInit = true;
        supportRHalf = SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.RHalf);
        supportDepth = SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.Depth24);
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
        depthGenShader = Shader.Find(shaderName) ?? RegisterBuiltInShader();
        if (depthGenShader != null)
            depthGenMaterial = new Material(depthGenShader) { Name = "CustomDepthGen" };
    }

    /// <summary>True when a depth-capable format, the shader and its material are there.</summary>
    public static bool SupportDepthGen()
    {
        Init();
        return (supportRHalf || supportDepth) && depthGenShader != null && depthGenMaterial != null;
    }

    /// <summary>The depth of what the camera sees of the culling mask (rendered again with the depth shader).</summary>
    public static Texture GetDepth(Camera? camera, int cullingMask)
    {
        if (!SupportDepthGen() || camera == null)
            return White;
        (int w, int h) = Size(camera);
        float now = Time.TimeSinceStart;
        if (DepthCache.TryGetValue(camera, out DepthItem? item) && now - item.ts < 1f && item.cam!.CullingMask == cullingMask && SameView(item, camera, w, h))
            return item.depthRT!;
        item ??= MakeItem(camera);
        item.cam!.CullingMask = cullingMask;
        CopyView(item.cam, camera);
        if (item.depthRT == null || item.depthRT.Width != w || item.depthRT.Height != h)
            NewTexture(item, w, h, "CustomDepthByCam");
        item.ts = now;
        item.depthRT!.DiscardContents();
        item.cam.SetReplacementShader(depthGenShader!, "RenderType");
        item.cam.Render();
        return item.depthRT;
    }

    /// <summary>The depth of the renderers registered under the tag, drawn by a command buffer before the camera's opaque geometry.</summary>
    public static Texture GetDepth(Camera? camera, DepthTag tag)
    {
        if (!SupportDepthGen() || camera == null)
            return White;
        DepthLayer? layer = GetDepthLayer(tag);
        if (layer == null)
            return White;
        (int w, int h) = Size(camera);
        float now = Time.TimeSinceStart;
        if (DepthCache.TryGetValue(camera, out DepthItem? item) && !item.genCmdBuf && now > item.ts && now - item.ts < 1f && SameView(item, camera, w, h))
        {
            if (!item.useCache)
            {
                item.useCache = true;
                camera.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, item.cmdBuf!);
            }
            return item.depthRT!;
        }
        item ??= MakeItem(camera);
        item.ts = now;
        item.tag = tag;
        CopyView(item.cam!, camera);
        if (item.cmdBuf == null)
        {
            item.cmdBuf = new CommandBuffer("CustomDepthByCmdBuf");
            item.genCmdBuf = true;
            camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, item.cmdBuf);
        }
        if (item.depthRT == null || item.depthRT.Width != w || item.depthRT.Height != h)
        {
            item.genCmdBuf = true;
            NewTexture(item, w, h, "CustomDepthByCmdBuf");
            item.depthRT!.DiscardContents();
            item.depthIdentifier = item.depthRT;
        }
        if (item.genCmdBuf)
        {
            item.genCmdBuf = false;
            CommandBufferBuilds++;
            CommandBuffer cmd = item.cmdBuf;
            cmd.Clear();
            cmd.SetRenderTarget(item.depthIdentifier);
            cmd.ClearRenderTarget(true, true, Gorsel.Engine.Mathematics.Color.White);
            layer.rdList.RemoveAll(static r => r == null || r.IsDestroyed);
            foreach (Renderer renderer in layer.rdList)
                cmd.DrawRenderer(renderer, depthGenMaterial!);
        }
        if (item.useCache)
        {
            item.useCache = false;
            camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, item.cmdBuf);
        }
        item.depthRT!.DiscardContents();
        return item.depthRT;
    }

    public static DepthLayer? GetDepthLayer(DepthTag tag) => rdRegistry.GetValueOrDefault(tag);

    public static List<Renderer>? GetDepthLayerRdList(DepthTag tag) => GetDepthLayer(tag)?.rdList;

    /// <summary>Puts a renderer in the tag's layer (out of every other).</summary>
    public static void RegisterToDepthLayer(DepthTag tag, Renderer? renderer)
    {
        if (renderer == null)
            return;
        foreach (DepthLayer other in rdRegistry.Values)
            other.rdList.Remove(renderer);
        if (!rdRegistry.TryGetValue(tag, out DepthLayer? layer))
            rdRegistry[tag] = layer = new DepthLayer { tag = tag };
        layer.rdList.Add(renderer);
        MarkRegenCmdBuf(tag);
    }

    /// <summary>Takes a renderer out of the tag's layer.</summary>
    public static void UnRegisterFromDepthLayer(DepthTag tag, Renderer? renderer)
    {
        if (renderer == null)
            return;
        GetDepthLayer(tag)?.rdList.Remove(renderer);
        MarkRegenCmdBuf(tag);
    }

    /// <summary>The command buffers drawing the tag are rebuilt at their next request.</summary>
    public static void MarkRegenCmdBuf(DepthTag tag)
    {
        foreach (DepthItem item in DepthCache.Values)
        {
            if (item.tag == tag)
                item.genCmdBuf = true;
        }
    }

    /// <summary>Forgets every item with its camera, texture and command buffer; layers stay.</summary>
    public static void ClearCache()
    {
        foreach ((Camera source, DepthItem item) in DepthCache)
        {
            if (item.cam != null && !item.cam.IsDestroyed)
            {
                item.cam.TargetTexture = null;
                EngineObject.DestroyImmediate(item.cam.SceneObject);
            }
            item.depthRT?.DestroyAsset();
            if (!source.IsDestroyed && item.cmdBuf != null)
                source.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, item.cmdBuf);
        }
        DepthCache.Clear();
    }

    private static Texture White => s_white ??= new Texture2D("CustomDepthWhite", 1, 1, TextureFormat.RGBA32, [255, 255, 255, 255]);

    private static void OnActiveSceneChanged(Scene? previous, Scene next) => ClearCache();

    // Half the camera's pixels, at least one each way.
    private static (int W, int H) Size(Camera camera)
    {
        Gorsel.Engine.Mathematics.Rect pixels = camera.PixelRect;
        return (Math.Max(1, (int)pixels.Width / 2), Math.Max(1, (int)pixels.Height / 2));
    }

    private static DepthItem MakeItem(Camera camera)
    {
        var item = new DepthItem();
        DepthCache[camera] = item;
        var obj = new SceneObject("DepthCam for " + camera.SceneObject.Name);
        SceneManager.DontDestroyOnLoad(obj);
        item.cam = obj.AddComponent<Camera>();
        item.cam.Enabled = false;
        item.cam.CopyFrom(camera);
        item.cam.Enabled = false;
        return item;
    }

    private static void CopyView(Camera into, Camera source)
    {
        into.Transform.Position = source.Transform.Position;
        into.Transform.Rotation = source.Transform.Rotation;
        into.ProjectionMatrix = source.ProjectionMatrix;
    }

    private static bool SameView(DepthItem item, Camera camera, int w, int h)
    {
        Camera mine = item.cam!;
        if (item.depthRT == null || item.depthRT.Width != w || item.depthRT.Height != h)
            return false;
        if (Vector3.DistanceSquared(mine.Transform.Position, camera.Transform.Position) >= 1e-10f)
            return false;
        if (MathF.Abs(Quaternion.Dot(mine.Transform.Rotation, camera.Transform.Rotation)) < 1f - 1e-6f)
            return false;
        Matrix4x4 a = mine.ProjectionMatrix, b = camera.ProjectionMatrix;
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-6f)
                    return false;
            }
        }
        return true;
    }

    private static void NewTexture(DepthItem item, int w, int h, string name)
    {
        RenderTexture? previous = item.depthRT;
        RenderTextureFormat format = supportRHalf ? RenderTextureFormat.RHalf : RenderTextureFormat.Depth24;
        item.depthRT = new RenderTexture(w, h, 16, name, format);
        item.cam!.TargetTexture = item.depthRT;
        previous?.DestroyAsset();
    }

    // The depth shader the content does not bring: the engine's depth pass under this name, "RenderType"-tagged
    // so it also serves as a replacement shader for the usual render types.
    private static Shader RegisterBuiltInShader()
    {
        Shader depth = DepthTextureShaders.Depth;
        var passes = new List<ShaderPass>();
        foreach (string type in new[] { "Opaque", "TransparentCutout" })
            passes.Add(new ShaderPass(type, depth.Passes[0].VertexSource, depth.Passes[0].FragmentSource, depth.Passes[0].RenderState, new Dictionary<string, string> { ["RenderType"] = type }));
        var shader = new Shader(shaderName, passes, [], []);
        shader.Register();
        CpuPrograms.Register(shaderName, CpuPrograms.Get(DepthTextureShaders.DepthName));
        CpuPrograms.Register(shaderName + ":TransparentCutout", CpuPrograms.Get(DepthTextureShaders.DepthName));
        return shader;
    }

    private static void Reset()
    {
        if (hasInit)
            SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
        // The items' cameras and textures, the material and the white texture are ours: destroyed, not dropped.
        ClearCache();
        rdRegistry.Clear();
        hasInit = supportRHalf = supportDepth = false;
        depthGenShader = null;
        depthGenMaterial?.DestroyAsset();
        depthGenMaterial = null;
        s_white?.DestroyAsset();
        s_white = null;
        CommandBufferBuilds = 0;
    }
}
