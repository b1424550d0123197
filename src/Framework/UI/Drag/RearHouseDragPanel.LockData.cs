using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;

namespace Framework.UI;

public sealed partial class RearHouseDragPanel
{
    /// <summary>
    /// One locked area of a zone: its lock model ("LockRoot" with "ImgGreyLock", "ImgYellowLock" and the caption
    /// "CommonText/Text", and the frame "Line0" to "Line3"), placed on the area's top edge with the frame around it.
    /// A lock whose model did not load keeps only its level.
    /// </summary>
    public sealed class LockData
    {
        /// <summary>The grey (still locked) image, or none.</summary>
        public Transform? greyLock;

        /// <summary>The yellow (next to unlock) image, or none.</summary>
        public Transform? yellowLock;

        /// <summary>The caption, or none.</summary>
        public Text? text;

        /// <summary>The lock's position in the "lock" list, from 1.</summary>
        public int level;

        /// <summary>The lock model, or none.</summary>
        public SceneObject? go;

        internal LockData(int level, SceneObject? go, int index, int width, int height, string? desc)
        {
            this.level = level;
            this.go = go;
            if (go == null)
                return;
            Vector2 rc = Grid2RowColumn(index);
            float r = rc.X, c = rc.Y, g = gridSize, w = width, h = height;
            float z = (go.Transform.Parent?.Position.Z ?? 0f) + 0.05f;
            if (go.Transform.Find("LockRoot") is { } root)
            {
                root.LocalPosition = new Vector3(0f, -g * h / 2f, 0f);
                greyLock = root.Find("ImgGreyLock");
                yellowLock = root.Find("ImgYellowLock");
                text = root.Find("CommonText/Text")?.SceneObject.GetComponent<Text>();
                if (text != null)
                {
                    text.Value = desc ?? "";
                    text.Color = Color.White;
                }
            }
            float left = leftUpPos.X - (w / 2f + c - 1f) * g;
            go.Transform.Position = new Vector3(left, leftUpPos.Y - (r - 1f) * g, z);
            Line(go, 0, left, leftUpPos.Y - (r - 1f) * g, w * g, z);
            Line(go, 1, left, leftUpPos.Y - (r - 1f + h) * g, w * g, z);
            float middle = leftUpPos.Y - (h / 2f + r - 1f) * g;
            Line(go, 2, leftUpPos.X - (c - 1f) * g, middle, h * g, z);
            Line(go, 3, leftUpPos.X - (c - 1f + w) * g, middle, h * g, z);
        }

        /// <summary>Hides the lock model.</summary>
        internal void Hide()
        {
            if (go != null && !go.IsDestroyed)
                go.SetActive(false);
        }

        /// <summary>The next lock to open: the grey image hides, the yellow shows, the caption turns black.</summary>
        internal void MarkNext()
        {
            greyLock?.SceneObject.SetActive(false);
            yellowLock?.SceneObject.SetActive(true);
            if (text != null && !text.IsDestroyed)
                text.Color = Color.Black;
        }

        // A frame edge is a quad whose local y scale is its length (the engine has no sprite renderer with a drawn size).
        private static void Line(SceneObject go, int n, float x, float y, float length, float z)
        {
            if (go.Transform.Find("Line" + n) is not { } line)
                return;
            line.Position = new Vector3(x, y, z);
            Vector3 s = line.LocalScale;
            line.LocalScale = new Vector3(s.X, length, s.Z);
        }
    }
}
