using System.Numerics;
using Keel.Input;
using Keel.Rendering;
using Keel.Scenes;

namespace T1
{
    /// <summary>Holds the world and UI cameras and converts between their spaces.</summary>
    public abstract class BaseCameraManager : CoreBehaviour
    {
        public const string UICameraName = "UI Camera";

        protected Camera? main;
        [Serialized] protected Camera? ui;

        public Camera? Main => main;

        /// <summary>
        /// The UI camera: an orthographic view of the screen canvases' space (screen pixels, origin bottom-left),
        /// fitted to the screen whenever it is asked for. It draws nothing (the canvases draw themselves, and a
        /// camera that drew would cost a pass over the scene), so it is kept disabled; it serves the conversions.
        /// Made on first use when the scene authors none.
        /// </summary>
        public Camera UI
        {
            get
            {
                if (ui == null || ui.IsDestroyed) ui = CreateUICamera();
                FitToScreen(ui);
                return ui;
            }
        }

        public virtual void ToggleMainCameraActiveDelayed(bool value, int frameDelay) { }

        /// <summary>Projects a world point with the main camera and unprojects the viewport point with the UI camera.</summary>
        public Vector3 WorldPosToUIPos(Vector3 worldPosition)
        {
            if (main == null) return worldPosition;
            var viewport = main.WorldToViewportPoint(worldPosition);
            return UI.ViewportToWorldPoint(viewport);
        }

        private static Camera CreateUICamera()
        {
            var camera = new GameObject(UICameraName).AddComponent<Camera>();
            camera.Orthographic = true;
            camera.ClearFlags = CameraClearFlags.Nothing;
            camera.CullingMask = 0;
            camera.Enabled = false;
            return camera;
        }

        /// <summary>Centred on the screen and looking along +z, so viewport (x, y) lands on pixel (x·width, y·height).</summary>
        private static void FitToScreen(Camera camera)
        {
            float halfHeight = Math.Max(1, Screen.Height) * 0.5f;
            var centre = new Vector3(Math.Max(1, Screen.Width) * 0.5f, halfHeight, 0f);
            if (camera.OrthographicSize != halfHeight) camera.OrthographicSize = halfHeight;
            if (camera.Transform.Position != centre) camera.Transform.Position = centre;
            if (camera.Transform.Rotation != Quaternion.Identity) camera.Transform.Rotation = Quaternion.Identity;
            camera.ResetAspect();
        }
    }
}
