/*
 * Tells a touch's state this frame; `Input.GetTouch` tests press, release, then movement.
 */
namespace Vexel;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}
