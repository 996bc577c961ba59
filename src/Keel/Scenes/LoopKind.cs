/*
 * Gives the three loop kinds fixed numeric values, 0 to 2.
 */
namespace Keel.Scenes;

internal enum LoopKind
{
    Frame = 0,
    PhysicsStep = 1,
    LateFrame = 2,
}
