using System.Numerics;
using Keel.Rendering;

namespace T1
{
    /// <summary>Holds the world and UI cameras and converts between their spaces.</summary>
    public abstract class BaseCameraManager : CoreBehaviour
    {
        protected Camera? main;
        protected Camera? ui;

        public Camera? Main => main;
        public Camera? UI => ui;

        public virtual void ToggleMainCameraActiveDelayed(bool value, int frameDelay) { }

        /// <summary>Projects a world point with the main camera and unprojects the viewport point with the UI camera.</summary>
        public Vector3 WorldPosToUIPos(Vector3 worldPosition)
        {
            if (main == null || ui == null) return worldPosition;
            var viewport = main.WorldToViewportPoint(worldPosition);
            return ui.ViewportToWorldPoint(viewport);
        }
    }
}
