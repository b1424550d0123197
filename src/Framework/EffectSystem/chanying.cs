using System.Collections;
using System.Numerics;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;

namespace Framework.EffectSystem;

/// <summary>
/// An afterimage trail: once activated (<see cref="jihuo"/>) it freezes the pose of each of its skinned meshes
/// into a static copy "yingzi" at the scene root every <see cref="jiange"/> seconds for <see cref="shichang"/>
/// seconds; each copy fades to black over <see cref="xiaosanshij"/> seconds and is then destroyed together with
/// its baked mesh. A mesh gets at most one copy a frame, however many trails overlap or however short the
/// interval. Copies not yet faded go with the component when it is disabled or destroyed. Game time: a time
/// scale of 0 stops both the copying and the fading. A clip event "jihuo" of the object's animator activates it.
/// Main thread.
/// </summary>
// The content names the component and its members (pinyin: afterimage, activate, generate, appear, fade away).
#pragma warning disable CS8981
public sealed class chanying : Component, IAnimationEventReceiver
#pragma warning restore CS8981
{
    /// <summary>The skinned meshes whose poses are copied.</summary>
    public SkinnedMeshRenderer?[] wangge = [];

    /// <summary>The material of every copy (one showing the vertex colour, so the fade shows).</summary>
    public Material? chaizhi;

    /// <summary>Degrees added to the source's local Euler angles for each copy.</summary>
    public Vector3 buzheng;

    /// <summary>Seconds a copy takes to fade (default 0.5).</summary>
    public float xiaosanshij = 0.5f;

    /// <summary>Seconds copies are made for after activation (default 1).</summary>
    public float shichang = 1f;

    /// <summary>Seconds between two copies of one mesh (default 0.02; 0 or less: one copy a frame).</summary>
    public float jiange = 0.02f;

    [NonCloned] private readonly List<SceneObject> _copies = [];
    [NonCloned] private readonly Dictionary<SkinnedMeshRenderer, int> _lastCopyFrame = [];

    /// <summary>The copies alive now.</summary>
    internal IReadOnlyList<SceneObject> Copies => _copies;

    /// <summary>Starts one trail for every mesh of <see cref="wangge"/> (a trail already running keeps running beside it).</summary>
    public void jihuo()
    {
        if (!SceneObject.ActiveInHierarchy || !Enabled)
            return;
        for (int i = 0; i < wangge.Length; i++)
        {
            if (wangge[i] is { IsDestroyed: false } mesh)
                StartTask(shengcheng(mesh));
        }
    }

    // Clip events of the object's animator reach the trail by this one name.
    bool IAnimationEventReceiver.ReceiveAnimationEvent(string functionName, object? argument)
    {
        if (functionName != nameof(jihuo))
            return false;
        jihuo();
        return true;
    }

    /// <summary>Makes the copies of one mesh: <see cref="shichang"/> / <see cref="jiange"/> of them (truncated), one per interval.</summary>
    public IEnumerator shengcheng(SkinnedMeshRenderer zujian)
    {
        if (jiange > 0f && float.IsFinite(jiange))
        {
            int count = (int)(shichang / jiange);
            var wait = new WaitSeconds(jiange);
            for (int i = 0; i < count; i++)
            {
                if (zujian.IsDestroyed)
                    yield break;
                MakeCopy(zujian);
                yield return wait;
            }
            yield break;
        }
        // Without a usable interval: one copy a frame for the trail's time.
        for (float elapsed = 0f; elapsed < shichang; elapsed += Time.DeltaTime)
        {
            if (zujian.IsDestroyed)
                yield break;
            MakeCopy(zujian);
            yield return null;
        }
    }

    private void MakeCopy(SkinnedMeshRenderer source)
    {
        int frame = Time.FrameCount;
        if (_lastCopyFrame.TryGetValue(source, out int last) && last == frame)
            return;
        _lastCopyFrame[source] = frame;
        SceneObject copy = chuxian(source);
        StartTask(xiaosan(copy.GetComponent<MeshFilter>()!));
    }

    /// <summary>Makes one copy of the mesh's current pose at the source's place, on its layer.</summary>
    public SceneObject chuxian(SkinnedMeshRenderer zhujian)
    {
        ArgumentNullException.ThrowIfNull(zhujian);
        var mesh = new Mesh("yingzi");
        var copy = new SceneObject("yingzi");
        MeshFilter filter = copy.AddComponent<MeshFilter>();
        zhujian.BakeMesh(mesh);
        filter.SharedMesh = mesh;
        copy.AddComponent<MeshRenderer>().SharedMaterial = chaizhi;
        copy.Layer = zhujian.SceneObject.Layer;
        Transform from = zhujian.Transform;
        copy.Transform.Position = from.Position;
        copy.Transform.LocalEulerAngles = from.LocalEulerAngles + buzheng;
        copy.Transform.LocalScale = from.LocalScale;
        _copies.Add(copy);
        return copy;
    }

    /// <summary>Fades one copy to black over <see cref="xiaosanshij"/> seconds, then destroys it and its mesh.</summary>
    public IEnumerator xiaosan(MeshFilter shuru)
    {
        ArgumentNullException.ThrowIfNull(shuru);
        Mesh? mesh = shuru.SharedMesh;
        var colors = new Color32[mesh?.VertexCount ?? 0];
        float t = xiaosanshij;
        while (true)
        {
            if (!(t > 0f) || mesh == null || mesh.IsDestroyed)
            {
                DestroyCopy(shuru.SceneObject);
                yield break;
            }
            t -= Time.DeltaTime;
            float a = t / xiaosanshij;
            byte level = (byte)(Math.Clamp(a, 0f, 1f) * 255f + 0.5f);
            Array.Fill(colors, new Color32(level, level, level, 255));
            mesh.SetColors(colors);
            shuru.SharedMesh = mesh;
            yield return Wait.EndOfFrame;
        }
    }

    private void DestroyCopy(SceneObject copy)
    {
        _copies.Remove(copy);
        if (copy.IsDestroyed)
            return;
        if (copy.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
            Destroy(mesh);
        Destroy(copy);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // The fades stop with the component, so the copies they would have removed go now.
        StopAllTasks();
        while (_copies.Count > 0)
            DestroyCopy(_copies[^1]);
        _lastCopyFrame.Clear();
    }
}
