using System.Numerics;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>A model stage's native reaction to a drag or a pinch: the operated model (or none) and the gesture's value.</summary>
public delegate void ModelStageOptDelgate(SceneObject? model, Vector2 value);
