namespace Framework.Plugin;

/// <summary>The performance strategy without a service: accepts everything, reports graphics level -1.</summary>
public sealed class GPMStratDummy(int no) : GPMBase(no);
