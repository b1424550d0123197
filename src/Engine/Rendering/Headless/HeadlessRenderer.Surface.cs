namespace Gorsel.Engine.Rendering.Headless;

public sealed partial class HeadlessRenderer
{
    /// <summary>A texture or target's pixels: RGBA8 colour, bottom row first, with stencil and depth beside it.</summary>
    private sealed class Surface
    {
        public Surface(int width, int height, RenderTextureFormat format = RenderTextureFormat.ARGB32)
        {
            Width = width;
            Height = height;
            Format = format;
            Color = new byte[width * height * 4];
            Stencil = new byte[width * height];
            Depth = new float[width * height];
            Array.Fill(Depth, 1f);
            // Float formats keep their values as floats beside the clamped bytes readers of RGBA8 see; a shadow
            // map is read through its depth buffer; 16-bit colour is kept as 8-bit colour.
            if (format is not (RenderTextureFormat.ARGB32 or RenderTextureFormat.Shadowmap or RenderTextureFormat.RGB565))
                Floats = new float[width * height * 4];
            View = new HeadlessTexture(width, height, Color, Floats, format == RenderTextureFormat.Shadowmap ? Depth : null);
        }

        public int Width { get; }
        public int Height { get; }
        public RenderTextureFormat Format { get; }
        public float[]? Floats { get; }
        public byte[] Color { get; }
        public byte[] Stencil { get; }
        public float[] Depth { get; }
        public HeadlessTexture View { get; }

        /// <summary>True when batched draws sample it bilinearly, as the window's texture made with linear filtering is.</summary>
        public bool Linear { get; init; } = true;
    }
}
