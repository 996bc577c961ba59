
using System.Drawing;
using System.Numerics;
using Keel.Input;
using Keel.Rendering;
using Keel.UI;

namespace T1
{
    /// <summary>Screen visibility of UI rectangles and the bounds of meshes.</summary>
    public static partial class Extensions
    {
        private const int RectCorners = 4;

        // Main thread only, like every caller: one scratch array instead of one per test.
        private static readonly Vector3[] CornerScratch = new Vector3[RectCorners];

        /// <summary>How many of the rectangle's four world corners lie in front of the camera and project inside the screen.</summary>
        public static int CountCornersVisibleFrom(this RectTransform rect, Camera camera)
        {
            rect.GetWorldCorners(CornerScratch);
            var screen = new RectangleF(0f, 0f, Screen.Width, Screen.Height);
            int visible = 0;
            foreach (Vector3 corner in CornerScratch)
            {
                Vector3 point = camera.WorldToScreenPoint(corner);
                if (point.Z > 0f && screen.Contains(point.X, point.Y))
                {
                    visible++;
                }
            }

            return visible;
        }

        public static bool IsFullyVisibleFrom(this RectTransform rect, Camera camera) => rect.CountCornersVisibleFrom(camera) == RectCorners;

        public static bool IsVisibleFrom(this RectTransform rect, Camera camera) => rect.CountCornersVisibleFrom(camera) > 0;

        /// <summary>
        /// The point of the mesh's bounding box, placed, turned and scaled with its object, that is nearest to
        /// <paramref name="point"/>. Without a mesh the point itself.
        /// </summary>
        public static Vector3 GetClosestPointOnRotatedMeshBounds(this MeshRenderer meshRenderer, Vector3 point)
        {
            Mesh? mesh = meshRenderer.Mesh;
            if (mesh is null)
            {
                return point;
            }

            Keel.Scenes.Transform transform = meshRenderer.Transform;
            Bounds bounds = mesh.Bounds;
            Vector3 centre = transform.TransformPoint(bounds.Center);
            Vector3 halfExtents = bounds.Extents * transform.LossyScale;
            Quaternion rotation = transform.Rotation;
            Vector3 local = Vector3.Transform(point - centre, Quaternion.Inverse(rotation));
            Vector3 clamped = Vector3.Clamp(local, -Vector3.Abs(halfExtents), Vector3.Abs(halfExtents));
            return centre + Vector3.Transform(clamped, rotation);
        }

        /// <summary>The union of the meshes' own bounding boxes, each in its mesh's local space, starting from the first.</summary>
        public static Bounds GetTotalBounds(this IReadOnlyList<MeshRenderer> meshRenderers)
        {
            Bounds? total = null;
            for (int i = 0; i < meshRenderers.Count; i++)
            {
                Mesh? mesh = meshRenderers[i].Mesh;
                if (mesh is null)
                {
                    continue;
                }

                total = total is { } sum ? sum.Encapsulate(mesh.Bounds) : mesh.Bounds;
            }

            return total ?? default;
        }
    }
}

/// <summary>On-screen tests against the main camera.</summary>
public static partial class Utils
{
    /// <summary>
    /// Whether any of the world points in front of the camera projects inside the screen. The screen rectangle is taken on first use
    /// and again whenever the window size changes (a desktop window can be resized).
    /// </summary>
    public static bool VisibleByCamera(IReadOnlyList<Vector3> corners, Camera cam)
    {
        if (screenBounds.Width != Screen.Width || screenBounds.Height != Screen.Height)
        {
            screenBounds = new RectangleF(0f, 0f, Screen.Width, Screen.Height);
        }

        for (int i = 0; i < corners.Count; i++)
        {
            Vector3 point = cam.WorldToScreenPoint(corners[i]);
            // A point behind the camera projects mirrored into the screen rectangle, but it is not in view.
            if (point.Z > 0f && screenBounds.Contains(point.X, point.Y))
            {
                return true;
            }
        }

        return false;
    }
}

