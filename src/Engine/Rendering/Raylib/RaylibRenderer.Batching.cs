using System.Numerics;
using Raylib_cs;

namespace Gorsel.Engine.Rendering.Raylib;

public sealed partial class RaylibRenderer
{
    // The renderer whose run is open, so the window can close it before it clears or presents (one window per process).
    private static RaylibRenderer? s_openRun;

    // A run of batched draws left in rlgl's batch, drawn with identity matrices, no face culling and _runStencil:
    // consecutive draws that share that state go to the driver as one batch (rlgl keeps a draw per texture inside
    // it), and the batch is flushed only when a draw needs other state or anything else touches GL.
    private bool _runOpen;
    private StencilState _runStencil;
    private Matrix4x4 _runProjection, _runModelview;

    /// <summary>Draws what rlgl holds and, after a run of batched draws, puts back the state the run changed.</summary>
    private void Flush()
    {
        if (!IsContextCurrent)
        {
            // The window is gone, and with it whatever the batch held.
            _runOpen = false;
            s_openRun = null;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        if (!_runOpen)
            return;
        _runOpen = false;
        s_openRun = null;
        Rlgl.SetTexture(0);
        ApplyStencil(StencilState.Default);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(_runProjection);
        Rlgl.SetMatrixModelView(_runModelview);
    }

    /// <summary>Closes the open run of batched draws, if any: the window calls it before it clears or presents.</summary>
    internal static void FlushOpenRun() => s_openRun?.Flush();

    /// <summary>Position, colour and first UV through rlgl's batch, for draws with its default shader, joining the open run when it can.</summary>
    private void AddToRun(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, in DrawCall call)
    {
        if (!_runOpen || _runStencil != call.Stencil)
        {
            Flush();
            _runProjection = Rlgl.GetMatrixProjection();
            _runModelview = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(Matrix4x4.Identity);
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            ApplyStencil(call.Stencil);
            // UI meshes wind either way (a quad's vertices run up the left edge first): no face culling.
            Rlgl.DisableBackfaceCulling();
            _runStencil = call.Stencil;
            _runOpen = true;
            s_openRun = this;
        }
        uint texture = call.Texture.IsValid ? (uint)call.Texture.Id : Rlgl.GetTextureIdDefault();
        // NOTE: rlBegin resets the batch's texture when the draw mode changes, so the texture is set after it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        var m = call.Transform;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            // Raylib's batch may flush between vertices; checking per triangle keeps triangles whole (a flush
            // starts a new draw, which needs the texture again).
            if (Rlgl.CheckRenderBatchLimit(3))
                Rlgl.SetTexture(texture);
            for (int k = 0; k < 3; k++)
            {
                ref readonly var v = ref vertices[indices[i + k]];
                var clip = Vector4.Transform(new Vector4(v.Position, 1f), m);
                float w = clip.W == 0 ? 1f : clip.W;
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.Uv0.X, v.Uv0.Y);
                Rlgl.Vertex3f(clip.X / w, clip.Y / w, clip.Z / w);
            }
        }
        Rlgl.End();
    }
}
