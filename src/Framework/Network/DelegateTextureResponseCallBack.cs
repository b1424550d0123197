using Gorsel.Engine.Assets;

namespace Framework.Network;

/// <summary>The result of a texture request: its code, the texture or null, and a message.</summary>
public delegate void DelegateTextureResponseCallBack(ResponseCode code, Texture2D? texture, string? text);
