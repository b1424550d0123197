namespace Framework.PostProcessing;

/// <summary>
/// The 13-tap Gaussian reduced to 7 bilinear taps ("linear sampling"): a centre weight and three side
/// weights with their offsets in texels, normalised over the 13 taps. Shared by bloom and <see cref="BlurUtils"/>.
/// </summary>
public static class GaussianWeights
{
    /// <summary>The Gaussian density at x for a spread theta.</summary>
    public static float Gaussian(float x, float theta) =>
        MathF.Exp(-x * x / (2f * theta * theta)) / MathF.Sqrt(2f * MathF.PI * theta * theta);

    /// <summary>Fills the 7 tap weights and the 4 weights and offsets of the reduced kernel (σ at least 0.01).</summary>
    public static void Calculate(float theta, Span<float> sampleWeight, Span<float> blurWeight, Span<float> blurOffset)
    {
        float sigma = MathF.Max(theta, 0.01f);
        float sum = 0f;
        for (int i = 0; i < 7; i++)
        {
            sampleWeight[i] = Gaussian(i, sigma);
            sum += i == 0 ? sampleWeight[i] : 2f * sampleWeight[i];
        }
        for (int i = 0; i < 7; i++)
            sampleWeight[i] /= sum;
        blurWeight[0] = sampleWeight[0];
        blurOffset[0] = 0f;
        for (int k = 1; k <= 3; k++)
        {
            int a = 2 * k - 1, b = 2 * k;
            float w = sampleWeight[a] + sampleWeight[b];
            blurWeight[k] = w;
            blurOffset[k] = w > 0f ? (sampleWeight[a] * a + sampleWeight[b] * b) / w : a;
        }
    }
}
