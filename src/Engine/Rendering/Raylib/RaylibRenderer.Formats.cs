/*
 * Gives the renderer targets in formats other than the plain one, copies and reads targets back as
 * floats, and hands array and matrix parameters to shaders. A format is probed with a tiny
 * throwaway target before a real one is made, and the answer is cached. The target methods call
 * Flush before touching GL, so queued draws land in the framebuffer they were meant for, and
 * afterwards rebind the framebuffer of _bound, or 0 (the window) when it is null.
 */
using System.Numerics;
using Gorsel.Engine.Rendering.Raylib.Native;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Gorsel.Engine.Rendering.Raylib;

public sealed unsafe partial class RaylibRenderer : IImageRenderer
{
    private readonly Dictionary<RenderTextureFormat, bool> _formatSupport = new();

    /// <summary>
    /// Probes the format once per context: a small target of it is made and the framebuffer asked whether it is
    /// complete, so the answer is the driver's own.
    /// </summary>
    public bool SupportsRenderTextureFormat(RenderTextureFormat format)
    {
        if (format == RenderTextureFormat.ARGB32)
            return true;
        // These refusals are not cached: a false given while the context is not current says
        // nothing about the driver.
        if (!Enum.IsDefined(format) || !IsContextCurrent)
            return false;
        if (_formatSupport.TryGetValue(format, out bool known))
            return known;
        Flush();
        bool shadow = format == RenderTextureFormat.Shadowmap;
        // Four by four texels are enough, since only completeness is asked, not drawing.
        uint texture = shadow ? GlFormats.CreateShadowTexture(4, 4, 16) : GlFormats.CreateTexture(4, 4, format);
        bool ok = false;
        if (texture != 0)
        {
            try
            {
                uint rb = 0;
                // The depth-only path makes no renderbuffer, so rb stays 0 there.
                uint fbo = shadow ? GlDraw.CreateDepthFramebuffer(texture, 4, 4) : GlDraw.CreateFramebuffer(texture, 4, 4, out rb);
                GlDraw.DeleteFramebuffer(fbo, rb);
                ok = true;
            }
            catch (InvalidOperationException)
            {
                // An incomplete framebuffer is the driver saying no: the answer, not a failure.
                ok = false;
            }
            GlFormats.DeleteTexture(texture);
        }
        GlDraw.BindFramebuffer(_bound?.Framebuffer ?? 0);
        // Refusals are stored as well, so an unsupported format costs one probe, not one per call.
        _formatSupport[format] = ok;
        return ok;
    }

    public RenderTargetHandle CreateRenderTarget(int width, int height, bool depth, RenderTextureFormat format)
    {
        if (format == RenderTextureFormat.ARGB32)
            return CreateRenderTarget(width, height, depth);
        // This also throws when the window's context is not current, because the probe then
        // answers false.
        if (!SupportsRenderTextureFormat(format))
            throw new NotSupportedException($"RENDER: the driver cannot draw into {format} targets.");
        Flush();
        uint rb = 0, texture, fbo;
        if (format == RenderTextureFormat.Shadowmap)
        {
            // The depth texture is the target's texture: it is what samplers of the shadow map read.
            texture = GlFormats.CreateShadowTexture(width, height, 24);
            fbo = GlDraw.CreateDepthFramebuffer(texture, width, height);
        }
        else
        {
            texture = GlFormats.CreateTexture(width, height, format);
            fbo = GlDraw.CreateFramebuffer(texture, width, height, out rb);
        }
        GlDraw.BindFramebuffer(_bound?.Framebuffer ?? 0);
        int id = _nextTarget++;
        // The target's id is the renderer's own key into _targets, while the texture handle
        // carries the GL texture name, so the two numbers must not be mixed.
        var handle = new RenderTargetHandle(id, new TextureHandle((int)texture, width, height), depth);
        _targets[id] = new Target(handle, fbo, rb);
        return handle;
    }

    public void CopyTarget(RenderTargetHandle source, RenderTargetHandle destination)
    {
        Flush();
        // Null stands for the window here, so an invalid handle, or one absent from _targets,
        // means the window; two such handles compare equal below and nothing is copied.
        var from = source.IsValid && _targets.TryGetValue(source.Id, out var a) ? a : null;
        var to = destination.IsValid && _targets.TryGetValue(destination.Id, out var b) ? b : null;
        if (from == to)
            return;
        int sw = from?.Handle.Width ?? RaylibApi.GetRenderWidth(), sh = from?.Handle.Height ?? RaylibApi.GetRenderHeight();
        int dw = to?.Handle.Width ?? RaylibApi.GetRenderWidth(), dh = to?.Handle.Height ?? RaylibApi.GetRenderHeight();
        // The last argument tells the blit whether the sizes differ: 512x512 to 256x256 passes
        // true, equal sizes pass false.
        GlDraw.BlitFramebuffer(from?.Framebuffer ?? 0, to?.Framebuffer ?? 0, sw, sh, dw, dh, sw != dw || sh != dh);
        GlDraw.BindFramebuffer(_bound?.Framebuffer ?? 0);
    }

    public float[] ReadPixelsFloat(RenderTargetHandle target, out int width, out int height)
    {
        Flush();
        var t = target.IsValid && _targets.TryGetValue(target.Id, out var found) ? found : null;
        width = t?.Handle.Width ?? RaylibApi.GetRenderWidth();
        height = t?.Handle.Height ?? RaylibApi.GetRenderHeight();
        GlDraw.BindFramebuffer(t?.Framebuffer ?? 0);
        // Four floats per pixel: a 4x2 target needs 32, and its row stride for the flip is 16
        // array elements, not bytes.
        var pixels = new float[width * height * 4];
        fixed (float* p = pixels)
            GlFormats.ReadPixels(width, height, p);
        GlDraw.BindFramebuffer(_bound?.Framebuffer ?? 0);
        FlipRows(pixels, width * 4, height);
        return pixels;
    }

    // GL reads bottom row first; callers get the top row first.
    private static void FlipRows<T>(T[] pixels, int stride, int height)
    {
        var row = new T[stride];
        // Rows swap in pairs from the outside in: with height 5, 0 and 4, then 1 and 3; the middle
        // row stays, and heights 0 and 1 do nothing.
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            Array.Copy(pixels, top * stride, row, 0, stride);
            Array.Copy(pixels, bottom * stride, pixels, top * stride, stride);
            Array.Copy(row, 0, pixels, bottom * stride, stride);
        }
    }

    // Float arrays go over as float or vec4 arrays by their width; matrices transposed like the mesh matrices.
    private void ApplyArraysAndMatrices(Shader shader, ShaderParameters parameters)
    {
        // Uniforms go to the program in use, so the shader must be enabled before this is called.
        for (int i = 0; i < parameters.ArrayCount; i++)
        {
            int loc = Location(shader, parameters.GetArrayName(i));
            ReadOnlySpan<float> values = parameters.GetArray(i);
            if (loc < 0 || values.IsEmpty)
                continue;
            int width = parameters.GetArrayWidth(i);
            // The count is in elements, not floats: 8 values of width 4 go over as 2 vec4s, and 8
            // of width 1 as 8 floats.
            fixed (float* p = values)
                Rlgl.SetUniform(loc, p, width == 4 ? (int)ShaderUniformDataType.Vec4 : (int)ShaderUniformDataType.Float, values.Length / width);
        }
        for (int i = 0; i < parameters.MatrixCount; i++)
        {
            int loc = Location(shader, parameters.GetMatrixName(i));
            if (loc >= 0)
                Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(parameters.GetMatrix(i)));
        }
    }
}
