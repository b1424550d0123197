using System.Numerics;
using System.Runtime.InteropServices;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Draws the 3D scene for each camera, before the camera's canvases. For a camera it collects a draw list
/// (<see cref="CollectDrawList"/>): every enabled renderer on a layer the camera shows whose world bounds meet
/// the view volume and, when the camera gives its layer a cull distance, begin within it along the view
/// direction; each material slot (slots beyond the mesh's submeshes draw its last submesh again), the
/// material's shader under the level-of-detail limit (<see cref="Shader.GetEffective"/>), or the camera's
/// replacement shader, and each pass the material has not switched off (shadow-caster passes are left to the
/// shadow code). The list is sorted (<see cref="SceneDrawItem.Compare"/>) and drawn
/// (<see cref="DrawList"/>) with the frame's scene values: one directional light, flat or three-colour
/// ambient, fog, the camera position and the global shader values, matrices and textures (<see cref="ShaderGlobals"/>).
/// Scene uniforms: "_LightDirection" (xyz towards the light, w 1 with a light), "_LightColor", "_AmbientSky",
/// "_AmbientEquator", "_AmbientGround", "_FogColor", "_FogParams" (mode 0 none, 1 linear, 2 exponential,
/// 3 exponential squared; density; start; end) and "_WorldSpaceCameraPos". Main thread; a steady frame
/// allocates nothing once the lists have grown.
/// </summary>
public sealed class SceneRenderer : ICameraRenderer
{
    /// <summary>The highest queue drawn as opaque geometry (front to back); higher queues are transparent (back to front).</summary>
    public const int LastOpaqueQueue = 2500;

    private static readonly SceneRenderer s_instance = new();
    private static readonly Comparison<SceneDrawItem> s_compare = static (a, b) => SceneDrawItem.Compare(a, b);
    private static bool s_hooked;

    private readonly List<SceneDrawItem> _items = [];
    private readonly ShaderParameters _scene = new();

    /// <summary>The scene renderer the camera pass uses.</summary>
    public static SceneRenderer Instance => s_instance;

    /// <summary>The items of the last camera drawn, in drawing order (for diagnostics and tests).</summary>
    public IReadOnlyList<SceneDrawItem> LastDrawList => _items;

    /// <summary>The scene values of the last camera drawn.</summary>
    public ShaderParameters SceneParameters => _scene;

    /// <summary>Puts the scene renderer in front of every other per-camera renderer (the first enabled renderer does it by itself).</summary>
    public static void Hook()
    {
        if (s_hooked)
            return;
        s_hooked = true;
        CameraRenderPass.AddRenderer(s_instance, first: true);
    }

    /// <inheritdoc/>
    public void Render(Camera camera, IGraphicsDevice device, IRenderer? renderer)
    {
        if (renderer == null)
            return;
        CollectDrawList(camera, _items);
        if (_items.Count == 0)
            return;
        UpdateSceneParameters(camera);
        Rect pixels = camera.PixelRect;
        renderer.SetViewport((int)MathF.Round(pixels.X), (int)MathF.Round(pixels.Y), (int)MathF.Round(pixels.Width), (int)MathF.Round(pixels.Height));
        int transparent = FirstTransparent(_items);
        DrawList(camera, renderer, _items, 0, transparent);
        // Command buffers of the camera's before-transparent event see the opaque scene and may replace the
        // globals the transparent items read.
        camera.RunBeforeTransparent(renderer);
        if (!LeavesTransparentToDrawList && transparent < _items.Count)
            DrawList(camera, renderer, _items, transparent, _items.Count - transparent);
    }

    /// <summary>
    /// True: the transparent items of a camera are left to its sorted draw list, which draws them (from
    /// <see cref="LastDrawList"/>, right after this renderer) among the camera's canvases by sorting layer and
    /// order; the UI sets it when it hooks into the camera pass.
    /// </summary>
    public bool LeavesTransparentToDrawList { get; set; }

