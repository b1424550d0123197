namespace Framework.PostProcessing;

/// <summary>Depth of field: focus distance, aperture (f-stop), focal length in millimetres and kernel size.</summary>
public sealed class DepthOfFieldModel : PostProcessingModel
{
    /// <summary>The depth-of-field settings (a value record).</summary>
    public struct Settings
    {
        public float focusDistance;
        public float aperture;
        public float focalLength;
        public KernelSize kernelSize;

        public static Settings defaultSettings => new() { focusDistance = 10f, aperture = 5.6f, focalLength = 50f, kernelSize = KernelSize.Small };
    }

    public Settings settings { get; set; } = Settings.defaultSettings;

    public override void Reset() => settings = Settings.defaultSettings;
}
