namespace Framework.Network;

/// <summary>The result of a text request: its code and its body text or error text.</summary>
public delegate void DelegateResponseCallBack(ResponseCode code, string? text);