    /// <summary>The index of the first transparent item of a sorted list (its count when there is none).</summary>
    public static int FirstTransparent(List<SceneDrawItem> items)
    {
        ReadOnlySpan<SceneDrawItem> span = CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++)
        {
            if (span[i].IsTransparent)
                return i;
        }
        return span.Length;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with what <paramref name="camera"/> sees, sorted in drawing
    /// order. Allocates nothing once the list has room.
    /// </summary>
    public void CollectDrawList(Camera camera, List<SceneDrawItem> into)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var frustum = new Frustum(camera.CullingMatrix);
        Vector3 eye = camera.Transform.Position;
        Vector3 forward = camera.Transform.Forward;
        ReadOnlySpan<float> layerFar = camera.LayerCullDistances;
        Shader? replacement = camera.ReplacementShader;
        string replacementTag = camera.ReplacementTag;
        IReadOnlyList<Renderer> renderers = Renderer.GetEnabled();
        int sequence = 0;
        for (int r = 0; r < renderers.Count; r++)
        {
            Renderer renderer = renderers[r];
            if (renderer.ShadowCastingMode == ShadowCastingMode.ShadowsOnly || !camera.SeesLayer(renderer.SceneObject.Layer))
                continue;
            Mesh? mesh = renderer.GetRenderMesh();
            if (mesh == null || mesh.VertexCount == 0)
                continue;
            Matrix4x4 model = renderer.GetRenderMatrix();
            Bounds world = renderer.LocalBounds.Transform(model);
            if (!frustum.Intersects(world))
                continue;
            // A layer's cull distance is its own far plane (0: the camera's).
            float far = layerFar[renderer.SceneObject.Layer & 31];
            if (far > 0f && NearestDepth(world, eye, forward) > far)
                continue;
            float distance = Vector3.DistanceSquared(world.Center, eye);
            int layerValue = SortingLayer.GetLayerValue(renderer.SortingLayerId);
            int subMeshes = mesh.SubMeshCount;
            for (int slot = 0; slot < renderer.MaterialCount; slot++)
            {
                Material? material = renderer.GetSharedMaterial(slot);
                if (material == null || material.IsDestroyed)
                    continue;
                int subMesh = Math.Min(slot, subMeshes - 1);
                if (replacement != null)
                {
                    AddReplacement(into, renderer, mesh, subMesh, material, replacement, replacementTag, model, layerValue, distance, ref sequence);
                    continue;
                }
                Shader? shader = material.Shader.GetEffective();
                if (shader == null)
                    continue;
                if (!ReferenceEquals(shader, material.Shader))
                    material = FallbackMaterials.Get(material, shader);
                int queue = material.RenderQueue;
                for (int pass = 0; pass < shader.PassCount; pass++)
                {
                    ShaderPass p = shader.Passes[pass];
                    if (p.LightMode == "ShadowCaster" || !material.IsPassEnabled(p))
                        continue;
                    into.Add(new SceneDrawItem(renderer, mesh, subMesh, material, pass, model, queue, layerValue, renderer.SortingOrder, distance, sequence++));
                }
            }
        }
        // NOTE: a cached delegate: sorting with a struct comparer boxes it and makes a delegate on every call.
        CollectionsMarshal.AsSpan(into).Sort(s_compare);
    }

    /// <summary>Draws items <paramref name="start"/> to <paramref name="start"/> + <paramref name="count"/> of a collected list for a camera, with the scene values of <see cref="UpdateSceneParameters"/>.</summary>
    public void DrawList(Camera camera, IRenderer renderer, List<SceneDrawItem> items, int start, int count)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(items);
        Matrix4x4 view = camera.WorldToCameraMatrix, projection = camera.ProjectionMatrix;
        ReadOnlySpan<SceneDrawItem> span = CollectionsMarshal.AsSpan(items).Slice(start, count);
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly SceneDrawItem item = ref span[i];
            MeshDrawCall call = GpuMaterials.GetMeshDrawCall(renderer, item.Material, item.Pass, item.Model, view, projection, _scene);
            SetBakedLighting(renderer, item.Renderer, call.Textures);
            if (item.Renderer is SkinnedMeshRenderer skinned && item.Mesh.IsSkinned)
            {
                // The GPU path takes the shared mesh and the bone matrices; otherwise the CPU skins a copy.
                if (skinned.ForceCpuSkinning || !renderer.DrawSkinnedMesh(item.Mesh, item.SubMesh, skinned.GetSkinMatrices(), call))
                    renderer.DrawMesh(skinned.GetCpuSkinnedMesh()!, item.SubMesh, call);
                continue;
            }
            renderer.DrawMesh(item.Mesh, item.SubMesh, call);
        }
    }

    /// <summary>Sets the scene values for a camera: its light, the active scene's ambient and fog, its position and the global values.</summary>
    public void UpdateSceneParameters(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Light? light = Light.GetMainDirectional(camera.CullingMask);
        if (light != null)
        {
            _scene.Set("_LightDirection", new Vector4(-light.Direction, 1f));
            _scene.Set("_LightColor", new Vector4(light.FinalColor, 1f));
        }
        else
        {
            _scene.Set("_LightDirection", new Vector4(0f, 1f, 0f, 0f));
            _scene.Set("_LightColor", Vector4.Zero);
        }
        SceneLighting lighting = SceneLighting.Active;
        bool trilight = lighting.AmbientMode == AmbientMode.Trilight;
        Vector4 sky = lighting.AmbientColor.ToVector4();
        _scene.Set("_AmbientSky", sky);
        _scene.Set("_AmbientEquator", trilight ? lighting.AmbientEquatorColor.ToVector4() : sky);
        _scene.Set("_AmbientGround", trilight ? lighting.AmbientGroundColor.ToVector4() : sky);
        _scene.Set("_FogColor", lighting.FogColor.ToVector4());
        float mode = !lighting.Fog ? 0f : lighting.FogMode switch
        {
            FogMode.Linear => 1f,
            FogMode.Exponential => 2f,
            _ => 3f,
        };
        _scene.Set("_FogParams", new Vector4(mode, lighting.FogDensity, lighting.FogStart, lighting.FogEnd));
        _scene.Set("_WorldSpaceCameraPos", new Vector4(camera.Transform.Position, 1f));
        ShaderGlobals.CopyValuesTo(_scene);
    }

    // Per renderer: its light-map entry ("_Lightmap" at the second UV set through "_LightmapST", "_LightmapOn" 1),
    // else the nearest light probe of the active scene ("_ProbeSH": nine RGB terms, "_ProbeOn" 1), else neither.
    private void SetBakedLighting(IRenderer device, Renderer renderer, TextureBindings? textures)
    {
        Texture2D? lightmap = LightmapSettings.GetColor(renderer.LightmapIndex);
        if (lightmap != null && textures != null && textures.IndexOf(LightmapSampler) < 0
            && textures.Add(LightmapSampler, GpuTextures.Get(device, lightmap), TextureWrapMode.Clamp, lightmap.FilterMode, new Vector4(1f, 1f, 0f, 0f)))
        {
            _scene.Set("_LightmapST", renderer.LightmapScaleOffset);
            _scene.Set("_LightmapOn", 1f);
            _scene.Set("_ProbeOn", 0f);
            return;
        }
        _scene.Set("_LightmapOn", 0f);
        LightProbes? probes = SceneLighting.Active.LightProbes;
        if (probes == null || probes.Count == 0 || !renderer.UseLightProbes)
        {
            _scene.Set("_ProbeOn", 0f);
            return;
        }
        int nearest = probes.GetNearest(renderer.Bounds.Center);
        ReadOnlySpan<Vector3> sh = probes.GetCoefficients(nearest);
        Span<Vector4> terms = stackalloc Vector4[LightProbes.TermCount];
        for (int i = 0; i < terms.Length; i++)
            terms[i] = new Vector4(sh[i], 0f);
        _scene.SetVectorArray("_ProbeSH", terms);
        _scene.Set("_ProbeOn", 1f);
    }

    /// <summary>The sampler name of a renderer's light-map colour texture.</summary>
    public const string LightmapSampler = "_Lightmap";

    // How far along the view direction the nearest point of a box lies.
    private static float NearestDepth(in Bounds box, Vector3 eye, Vector3 forward)
    {
        Vector3 e = box.Extents;
        float reach = MathF.Abs(e.X * forward.X) + MathF.Abs(e.Y * forward.Y) + MathF.Abs(e.Z * forward.Z);
        return Vector3.Dot(box.Center - eye, forward) - reach;
    }

    private static void AddReplacement(List<SceneDrawItem> into, Renderer renderer, Mesh mesh, int subMesh, Material material, Shader replacement,
        string tag, in Matrix4x4 model, int layerValue, float distance, ref int sequence)
    {
        // With a tag, only passes whose tag value matches the material's draw; without one, every pass does.
        string value = tag.Length > 0 ? material.GetTag(tag) : "";
        if (tag.Length > 0 && value.Length == 0)
            return;
        Material drawn = FallbackMaterials.Get(material, replacement);
        for (int pass = 0; pass < replacement.PassCount; pass++)
        {
            ShaderPass p = replacement.Passes[pass];
            if (tag.Length > 0 && p.GetTag(tag, replacement.GetTag(tag)) != value)
                continue;
            into.Add(new SceneDrawItem(renderer, mesh, subMesh, drawn, pass, model, material.RenderQueue, layerValue, renderer.SortingOrder, distance, sequence++));
        }
    }
}
