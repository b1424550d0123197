namespace Framework.Network;

/// <summary>Makes the request of one attempt (counted from 0), or null when it cannot make one.</summary>
public delegate NetRequest? RequestCreator(int attempt);
