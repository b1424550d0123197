using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>A click effect object and the unscaled time at which it is switched off (-1: already off).</summary>
internal sealed class GameObjStartTime(SceneObject go, float stopTime)
{
    public SceneObject go { get; } = go;
    public float stopTime { get; set; } = stopTime;
}
