using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Tools;

public static partial class EngineUtils
{
    /// <summary>Destroys the object unless it is null or already destroyed.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (EngineObject.IsAlive(obj))
            EngineObject.Destroy(obj!);
    }

    /// <summary>The first direct child, in child order, whose name equals the name exactly; null when none.</summary>
    public static SceneObject? FindDirectChild(SceneObject? parent, string name)
    {
        if (!EngineObject.IsAlive(parent))
            return null;
        Transform t = parent!.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            if (child.SceneObject.Name == name)
                return child.SceneObject;
        }
        return null;
    }

    /// <summary>Local position to zero and local rotation to the given one; the scale stays.</summary>
    public static void ResetTransform(Transform transform, Quaternion rotation)
    {
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = rotation;
    }

    /// <summary>
    /// Saves the image as PNG, creating the folder and replacing an existing file (written to a
    /// temporary name first); nothing for a null or destroyed image.
    /// </summary>
    public static void SaveTexture(Texture2D? image, string fullPath)
    {
        if (!EngineObject.IsAlive(image))
            return;
        PngWriter.Save(fullPath, ToRgba(image!), image!.Width, image.Height);
    }

    private static byte[] ToRgba(Texture2D image)
    {
        if (image.Format == TextureFormat.RGBA32)
            return image.Pixels.ToArray();
        int count = image.Width * image.Height;
        var rgba = new byte[count * 4];
        ReadOnlySpan<byte> src = image.Pixels;
        for (int i = 0; i < count; i++)
        {
            if (image.Format == TextureFormat.RGB24)
            {
                rgba[i * 4] = src[i * 3];
                rgba[i * 4 + 1] = src[i * 3 + 1];
                rgba[i * 4 + 2] = src[i * 3 + 2];
                rgba[i * 4 + 3] = 255;
            }
            else
            {
                rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
                rgba[i * 4 + 3] = src[i];
            }
        }
        return rgba;
    }

    /// <summary>The object's component of type T, added first when it has none.</summary>
    public static T AddComponent<T>(SceneObject obj)
        where T : Component, new() => obj.GetComponent<T>() ?? obj.AddComponent<T>();

    /// <summary>The transform's object's component of type T, added first when it has none.</summary>
    public static T AddComponent<T>(Transform transform)
        where T : Component, new() => AddComponent<T>(transform.SceneObject);

    /// <summary>
    /// The first component T from the object (or its parent when <paramref name="includeSelf"/> is
    /// false) upward; null when none, or when the start is inactive and inactive ones are excluded.
    /// </summary>
    public static T? GetComponentInParent<T>(SceneObject obj, bool includeInactive, bool includeSelf)
        where T : Component
    {
        Transform? current = includeSelf ? obj.Transform : obj.Transform.Parent;
        if (current == null)
            return null;
        if (!includeInactive && !current.SceneObject.ActiveInHierarchy)
            return null;
        for (; current != null; current = current.Parent)
        {
            T? found = current.SceneObject.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }
}
