/*
 * Builds a skinned, animated character from tables and simple shapes and saves it through GlbFile.
 * Build creates the nodes from s_bones, binds the skin to them, has AddMesh turn each part's
 * Geometry into a mesh, and then attaches the clips. Bones are known by their index in s_bones:
 * the part builders, the skin weights and the clips use the same numbers, which must also match
 * the order of BoneNames, so inserting or moving a bone means changing them together. Shapes and
 * angles are given in engine space; Mirror and MirrorRotation convert them as they are written to
 * the model.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;

namespace Gorsel.Tools.SampleModels;

/// <summary>
/// The sample hero: a 20-bone skeleton ("Bone_Base" at the feet, "Bip001" with pelvis, spine, neck, head, arms
/// and legs) in a T pose, four skinned meshes on it ("Body" of limb tubes and a head ball, "Hair" a cap,
/// "Hair2" a tail, "Weapon" a blade in the right hand), each with its own material colour, and three looping
/// clips: "idle" (arms down, a slow breath), "walk" (legs and arms swinging, one second a step pair) and
/// "wave" (the right arm raised and waving). About a thousand vertices. Built in the engine's left-handed
/// space and written with x mirrored, as glTF wants; the importer mirrors it back.
/// </summary>
public static class HeroModel
{
    /// <summary>
    /// A tube has 6 rings of 10 vertices plus a centre vertex for each end, 62 in all. Rings also
    /// decides how many rings fall in the blended first quarter of a tube.
    /// </summary>
    private const int Sides = 10, Rings = 6;

    /// <summary>The bone names, parents first.</summary>
    public static readonly string[] BoneNames =
    [
        "Bone_Base", "Bip001", "Bip001 Pelvis", "Bip001 Spine", "Bip001 Neck", "Bip001 Head",
        "Bip001 L UpperArm", "Bip001 L Forearm", "Bip001 L Hand", "Bip001 L Finger0",
        "Bip001 R UpperArm", "Bip001 R Forearm", "Bip001 R Hand", "Bip001 R Finger0",
        "Bip001 L Thigh", "Bip001 L Calf", "Bip001 L Foot",
        "Bip001 R Thigh", "Bip001 R Calf", "Bip001 R Foot",
    ];

    // Parent index and rest position in the model's space (engine axes: y up, x the hero's left).
    private static readonly (int Parent, Vector3 Position)[] s_bones =
    [
        (-1, Vector3.Zero), (-1, Vector3.Zero), (1, new(0f, 0.95f, 0f)), (2, new(0f, 1.1f, 0f)), (3, new(0f, 1.5f, 0f)), (4, new(0f, 1.6f, 0f)),
        (3, new(0.2f, 1.45f, 0f)), (6, new(0.48f, 1.45f, 0f)), (7, new(0.73f, 1.45f, 0f)), (8, new(0.83f, 1.45f, 0f)),
        (3, new(-0.2f, 1.45f, 0f)), (10, new(-0.48f, 1.45f, 0f)), (11, new(-0.73f, 1.45f, 0f)), (12, new(-0.83f, 1.45f, 0f)),
        (2, new(0.1f, 0.92f, 0f)), (14, new(0.1f, 0.5f, 0f)), (15, new(0.1f, 0.08f, 0f)),
        (2, new(-0.1f, 0.92f, 0f)), (17, new(-0.1f, 0.5f, 0f)), (18, new(-0.1f, 0.08f, 0f)),
    ];

    /// <summary>Builds the hero and saves it as a .glb file (a temporary file, then moved into place).</summary>
    public static void Write(string path)
    {
        GlbFile.Save(Build(), path);
    }

    /// <summary>The hero as a glTF model.</summary>
    public static ModelRoot Build()
    {
        ModelRoot model = ModelRoot.CreateModel();
        Scene scene = model.UseScene("Hero");
        var nodes = new Node[s_bones.Length];
        // Parents come before their children in s_bones, so nodes[parent] already exists when a
        // child is made under it.
        for (int i = 0; i < nodes.Length; i++)
        {
            var (parent, position) = s_bones[i];
            // The table holds model-space positions, while a node takes its offset from its
            // parent. No bone is turned at rest, so subtraction is enough: the spine at y 1.1
            // under the pelvis at 0.95 gets 0.15.
            Vector3 local = parent < 0 ? position : position - s_bones[parent].Position;
            nodes[i] = parent < 0 ? scene.CreateNode(BoneNames[i]) : nodes[parent].CreateNode(BoneNames[i]);
            nodes[i].LocalMatrix = Matrix4x4.CreateTranslation(Mirror(local));
        }
        Skin skin = model.CreateSkin("HeroSkin");
        // "Bone_Base" (where a base object hangs) moves nothing: the skin's joints are the 19 bones below "Bip001".
        var joints = new (Node, Matrix4x4)[nodes.Length - 1];
        // Each matrix is the inverse of the bone's rest transform; with translations only, that is
        // the negated position. Joint 0 is bone 1 ("Bip001"), the same shift by one that AddMesh
        // applies to its bone indices.
        for (int i = 1; i < nodes.Length; i++)
            joints[i - 1] = (nodes[i], Matrix4x4.CreateTranslation(-Mirror(s_bones[i].Position)));
        skin.BindJoints(joints);
        skin.Skeleton = nodes[1];

        AddMesh(model, scene, skin, "Body", new Vector4(0.32f, 0.46f, 0.78f, 1f), BuildBody());
        AddMesh(model, scene, skin, "Hair", new Vector4(0.36f, 0.2f, 0.1f, 1f), BuildHair());
        AddMesh(model, scene, skin, "Hair2", new Vector4(0.5f, 0.28f, 0.14f, 1f), BuildTail());
        AddMesh(model, scene, skin, "Weapon", new Vector4(0.85f, 0.85f, 0.9f, 1f), BuildWeapon());

        AddIdle(model, nodes);
        AddWalk(model, nodes);
        AddWave(model, nodes);
        return model;
    }

    /// <summary>
    /// Positions, Normals and Skin run in parallel, one entry per vertex, and Indices counts from 0
    /// within this geometry. A and B are indices into s_bones and must be at least 1, since bone 0
    /// is not a joint; B gets the weight 1 - WeightA.
    /// </summary>
    private sealed class Geometry
    {
        public readonly List<Vector3> Positions = [];
        public readonly List<Vector3> Normals = [];
        public readonly List<(int A, int B, float WeightA)> Skin = [];
        public readonly List<int> Indices = [];
    }

    /// <summary>
    /// The segments are separate closed tubes, not welded together. Each one's start is partly
    /// weighted to the neighbouring bone, which softens the break where a joint bends.
    /// </summary>
    private static Geometry BuildBody()
    {
        var g = new Geometry();
        Tube(g, new(0f, 0.88f, 0f), new(0f, 1.12f, 0f), 0.16f, 2, 2, 0.5f);
        Tube(g, new(0f, 1.1f, 0f), new(0f, 1.5f, 0f), 0.17f, 3, 2, 0.7f);
        Tube(g, new(0f, 1.48f, 0f), new(0f, 1.62f, 0f), 0.06f, 4, 3, 0.8f);
        Ball(g, new(0f, 1.74f, 0f), 0.13f, 5);
        for (int side = 0; side < 2; side++)
        {
            // Bones 6 to 9 are the left arm and 10 to 13 the right, both in the order upper arm,
            // forearm, hand, finger, so the same offsets from b serve either side. The legs at 14
            // and 17 work alike.
            int b = side == 0 ? 6 : 10;
            Tube(g, s_bones[b].Position, s_bones[b + 1].Position, 0.055f, b, 3, 0.8f);
            Tube(g, s_bones[b + 1].Position, s_bones[b + 2].Position, 0.045f, b + 1, b, 0.6f);
            // The hand runs past the finger bone by half the distance between the two: from x 0.73
            // through 0.83 to 0.88. It is weighted to the hand and forearm, so the finger bone
            // moves no vertices.
            Tube(g, s_bones[b + 2].Position, s_bones[b + 3].Position + (s_bones[b + 3].Position - s_bones[b + 2].Position) * 0.5f, 0.04f, b + 2, b + 1, 0.7f);
            int l = side == 0 ? 14 : 17;
            Tube(g, s_bones[l].Position, s_bones[l + 1].Position, 0.075f, l, 2, 0.7f);
            Tube(g, s_bones[l + 1].Position, s_bones[l + 2].Position, 0.06f, l + 1, l, 0.6f);
            // The foot is the last bone of its chain, so the tube's end is a fixed offset instead
            // of a next bone's position.
            Tube(g, s_bones[l + 2].Position, s_bones[l + 2].Position + new Vector3(0f, -0.04f, 0.18f), 0.045f, l + 2, l + 1, 0.8f);
        }
        return g;
    }

    /// <summary>
    /// Slightly larger than the head ball (0.145 against 0.13) and centred 0.03 higher, so the half
    /// ball lies outside the top of the head.
    /// </summary>
    private static Geometry BuildHair()
    {
        var g = new Geometry();
        Ball(g, new(0f, 1.77f, 0.01f), 0.145f, 5, upperOnly: true);
        return g;
    }

    /// <summary>
    /// Bone and parent are both the head, so nothing is blended and the tail follows the head
    /// rigidly.
    /// </summary>
    private static Geometry BuildTail()
    {
        var g = new Geometry();
        Tube(g, new(0f, 1.8f, 0.12f), new(0f, 1.5f, 0.22f), 0.04f, 5, 5, 1f);
        return g;
    }

    /// <summary>
    /// A tube 0.8 long along z, placed relative to the right hand's rest position and weighted to
    /// that bone alone.
    /// </summary>
    private static Geometry BuildWeapon()
    {
        var g = new Geometry();
        Vector3 hand = s_bones[12].Position;
        Tube(g, hand + new Vector3(-0.05f, 0f, -0.1f), hand + new Vector3(-0.05f, 0f, 0.7f), 0.025f, 12, 12, 1f);
        return g;
    }

    // A tube from a to b with closed ends: rings near a blend from `parent` into `bone`.
    private static void Tube(Geometry g, Vector3 a, Vector3 b, float radius, int bone, int parent, float blendUntil)
    {
        // The two ends must differ: a zero-length axis normalizes to NaN and would spoil every
        // vertex of the tube.
        Vector3 axis = Vector3.Normalize(b - a);
        // The helper axis must not be nearly parallel to the tube, or the cross product below
        // shrinks towards zero and has no usable direction. Upright tubes therefore take x, the
        // others y.
        Vector3 side = MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        Vector3 u = Vector3.Normalize(Vector3.Cross(axis, side)), v = Vector3.Cross(axis, u);
        int first = g.Positions.Count;
        for (int r = 0; r < Rings; r++)
        {
            float t = r / (float)(Rings - 1);
            Vector3 centre = Vector3.Lerp(a, b, t);
            // blendUntil is the bone's own weight at end a, rising to 1 a quarter of the way
            // along. With 6 rings t steps by 0.2, so only the first two can blend: for 0.6 the
            // bone gets 0.6, then 0.6 + 0.4 * 0.8 = 0.92, then 1.
            float w = t >= 0.25f ? 1f : blendUntil + (1f - blendUntil) * t / 0.25f;
            for (int s = 0; s < Sides; s++)
            {
                float angle = s * MathF.Tau / Sides;
                Vector3 n = u * MathF.Cos(angle) + v * MathF.Sin(angle);
                g.Positions.Add(centre + n * radius);
                g.Normals.Add(n);
                g.Skin.Add((bone, parent, w));
            }
        }
        for (int r = 0; r + 1 < Rings; r++)
        {
            for (int s = 0; s < Sides; s++)
            {
                // The modulo closes the ring: after side 9 comes side 0 again, so no seam vertices
                // are needed.
                int i0 = first + r * Sides + s, i1 = first + r * Sides + (s + 1) % Sides;
                int j0 = i0 + Sides, j1 = i1 + Sides;
                Quad(g, i0, i1, j1, j0);
            }
        }
        // Each cap repeats the weights of the ring it closes, so it stays in the plane of that
        // ring's blend: blendUntil at a, the bone alone at b.
        Cap(g, a, -axis, first, bone, parent, blendUntil);
        Cap(g, b, axis, first + (Rings - 1) * Sides, bone, bone, 1f);
    }

    /// <summary>
    /// Adds a single centre vertex and a fan of triangles to a ring already in the geometry,
    /// starting at index ring. The ring's vertices are shared with the tube's wall and keep their
    /// sideways normals; only the centre carries the cap's normal.
    /// </summary>
    private static void Cap(Geometry g, Vector3 centre, Vector3 normal, int ring, int bone, int parent, float weight)
    {
        int c = g.Positions.Count;
        g.Positions.Add(centre);
        g.Normals.Add(normal);
        g.Skin.Add((bone, parent, weight));
        for (int s = 0; s < Sides; s++)
        {
            int a = ring + s, b = ring + (s + 1) % Sides;
            // Both windings are tested against the outward normal so each cap faces out.
            Vector3 face = Vector3.Cross(g.Positions[b] - g.Positions[c], g.Positions[a] - g.Positions[c]);
            if (Vector3.Dot(face, normal) >= 0f)
                g.Indices.AddRange([c, b, a]);
            else
                g.Indices.AddRange([c, a, b]);
        }
    }

    private static void Ball(Geometry g, Vector3 centre, float radius, int bone, bool upperOnly = false)
    {
        const int Slices = 12, Stacks = 9;
        int first = g.Positions.Count;
        // The half ball keeps 9 / 2 + 1 = 5 stacks, and the last has phi = PI * 4 / 8, exactly the
        // equator. It is left open underneath.
        int stacks = upperOnly ? Stacks / 2 + 1 : Stacks;
        for (int st = 0; st < stacks; st++)
        {
            float phi = MathF.PI * st / (Stacks - 1);
            for (int sl = 0; sl < Slices; sl++)
            {
                float theta = MathF.Tau * sl / Slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                g.Positions.Add(centre + n * radius);
                g.Normals.Add(n);
                g.Skin.Add((bone, bone, 1f));
            }
        }
        for (int st = 0; st + 1 < stacks; st++)
        {
            for (int sl = 0; sl < Slices; sl++)
            {
                int i0 = first + st * Slices + sl, i1 = first + st * Slices + (sl + 1) % Slices;
                Quad(g, i0, i1, i1 + Slices, i0 + Slices);
            }
        }
    }

    // Two triangles, wound so they face along the vertices' normals (clockwise seen from outside, the engine's front).
    private static void Quad(Geometry g, int a, int b, int c, int d)
    {
        // The first triangle's cross product is compared with the summed normals, and the result
        // orders both triangles. At a ball's top pole a and b coincide, so the product is zero and
        // the else branch runs; its second triangle, a, d, c, is then the one with area.
        Vector3 normal = g.Normals[a] + g.Normals[b] + g.Normals[c];
        Vector3 face = Vector3.Cross(g.Positions[b] - g.Positions[a], g.Positions[c] - g.Positions[a]);
        if (Vector3.Dot(face, normal) < 0f)
            g.Indices.AddRange([a, b, c, a, c, d]);
        else
            g.Indices.AddRange([a, c, b, a, d, c]);
    }

    private static void AddMesh(ModelRoot model, Scene scene, Skin skin, string name, Vector4 colour, Geometry g)
    {
        Material material = model.CreateMaterial(name);
        material.InitializePBRMetallicRoughness();
        // The channel exists because the material was initialized as metallic-roughness just
        // above; the forced Value depends on that order.
        MaterialChannel channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = colour;
        int n = g.Positions.Count;
        // Bytes per vertex: three floats make 12, four ushort joints 8, four float weights 16.
        // Joint slots 3 and 4 stay zero and carry no weight.
        var positions = new byte[n * 12];
        var normals = new byte[n * 12];
        var joints = new byte[n * 8];
        var weights = new byte[n * 16];
        for (int i = 0; i < n; i++)
        {
            Vector3 p = Mirror(g.Positions[i]), q = Mirror(g.Normals[i]);
            WriteFloats(positions, i * 12, p.X, p.Y, p.Z);
            WriteFloats(normals, i * 12, q.X, q.Y, q.Z);
            var (a, b, wa) = g.Skin[i];
            BitConverter.TryWriteBytes(joints.AsSpan(i * 8), (ushort)(a - 1));
            BitConverter.TryWriteBytes(joints.AsSpan(i * 8 + 2), (ushort)(b - 1));
            // When both bones are the same, the whole weight goes into the first slot, so one
            // joint never has its influence split over two.
            if (a == b)
                WriteFloats(weights, i * 16, 1f, 0f, 0f, 0f);
            else
                WriteFloats(weights, i * 16, wa, 1f - wa, 0f, 0f);
        }
        GltfMesh mesh = model.CreateMesh(name);
        MeshPrimitive primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Accessor(model, positions, n, DimensionType.VEC3, EncodingType.FLOAT));
        primitive.SetVertexAccessor("NORMAL", Accessor(model, normals, n, DimensionType.VEC3, EncodingType.FLOAT));
        primitive.SetVertexAccessor("JOINTS_0", Accessor(model, joints, n, DimensionType.VEC4, EncodingType.UNSIGNED_SHORT));
        primitive.SetVertexAccessor("WEIGHTS_0", Accessor(model, weights, n, DimensionType.VEC4, EncodingType.FLOAT));
        // Mirroring x flips every triangle's winding; glTF's front faces are counter-clockwise, the engine's clockwise, which the same flip matches.
        var indices = new byte[g.Indices.Count * 4];
        for (int i = 0; i < g.Indices.Count; i++)
            BitConverter.TryWriteBytes(indices.AsSpan(i * 4), (uint)g.Indices[i]);
        BufferView view = model.UseBufferView(indices, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        Accessor index = model.CreateAccessor();
        index.SetIndexData(view, 0, g.Indices.Count, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(index);
        primitive.Material = material;
        Node node = scene.CreateNode(name);
        node.Mesh = mesh;
        node.Skin = skin;
    }

    /// <summary>
    /// Gives each attribute a tightly packed buffer view of its own. The last format argument turns
    /// normalization off, so joint numbers are read as plain integers.
    /// </summary>
    private static Accessor Accessor(ModelRoot model, byte[] bytes, int count, DimensionType dimensions, EncodingType encoding)
    {
        BufferView view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        Accessor accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, count, new SharpGLTF.Memory.AttributeFormat(dimensions, encoding, false));
        return accessor;
    }

    /// <summary>
    /// The offset is in bytes, not floats. TryWriteBytes reports lack of room only by its return
    /// value, which is ignored here, so the caller must size the array.
    /// </summary>
    private static void WriteFloats(byte[] into, int at, params float[] values)
    {
        for (int i = 0; i < values.Length; i++)
            BitConverter.TryWriteBytes(into.AsSpan(at + i * 4), values[i]);
    }

    private static void AddIdle(ModelRoot model, Node[] nodes)
    {
        var idle = model.CreateAnimation("idle");
        // Keys are whole local rotations from the T pose, not additions to another clip. The left
        // arm points along +x and the right along -x, so lowering them takes opposite signs. First
        // and last keys match, so the loop has no jump.
        Rotate(idle, nodes[6], Vector3.UnitZ, [(0f, -72f), (1f, -69f), (2f, -72f)]);
        Rotate(idle, nodes[10], Vector3.UnitZ, [(0f, 72f), (1f, 69f), (2f, 72f)]);
        Rotate(idle, nodes[3], Vector3.UnitX, [(0f, 0f), (1f, 2f), (2f, 0f)]);
    }

    private static void AddWalk(ModelRoot model, Node[] nodes)
    {
        var walk = model.CreateAnimation("walk");
        (float, float)[] swing = [(0f, 25f), (0.5f, -25f), (1f, 25f)], counter = [(0f, -25f), (0.5f, 25f), (1f, -25f)];
        // Each arm takes the opposite phase to the leg on its own side. Each calf bends 30 degrees
        // midway through its thigh's move from 25 to -25: at 0.25 s on the left, 0.75 s on the
        // right.
        Rotate(walk, nodes[14], Vector3.UnitX, swing);
        Rotate(walk, nodes[17], Vector3.UnitX, counter);
        Rotate(walk, nodes[15], Vector3.UnitX, [(0f, 0f), (0.25f, -30f), (0.5f, 0f), (1f, 0f)]);
        Rotate(walk, nodes[18], Vector3.UnitX, [(0f, 0f), (0.5f, 0f), (0.75f, -30f), (1f, 0f)]);
        RotateTwo(walk, nodes[6], Vector3.UnitZ, -72f, Vector3.UnitX, counter);
        RotateTwo(walk, nodes[10], Vector3.UnitZ, 72f, Vector3.UnitX, swing);
    }

    private static void AddWave(ModelRoot model, Node[] nodes)
    {
        var wave = model.CreateAnimation("wave");
        // Two equal keys hold the left arm down for the whole clip; without this channel the clip
        // would leave it in the T pose.
        Rotate(wave, nodes[6], Vector3.UnitZ, [(0f, -72f), (2f, -72f)]);
        // At -60 degrees the right arm points up and outward. It stays there from 0.4 to 1.6 s
        // while the forearm swings between -20 and -45.
        Rotate(wave, nodes[10], Vector3.UnitZ, [(0f, 72f), (0.4f, -60f), (1.6f, -60f), (2f, 72f)]);
        Rotate(wave, nodes[11], Vector3.UnitZ, [(0f, 0f), (0.4f, -20f), (0.7f, -45f), (1f, -20f), (1.3f, -45f), (1.6f, -20f), (2f, 0f)]);
    }

    private static void Rotate(SharpGLTF.Schema2.Animation animation, Node node, Vector3 axis, (float Time, float Degrees)[] keys)
    {
        var frames = new Dictionary<float, Quaternion>();
        // Keys are stored by time, so a repeated time would replace the earlier key.
        foreach (var (time, degrees) in keys)
            frames[time] = MirrorRotation(Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f));
        animation.CreateRotationChannel(node, frames, true);
    }

    // A fixed turn about one axis, then a swinging one about another.
    private static void RotateTwo(SharpGLTF.Schema2.Animation animation, Node node, Vector3 fixedAxis, float fixedDegrees, Vector3 axis, (float Time, float Degrees)[] keys)
    {
        var frames = new Dictionary<float, Quaternion>();
        Quaternion fixedTurn = Quaternion.CreateFromAxisAngle(fixedAxis, fixedDegrees * MathF.PI / 180f);
        // The right-hand factor acts first, so the arm is lowered and then swung. The other way
        // round, turning a T-pose arm about x would only twist it along its own length. Both turns
        // share one quaternion because they drive the same node's rotation.
        foreach (var (time, degrees) in keys)
            frames[time] = MirrorRotation(Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f) * fixedTurn);
        animation.CreateRotationChannel(node, frames, true);
    }

    /// <summary>
    /// Its own inverse, and used for positions, offsets and normals alike.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Reflecting x keeps turns about x and reverses those about y and z: -72 degrees about z is
    /// written as +72. It must accompany Mirror, or limbs would turn the wrong way on the mirrored
    /// skeleton.
    /// </summary>
    private static Quaternion MirrorRotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
}
