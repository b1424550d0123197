/*
 * Checks the maze controller: switching layers, finding the node under the pointer, showing and
 * hiding, and sharing texture loaders. The constructor builds a small object tree whose names the
 * controller looks up, then runs one frame. Most tests call InitMazeLayer first, because node
 * lookup and visibility work on the current layer. Depths differ between the layers, so a returned
 * node reveals which layer it came from.
 */
using System.Numerics;
using Framework.CameraSystem;
using Framework.Drag;
using Gorsel.Engine.Input;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.CameraSystem;
using EngineInput = Gorsel.Engine.Input.Input;

namespace Gorsel.Framework.Tests.Drag;

/// <summary>
/// A maze of two layers ("layer1" with node1 and node2, "layer2" with node1) in front of the "group"
/// rig's main camera; the pointer rests at the screen's centre, on "layer1/node1".
/// </summary>
public sealed class MazeControllerTests : CameraTestBase
{
    private readonly ScriptedInput _input = new();
    private readonly MazeController _maze;

    public MazeControllerTests()
    {
        EngineInput.Source = _input;
        CameraManager.Init("group");
        _input.MoveMouse(new Vector2(32f, 16f));
        var root = new SceneObject("Maze");
        _maze = root.AddComponent<MazeController>();
        Child(root, "hide_obj");
        SceneObject layer1 = Child(root, "layer1");
        // Only node1 lies on the pointer's ray; node2 is three units to the side, so a hit can
        // mean only node1.
        Child(layer1, "node1").Transform.Position = new Vector3(0f, 0f, 5f);
        Child(layer1, "node2").Transform.Position = new Vector3(3f, 0f, 5f);
        Child(layer1, "node_first").Transform.Position = new Vector3(1f, 2f, 3f);
        SceneObject layer2 = Child(root, "layer2");
        Child(layer2, "node1").Transform.Position = new Vector3(0f, 0f, 6f);
        // The second layer starts hidden, so finding it active later proves that the switch turned
        // it on.
        layer2.SetActive(false);
        Child(Child(root, "art_effect"), "light");
        Host.RunFrame();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    [Fact]
    public void TheNodeUnderThePointerIsReportedAndAnInactiveNodeIsNot()
    {
        _maze.InitMazeLayer(1);
        // No node has been fetched yet, and the ray finds nothing although node1 is in place; once
        // GetNode(1) has run, the same cast answers 1.
        Assert.Equal(-1, _maze.CheckRay());
        Node node = _maze.GetNode(1)!;
        Assert.Same(node, _maze.GetNode(1));
        Assert.Null(_maze.GetNode(7));
        Assert.Equal(1, _maze.CheckRay());
        // The start position is that of the layer's "node_first" child.
        Assert.Equal(new Vector3(1f, 2f, 3f), _maze.GetStartPos());

        node.SceneObject.SetActive(false);
        Assert.Equal(-1, _maze.CheckRay());
    }

    [Fact]
    public void ALayerSwitchHidesTheOldLayerAndAMissingLayerKeepsTheCurrentOne()
    {
        _maze.InitMazeLayer(1);
        SceneObject layer1 = _maze.Transform.Find("layer1")!.SceneObject;
        SceneObject layer2 = _maze.Transform.Find("layer2")!.SceneObject;
        _maze.InitMazeLayer(2);
        Assert.False(layer1.ActiveSelf);
        Assert.True(layer2.ActiveSelf);
        // A depth of 6 belongs to layer2's node1; layer1's node of the same name is at 5.
        Assert.Equal(6f, _maze.GetNode(1)!.Transform.Position.Z);

        ExpectLog("has no layer9");
        _maze.InitMazeLayer(9);
        Assert.Same(layer2.Transform, _maze.CurrentLayer);
        Assert.True(layer2.ActiveSelf);
        _maze.InitMazeLayer(1);
        Assert.True(_maze.SceneObject.ActiveSelf);
        Assert.True(layer1.ActiveSelf);
        Assert.False(layer2.ActiveSelf);
    }

    [Fact]
    public void AMissingFirstLayerMakesTheRootCurrentWithoutHidingItLater()
    {
        ExpectLog("has no layer4");
        _maze.InitMazeLayer(4);
        // With no earlier layer to keep, a missing one makes the maze's root current. GetNode(1)
        // then finds nothing, as the root has no node1 directly beneath it.
        Assert.Same(_maze.Transform, _maze.CurrentLayer);
        Assert.Null(_maze.GetNode(1));
        Assert.NotNull(_maze.GetFollowLightObj(""));
        Assert.Null(_maze.GetFollowLightObj("art_effect/none"));

        // Leaving a layer normally deactivates it. Doing that to the root would also hide layer1,
        // its child, so the root must stay active.
        _maze.InitMazeLayer(1);
        Assert.True(_maze.SceneObject.ActiveSelf);
        Assert.Equal("layer1", _maze.CurrentLayer!.SceneObject.Name);
    }

    [Fact]
    public void SetVisibleTurnsTheHiddenObjectsAndTheLayersChildren()
    {
        // Before a layer is chosen the call changes nothing, so "hide_obj" stays active.
        _maze.SetVisible(false);
        Assert.True(_maze.Transform.Find("hide_obj")!.SceneObject.ActiveSelf);
        _maze.InitMazeLayer(1);
        _maze.SetVisible(false);
        Assert.False(_maze.Transform.Find("hide_obj")!.SceneObject.ActiveSelf);
        Assert.False(_maze.Transform.Find("layer1/node2")!.SceneObject.ActiveSelf);
        _maze.SetVisible(true);
        Assert.True(_maze.Transform.Find("layer1/node1")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void NodesAskingForOnePathShareOneLoaderReleasedWithTheMaze()
    {
        ExpectAnyLog();
        _maze.InitMazeLayer(1);
        Node a = _maze.GetNode(1)!, b = _maze.GetNode(2)!;
        a.SetNodeBack("ui/maze/back.png");
        b.SetNodeLine("ui/maze/back.png");
        Assert.Equal(1, _maze.LoaderCount);
        int answered = 0;
        // Success would add 10 and failure 1, so a total of 1 means a single callback, reporting
        // failure, made before LoadTexture returned. The request also reuses the loader that the
        // two nodes share.
        _maze.LoadTexture("ui/maze/back.png", (ok, _) => answered += ok ? 10 : 1);
        Assert.Equal(1, answered);
        Assert.Equal(1, _maze.LoaderCount);

        a.SetPlateScaleX(2f);
        // Destroying the maze takes effect with the next frame; the count is read from the
        // destroyed component afterwards.
        EngineObject.Destroy(_maze.SceneObject);
        Host.RunFrame();
        Assert.Equal(0, _maze.LoaderCount);
    }
}
