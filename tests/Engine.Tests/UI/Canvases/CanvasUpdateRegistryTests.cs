/*
 * Checks how CanvasUpdateRegistry treats an element that is queued again while the graphic pass is
 * running. Elements write their names to a shared log as they are rebuilt, and a hook on the
 * second one queues the first again. Successive PerformUpdate calls then show which rebuilds ran
 * in which update.
 */
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Canvases;

namespace Gorsel.Engine.Tests.UI.Canvases;

public sealed class CanvasUpdateRegistryTests : UITestBase
{
    private sealed class Element(string name, List<string> log) : ICanvasElement
    {
        public Transform Transform { get; } = new SceneObject(name).Transform;

        public Action? OnPreRender { get; set; }

        public bool IsDestroyed => false;

        public void Rebuild(CanvasUpdate executing)
        {
            // Other stages are ignored, so the log gains one name per PreRender call.
            if (executing != CanvasUpdate.PreRender)
                return;
            log.Add(Transform.SceneObject.Name);
            OnPreRender?.Invoke();
        }

        public void LayoutComplete()
        {
        }

        public void GraphicUpdateComplete()
        {
        }
    }

    [Fact]
    public void AnElementDirtiedAgainDuringTheGraphicPassIsRebuiltInTheNextUpdate()
    {
        var log = new List<string>();
        var first = new Element("first", log);
        // The second one's rebuild changes what the first one drew (a shared glyph atlas that grew).
        var second = new Element("second", log) { OnPreRender = () => CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(first) };
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(first);
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(second);

        CanvasUpdateRegistry.PerformUpdate();
        Assert.Equal(["first", "second"], log);
        // "first" had already been rebuilt when "second" queued it, so the request has to outlive
        // this pass.
        Assert.True(CanvasUpdateRegistry.IsQueuedForGraphic(first));

        log.Clear();
        // Without the hook nothing queues "first" again, so the last update must add nothing.
        second.OnPreRender = null;
        CanvasUpdateRegistry.PerformUpdate();
        Assert.Equal(["first"], log);
        CanvasUpdateRegistry.PerformUpdate();
        Assert.Equal(["first"], log);
    }
}
