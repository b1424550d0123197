namespace Framework.PostProcessing;

/// <summary>Receives the number of pixels an image step drew, once per step.</summary>
public delegate void ReportFragments(long fragmentCount);
