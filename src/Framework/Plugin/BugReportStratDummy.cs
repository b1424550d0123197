namespace Framework.Plugin;

/// <summary>The crash-report strategy without a service: everything is accepted and dropped.</summary>
public sealed class BugReportStratDummy(int no) : BugReportStratBase(no);
