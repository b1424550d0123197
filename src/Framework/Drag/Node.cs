using System.Numerics;
using Brisle.Binding;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Physics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Drag;

/// <summary>
/// One node of a <see cref="MazeController"/>'s layer: finds its plate and its renderers' own material
/// instances when added, makes its object pickable with a box collider, and textures its parts from
/// image paths through the maze's shared texture loaders. Main thread only.
/// </summary>
[LuaBind]
public sealed class Node : Component
{
    private const string MainTexture = "_MainTex";

    [NonCloned] private SceneObject? nodeObj;
    [NonCloned] private Transform? plateTran;
    [NonCloned] private Material? node_type_pic;
    [NonCloned] private Material? node_line;
    [NonCloned] private Material? node_back;
    [NonCloned] private MazeController? mazeControl;
    [NonCloned] private int id;

    /// <summary>The node's index in its layer.</summary>
    internal int Id => id;

    /// <summary>The node's child "node", or none.</summary>
    internal SceneObject? NodeObject => nodeObj;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        nodeObj = Transform.Find("node")?.SceneObject;
        plateTran = Transform.Find("node/node_new_type_pic_001");
        node_type_pic = OwnMaterial("node/node_type_pic");
        node_line = OwnMaterial("node_line");
        node_back = OwnMaterial("node/node_new_back");
        SceneObject.GetOrAddComponent<BoxCollider>();
    }

    /// <summary>Binds the node to its maze under index <paramref name="index"/>.</summary>
    internal void Bind(MazeController maze, int index)
    {
        mazeControl = maze;
        id = index;
    }

    /// <summary>Textures the node's back from the image at <paramref name="path"/>; a failed load changes nothing.</summary>
    public void SetNodeBack(string? path) => LoadTexture(path, node_back);

    /// <summary>Textures the node's type picture from the image at <paramref name="path"/>; a failed load changes nothing.</summary>
    public void SetNodeTypePic(string? path) => LoadTexture(path, node_type_pic);

    /// <summary>Textures the node's line from the image at <paramref name="path"/>; a failed load changes nothing.</summary>
    public void SetNodeLine(string? path) => LoadTexture(path, node_line);

    /// <summary>Sets the plate's local X scale, keeping its Y and Z.</summary>
    public void SetPlateScaleX(float scale)
    {
        if (plateTran == null)
            return;
        Vector3 local = plateTran.LocalScale;
        plateTran.LocalScale = new Vector3(scale, local.Y, local.Z);
    }

    private void LoadTexture(string? path, Material? material)
    {
        if (string.IsNullOrEmpty(path) || mazeControl == null)
            return;
        mazeControl.LoadTexture(path, (isOk, loader) =>
        {
            if (isOk && material != null && loader is TextureLoader { Asset: Texture texture })
                material.SetTexture(MainTexture, texture);
        });
    }

    private Material? OwnMaterial(string path) => Transform.Find(path)?.SceneObject.GetComponent<Renderer>()?.Material;
}
