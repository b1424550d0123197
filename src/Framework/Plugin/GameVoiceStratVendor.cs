namespace Framework.Plugin;

/// <summary>The voice service's strategy: no voice service is reached, so it simulates exactly as the dummy.</summary>
public sealed class GameVoiceStratVendor(int no) : GameVoiceStratDummy(no);
