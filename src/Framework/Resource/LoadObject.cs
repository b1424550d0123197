using Brisle.Binding;
using System.Numerics;
using Gorsel.Engine.Scene;

namespace Framework.Resource;

/// <summary>Placement operations for a clone made by load id; scripts drive it.</summary>
[LuaBind]
public sealed class LoadObject : Component
{
    /// <summary>Keeps the object alive across scene loads.</summary>
    public void Init() => SceneManager.DontDestroyOnLoad(SceneObject);

    /// <summary>Re-parents the object.</summary>
    public void SetParent(Transform? parent) => Transform.SetParent(parent);

    /// <summary>Sets the local position.</summary>
    public void SetPosition(float x, float y, float z) => Transform.LocalPosition = new Vector3(x, y, z);

    /// <summary>Sets the local rotation from Euler angles in degrees.</summary>
    public void SetRotation(float x, float y, float z) => Transform.LocalEulerAngles = new Vector3(x, y, z);

    /// <summary>Sets the local scale to (scale, scale, scale).</summary>
    public void SetScale(float scale) => Transform.LocalScale = new Vector3(scale, scale, scale);
}
