namespace Gorsel.Engine.Animation;

/// <summary>A component told of each IK pass of its object's animator (once per frame per layer with IK on), after the pose and before the look-at step.</summary>
public interface IAnimatorIKReceiver
{
    void OnAnimatorIK(int layerIndex);
}
