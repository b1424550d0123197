/*
 * Draws skinned meshes with bone matrices applied in the vertex shader, and keeps the compiled
 * programs and GL buffers this needs. A draw first looks up or compiles the skinning form of the
 * caller's shader, then fetches or builds the mesh's chunked buffers, then loads one bone palette
 * and issues one indexed draw per chunk. Programs are cached by the id of the plain shader, from
 * sources recorded when that shader was loaded; buffers live on the mesh and are rebuilt when its
 * version or the renderer changes. GL calls here need the window's context to be current.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering.Raylib.Native;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;
using Shader = Raylib_cs.Shader;

namespace Gorsel.Engine.Rendering.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>Length of the "boneMatrices" uniform array of skinning programs; meshes with more bones are drawn in chunks.</summary>
    public const int GpuBoneLimit = 64;

    private const uint BoneIdsLocation = 6, BoneWeightsLocation = 7;

    /// <summary>
    /// Keyed by GL program id. LoadShader fills it and UnloadShader clears it, because the skinning
    /// form is compiled later, on the first skinned draw.
    /// </summary>
    private readonly Dictionary<int, ProgramSource> _programSources = new();
    // The skinning twin of a program (its vertex stage compiled with SKINNED defined); none when it has no skinning code.
    private readonly Dictionary<int, Shader?> _skinnedPrograms = new();
    /// <summary>
    /// Scratch space overwritten for each chunk. Entries past the current palette's length may
    /// still hold an earlier chunk's matrices.
    /// </summary>
    private readonly Matrix4x4[] _bonePalette = new Matrix4x4[GpuBoneLimit];

    /// <summary>
    /// Draws a submesh skinned on the GPU: the program's twin with "SKINNED" defined gets the skin matrices as
    /// "boneMatrices" (at most <see cref="GpuBoneLimit"/> per draw; a mesh using more is split into chunks once,
    /// when it is uploaded) and the bone indices and weights as vertex attributes 6 and 7. False when the
    /// program has no skinning code.
    /// </summary>
    public bool DrawSkinnedMesh(Mesh mesh, int submesh, ReadOnlySpan<Matrix4x4> skin, in MeshDrawCall call)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        // The program lookup comes last because its first call for a shader id may compile one.
        // Both false returns happen before any GL draw state changes, so the caller can still draw
        // the mesh another way.
        if (!mesh.IsSkinned || call.Shader.IsDefault || SkinnedProgram(call.Shader.Id) is not { } shader)
            return false;
        int boneLoc = Location(shader, "boneMatrices");
        if (boneLoc < 0)
            return false;
        // Queued batch triangles must be drawn before the program and GL state change under them.
        Flush();
        GpuSkinnedMesh gpu = UploadSkinned(mesh);
        List<Chunk> chunks = gpu.Chunks[submesh];
        // The returned value has to reach EndMeshDraw, so nothing between the two calls may return
        // early; a chunk without a full triangle is skipped instead.
        int units = BeginMeshDraw(shader, call);
        for (int c = 0; c < chunks.Count; c++)
        {
            Chunk chunk = chunks[c];
            if (chunk.Count < 3)
                continue;
            _counters.NoteDraw();
            int[] palette = chunk.Palette;
            // The palette maps a chunk's slot to a mesh bone: with palette [4, 9], slot 1 receives
            // skin[9]. The unsigned comparison rejects negative and too large indices in one test,
            // and such bones get the identity matrix.
            for (int i = 0; i < palette.Length; i++)
            {
                // Row-vector matrices go over transposed, so the GLSL reads them as M * v.
                _bonePalette[i] = (uint)palette[i] < (uint)skin.Length ? Matrix4x4.Transpose(skin[palette[i]]) : Matrix4x4.Identity;
            }
            fixed (Matrix4x4* m = _bonePalette)
                Rlgl.SetUniformMatrices(boneLoc, m, Math.Max(1, palette.Length));
            Rlgl.EnableVertexArray(chunk.VertexArray);
            GlDraw.DrawElements(chunk.Count, 0);
            Rlgl.DisableVertexArray();
        }
        EndMeshDraw(units);
        return true;
    }

    private Shader? SkinnedProgram(int id)
    {
        // A stored null counts as known, so a program without a usable skinning form is neither
        // compiled nor logged again on later draws.
        if (_skinnedPrograms.TryGetValue(id, out Shader? known))
            return known;
        Shader? result = null;
        if (_programSources.TryGetValue(id, out ProgramSource source) && source.Vertex.Contains("SKINNED", StringComparison.Ordinal))
        {
            string vertex = DefineAfterVersion(source.Vertex, "SKINNED");
            Shader shader = RaylibApi.LoadShaderFromMemory(vertex, source.Fragment);
            // Raylib can hand back its default shader when compilation fails, so validity alone is
            // not enough. Keeping the default out of the cache also stops UnloadSkinnedProgram
            // from deleting it.
            if (RaylibApi.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
                result = shader;
            else
                EngineLog.Error($"SHADER: [{source.Name}] its skinning form failed to compile; skinning on the CPU.");
        }
        _skinnedPrograms[id] = result;
        return result;
    }

    private void UnloadSkinnedProgram(int id)
    {
        // The entry is dropped even when the context is gone, since GL may reuse the id for
        // another program; the GL delete is skipped then.
        if (_skinnedPrograms.Remove(id, out Shader? skinned) && skinned is { } s && IsContextCurrent)
            RaylibApi.UnloadShader(s);
    }

    private static string DefineAfterVersion(string source, string keyword)
    {
        // GLSL requires #version to come before other code, so the define goes on the line after
        // it. For "#version 330\n..." the newline is at 12 and the text is split at 13.
        int end = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n') + 1 : 0;
        return source[..end] + "#define " + keyword + "\n" + source[end..];
    }

    /// <summary>
    /// Buffers are reused while they belong to this renderer and match the mesh's version, so a
    /// change to the mesh data must change Version to be seen here.
    /// </summary>
    private GpuSkinnedMesh UploadSkinned(Mesh mesh) =>
        mesh.GpuResource is GpuSkinnedMesh g && g.Renderer == this && g.Version == mesh.Version ? g : Replace(mesh, new GpuSkinnedMesh(this, mesh));

    private readonly record struct ProgramSource(string Name, string Vertex, string Fragment);

    /// <summary>
    /// Field order is part of the GL setup: Common fills bytes 0 to 43, BoneIds starts at 44 and
    /// BoneWeights at 60, for a stride of 76. Changing a field means changing the attribute offsets
    /// in Load.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct GpuSkinnedVertex
    {
        public GpuVertex Common;
        public Vector4 BoneIds;
        public Vector4 BoneWeights;
    }

    private sealed class Chunk
    {
        public uint VertexArray;
        public uint Vbo;
        public uint Ebo;
        /// <summary>
        /// Number of indices, not triangles.
        /// </summary>
        public int Count;
        public int[] Palette = [];
    }

    /// <summary>A skinned mesh's chunks per submesh, each with its own vertices (bone indices local to the chunk's palette) and indices.</summary>
    private sealed class GpuSkinnedMesh : IDisposable
    {
        private readonly int _window;
        private bool _disposed;

        public GpuSkinnedMesh(RaylibRenderer renderer, Mesh mesh)
        {
            Renderer = renderer;
            Version = mesh.Version;
            _window = RaylibGraphicsDevice.WindowGeneration;
            Chunks = new List<Chunk>[mesh.SubMeshCount];
            ReadOnlySpan<BoneWeight> weights = mesh.DrawBoneWeights;
            for (int s = 0; s < Chunks.Length; s++)
            {
                (int start, int count) = mesh.GetSubMeshRange(s);
                var list = new List<Chunk>();
                // Leftover indices that form no whole triangle are cut off: a count of 8 passes 6
                // on.
                foreach (SkinPartition part in SkinPartition.Build(mesh.DrawIndices.Slice(start, count - count % 3), weights, GpuBoneLimit))
                    list.Add(Load(mesh, part));
                Chunks[s] = list;
            }
        }

        public RaylibRenderer Renderer { get; }
        public int Version { get; }
        public List<Chunk>[] Chunks { get; }

        private static Chunk Load(Mesh mesh, SkinPartition part)
        {
            ReadOnlySpan<Vector3> positions = mesh.DrawVertices, normals = mesh.DrawNormals;
            ReadOnlySpan<Color32> colors = mesh.DrawColors;
            ReadOnlySpan<Vector2> uv0 = mesh.DrawUv, uv1 = mesh.DrawUv2;
            ReadOnlySpan<BoneWeight> weights = mesh.DrawBoneWeights;
            var local = new Dictionary<int, int>();
            var vertices = new List<GpuSkinnedVertex>();
            var indices = new int[part.Triangles.Length];
            // Renumbers mesh vertices in order of first use, so shared ones are stored once per
            // chunk. Triangles 7, 9, 12, 12, 9, 20 become 0, 1, 2, 2, 1, 3 with four vertices. A
            // vertex used by two chunks is copied into both, as its bone slots differ between
            // palettes.
            for (int i = 0; i < indices.Length; i++)
            {
                int v = part.Triangles[i];
                if (!local.TryGetValue(v, out int at))
                {
                    at = vertices.Count;
                    local[v] = at;
                    BoneWeight w = weights[v];
                    vertices.Add(new GpuSkinnedVertex
                    {
                        Common = new GpuVertex
                        {
                            Position = positions[v],
                            Normal = normals.IsEmpty ? Vector3.Zero : normals[v],
                            Color = colors.IsEmpty ? Color32.White : colors[v],
                            Uv0 = uv0.IsEmpty ? Vector2.Zero : uv0[v],
                            Uv1 = uv1.IsEmpty ? Vector2.Zero : uv1[v],
                        },
                        BoneIds = new Vector4(Slot(part, w.BoneIndex0, w.Weight0), Slot(part, w.BoneIndex1, w.Weight1), Slot(part, w.BoneIndex2, w.Weight2), Slot(part, w.BoneIndex3, w.Weight3)),
                        BoneWeights = new Vector4(w.Weight0, w.Weight1, w.Weight2, w.Weight3),
                    });
                }
                indices[i] = at;
            }
            var array = vertices.ToArray();
            var chunk = new Chunk { Count = indices.Length, Palette = part.Palette };
            int stride = sizeof(GpuSkinnedVertex);
            chunk.VertexArray = Rlgl.LoadVertexArray();
            // The vertex array records the attribute pointers and the index buffer bound while it
            // is enabled, so it must be on before the buffers load. The attribute calls read from
            // the vertex buffer bound just before them.
            Rlgl.EnableVertexArray(chunk.VertexArray);
            // Pinning an empty array gives a null pointer; the minimum of one element keeps the
            // allocation size above zero.
            fixed (GpuSkinnedVertex* p = array)
                chunk.Vbo = Rlgl.LoadVertexBuffer(p, Math.Max(1, array.Length) * stride, false);
            SetCommonAttributes(stride);
            Rlgl.SetVertexAttribute(BoneIdsLocation, 4, GlFloat, false, stride, 44);
            Rlgl.EnableVertexAttribute(BoneIdsLocation);
            Rlgl.SetVertexAttribute(BoneWeightsLocation, 4, GlFloat, false, stride, 60);
            Rlgl.EnableVertexAttribute(BoneWeightsLocation);
            fixed (int* ix = indices)
                chunk.Ebo = Rlgl.LoadVertexBufferElement(ix, Math.Max(1, indices.Length) * sizeof(int), false);
            // Unbound so that later buffer work does not alter the recorded state.
            Rlgl.DisableVertexArray();
            return chunk;
        }

        // A weighted bone the chunk does not hold cannot happen (the partition put every weighted bone in); unweighted slots read 0.
        private static float Slot(SkinPartition part, int bone, float weight) => weight > 0f ? Math.Max(0, part.SlotOf(bone)) : 0f;

        // Ids of a closed window's context would name another context's buffers.
        public void Dispose()
        {
            if (_disposed)
                return;
            _disposed = true;
            // The object is already marked disposed here, so after the window closes or is
            // reopened the ids are simply forgotten.
            if (!RaylibApi.IsWindowReady() || _window != RaylibGraphicsDevice.WindowGeneration)
                return;
            foreach (var list in Chunks)
            {
                foreach (Chunk c in list)
                {
                    Rlgl.UnloadVertexBuffer(c.Vbo);
                    Rlgl.UnloadVertexBuffer(c.Ebo);
                    Rlgl.UnloadVertexArray(c.VertexArray);
                }
            }
        }
    }
}
