using System.Numerics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>The names the head, neck and spine bones are found by, in order of preference.</summary>
    public static readonly string[] HeadBoneNames = ["Bip001 Head", "Head"];
    private static readonly string[] s_neckNames = ["Bip001 Neck", "Neck"];
    private static readonly string[] s_spineNames = ["Bip001 Spine", "Spine"];

    [NonCloned] private Transform? _head, _neck, _spine;
    [NonCloned] private bool _bonesFound;
    [NonCloned] private readonly List<IAnimatorIKReceiver> _ikReceivers = [];
    private Vector3 _lookAtPosition;
    private float _lookWeight, _lookBody, _lookHead, _lookEyes, _lookClamp = 0.5f;

    /// <summary>The head bone (the first object below named as <see cref="HeadBoneNames"/> says), or none.</summary>
    public Transform? HeadBone
    {
        get
        {
            FindBones();
            return _head;
        }
    }

    /// <summary>Sets the look-at weights of the next IK step: overall, spine, head (and neck), eyes (no eye bones: unused) and the clamp (1 allows no turn, 0 a half turn).</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        if (!float.IsFinite(weight) || !float.IsFinite(bodyWeight) || !float.IsFinite(headWeight) || !float.IsFinite(eyesWeight) || !float.IsFinite(clampWeight))
            throw new ArgumentOutOfRangeException(nameof(weight), "ANIMATOR: look-at weights are finite numbers.");
        _lookWeight = Math.Clamp(weight, 0f, 1f);
        _lookBody = Math.Clamp(bodyWeight, 0f, 1f);
        _lookHead = Math.Clamp(headWeight, 0f, 1f);
        _lookEyes = Math.Clamp(eyesWeight, 0f, 1f);
        _lookClamp = Math.Clamp(clampWeight, 0f, 1f);
    }

    /// <summary>The world point the look-at step turns the head, neck and spine toward.</summary>
    public void SetLookAtPosition(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            throw new ArgumentOutOfRangeException(nameof(position), position, "ANIMATOR: a look-at position is finite.");
        _lookAtPosition = position;
    }

    /// <summary>The current look-at weight.</summary>
    public float LookAtWeight => _lookWeight;

    // After the pose: the receivers of every IK layer, then the look-at turn of spine, neck and head.
    private void RunIK()
    {
        bool any = false;
        for (int l = 0; l < _layers.Count; l++)
        {
            if (_layers[l].Definition is not { IKPass: true })
                continue;
            any = true;
            SceneObject.GetComponents(_ikReceivers);
            for (int i = 0; i < _ikReceivers.Count; i++)
                _ikReceivers[i].OnAnimatorIK(l);
            _ikReceivers.Clear();
        }
        if (!any || _lookWeight <= 0f)
            return;
        FindBones();
        // Each bone turns its share of the way, the spine first so the ones above start from its result.
        Turn(_spine, _lookWeight * _lookBody);
        Turn(_neck, _lookWeight * _lookHead * 0.5f);
        Turn(_head, _lookWeight * _lookHead);
    }

    private void Turn(Transform? bone, float weight)
    {
        if (bone == null || bone.IsDestroyed || weight <= 0f)
            return;
        Vector3 facing = Vector3.Transform(Vector3.UnitZ, bone.Rotation);
        Vector3 wanted = _lookAtPosition - bone.Position;
        if (wanted.LengthSquared() < 1e-8f)
            return;
        wanted = Vector3.Normalize(wanted);
        float cos = Math.Clamp(Vector3.Dot(facing, wanted), -1f, 1f);
        float angle = MathF.Acos(cos);
        Vector3 axis = Vector3.Cross(facing, wanted);
        if (axis.LengthSquared() < 1e-10f)
            return;
        float limit = MathF.PI * (1f - _lookClamp);
        float turn = MathF.Min(angle, limit) * weight;
        Quaternion delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), turn);
        bone.Rotation = Quaternion.Normalize(delta * bone.Rotation);
    }

    private void FindBones()
    {
        if (_bonesFound && (_head == null || !_head.IsDestroyed))
            return;
        _head = FindBone(Transform, HeadBoneNames);
        _neck = FindBone(Transform, s_neckNames);
        _spine = FindBone(Transform, s_spineNames);
        _bonesFound = true;
    }

    private static Transform? FindBone(Transform under, string[] names)
    {
        for (int i = 0; i < under.ChildCount; i++)
        {
            Transform child = under.GetChild(i);
            if (Array.IndexOf(names, child.SceneObject.Name) >= 0)
                return child;
            if (FindBone(child, names) is { } found)
                return found;
        }
        return null;
    }
}
