using System.Numerics;
using Keel.Scenes;

namespace Boats
{
    /// <summary>Boat-wide authored settings: the boat template, speeds, borders, effects and looks.</summary>
    public class Resources : Asset
    {
        /// <summary>Width of the drivable band before scaling.</summary>
        public const float borders = 4.5f;

        public Boat? boatTemplate;
        public GameObject? boatPositionText;
        public float boatMaxSpeed = 30f;
        public float borderScale = 1.5f;
        public float collisionSpeedReduction = 0.95f;
        public float minSpeedFromCollision = 0.8f;
        public PoolableVFX? explosionVfx;
        public PoolableVFX? boatCollisionVfx;
        public BoatVisual? playerBoatVisual;
        public List<BoatVisual> boatVisuals = new();

        /// <summary>The lateral limits of the drivable band: half the borders on each side, scaled.</summary>
        public Vector2 GetSides() => new(-borders / 2f * borderScale, borders / 2f * borderScale);

        /// <summary>The bot look for an index, wrapping around the list; none when no looks are authored.</summary>
        public BoatVisual? GetVisual(int index) =>
            boatVisuals.Count == 0 ? null : boatVisuals[T1.Extensions.Wrap(index, boatVisuals.Count)];
    }
}
