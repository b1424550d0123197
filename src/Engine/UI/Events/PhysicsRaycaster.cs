using Gorsel.Engine.Physics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using PhysicsQueries = Gorsel.Engine.Physics.Physics;

namespace Gorsel.Engine.UI.Events;

/// <summary>
/// Lets pointer events reach 3D objects: casts the pointer's ray from the camera on its object into the
/// colliders the camera sees (its culling mask, narrowed by <see cref="EventMask"/>), nearest first, no
/// farther than the far plane. Hits are ordered against UI hits by camera depth, then distance.
/// </summary>
public sealed class PhysicsRaycaster : BaseRaycaster
{
    [NonCloned]
    private readonly List<RaycastHit> _hits = new();

    /// <summary>Layers that take pointer events through this raycaster (all by default).</summary>
    public int EventMask { get; set; } = PhysicsQueries.AllLayers;

    /// <summary>The camera on this object.</summary>
    public override Camera? EventCamera => GetComponent<Camera>();

    /// <inheritdoc />
    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        Camera? camera = EventCamera;
        if (camera == null || !camera.IsActiveAndEnabled)
            return;
        var pos = eventData.Position;
        if (!camera.PixelRect.Contains(pos))
            return;
        Ray ray = camera.ScreenPointToRay(new System.Numerics.Vector3(pos.X, pos.Y, 0f));
        float reach = camera.FarClipPlane - camera.NearClipPlane;
        PhysicsQueries.RaycastAll(ray, _hits, reach, camera.CullingMask & EventMask);
        for (int i = 0; i < _hits.Count; i++)
        {
            RaycastHit h = _hits[i];
            results.Add(new RaycastResult
            {
                SceneObject = h.Collider.SceneObject,
                Module = this,
                Distance = h.Distance,
                ScreenPosition = pos,
                WorldPosition = h.Point,
                Index = results.Count,
            });
        }
        _hits.Clear();
    }
}
