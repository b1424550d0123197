namespace Framework.Plugin;

/// <summary>The analytics strategy without a service: keeps the ids of <see cref="DataAnalysisStratBase.OnInit"/>, drops the events.</summary>
public sealed class DataAnalysisStratDummy(int no) : DataAnalysisStratBase(no);
