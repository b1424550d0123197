namespace Gorsel.Engine.Core;

/// <summary>
/// Facts about the machine and its graphics that games report (analytics, quality choices). The
/// device model is the machine's product name where the system exposes one (Linux: the firmware's
/// "product_name"), else a fixed description; it is never the host name, which names a person's
/// machine. The graphics version is set by the window's device when it opens.
/// </summary>
public static class SystemInfo
{
    static SystemInfo()
    {
        ResetRegistry.Register("SystemInfo.GraphicsDeviceType", static () => GraphicsDeviceType = GraphicsDeviceType.OpenGLCore, ResetOrder.Engine);
    }

    /// <summary>The device model when the system names none.</summary>
    public const string GenericDeviceModel = "Desktop computer";

    private const string ProductNameFile = "/sys/class/dmi/id/product_name";

    // Firmware fills these in when the maker gave the machine no name: they say nothing.
    private static readonly string[] Placeholders =
    [
        "To Be Filled By O.E.M.", "To be filled by O.E.M.", "System Product Name", "Default string", "Not Applicable", "None", "0",
    ];

    private static string? s_deviceModel;

    /// <summary>The machine's product name, or <see cref="GenericDeviceModel"/>. Read once.</summary>
    public static string DeviceModel => s_deviceModel ??= ReadDeviceModel(ProductNameFile);

    /// <summary>
    /// The OpenGL version of the open window (major, minor), or none (headless, before the window).
    /// The window's device sets it when it opens and clears it when it closes.
    /// </summary>
    public static (int Major, int Minor)? GraphicsVersion { get; set; }

    /// <summary>Default of <see cref="MaxTextureSize"/>: what every OpenGL 3.3 device supports at least.</summary>
    public const int DefaultMaxTextureSize = 8192;

    /// <summary>
    /// The largest texture side the graphics accepts, in pixels (<see cref="DefaultMaxTextureSize"/> unless a
    /// device says otherwise). Render textures sized from the screen are clamped to it.
    /// </summary>
    public static int MaxTextureSize { get; set; } = DefaultMaxTextureSize;

    /// <summary>
    /// The graphics API the game draws with, which fixes the GPU's depth conventions (<see cref="IsOpenGLKind"/>).
    /// Both renderers here draw with OpenGL core; tests set another kind to check code that depends on it.
    /// </summary>
    public static GraphicsDeviceType GraphicsDeviceType { get; set; }

    /// <summary>True for the OpenGL kinds, whose clip-space depth runs from -1 (near) to 1 (far).</summary>
    public static bool IsOpenGLKind(GraphicsDeviceType type) =>
        type is GraphicsDeviceType.OpenGLCore or GraphicsDeviceType.OpenGLES2 or GraphicsDeviceType.OpenGLES3;

    /// <summary>
    /// The shader level of the graphics: 50 for OpenGL 4.3 and later (compute), 46 for 4.0-4.2
    /// (tessellation), 40 for 3.2-3.3 (geometry shaders), 35 for 3.0-3.1, 30 for 2.x, 20 below; 0
    /// without a GPU.
    /// </summary>
    public static int GraphicsShaderLevel => GraphicsVersion is { } v ? ShaderLevelFor(v.Major, v.Minor) : 0;

    /// <summary>The shader level of an OpenGL version.</summary>
    public static int ShaderLevelFor(int major, int minor) => (major, minor) switch
    {
        ( >= 5, _) or (4, >= 3) => 50,
        (4, _) => 46,
        (3, >= 2) => 40,
        (3, _) => 35,
        (2, _) => 30,
        _ => 20,
    };

    /// <summary>The product name in <paramref name="file"/> when it says something, else <see cref="GenericDeviceModel"/>.</summary>
    internal static string ReadDeviceModel(string file)
    {
        try
        {
            string name = File.Exists(file) ? File.ReadAllText(file).Trim() : "";
            bool says = name.Length > 0 && name.Length <= 128 && !name.Any(char.IsControl) &&
                !Placeholders.Any(p => string.Equals(p, name, StringComparison.OrdinalIgnoreCase));
            return says ? name : GenericDeviceModel;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return GenericDeviceModel;
        }
    }

    /// <summary>
    /// True when render textures of the format work on the current renderer. ARGB32 always does; the others need
    /// a renderer that says so (none without a running host).
    /// </summary>
    public static bool SupportsRenderTextureFormat(Rendering.RenderTextureFormat format) =>
        format == Rendering.RenderTextureFormat.ARGB32
        || (Rendering.Renderers.Current is Rendering.IImageRenderer image && image.SupportsRenderTextureFormat(format));
}
