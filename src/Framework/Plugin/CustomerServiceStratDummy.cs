namespace Framework.Plugin;

/// <summary>The help-desk strategy without a service: everything is accepted and dropped.</summary>
public sealed class CustomerServiceStratDummy(int no) : CustomerServiceStratBase(no);
