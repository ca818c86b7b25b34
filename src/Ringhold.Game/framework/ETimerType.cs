/*
 * Decides whether TimerMgr.Update drops a timer after firing or keeps it.
 */
namespace Frame;

public enum ETimerType
{
    OneShot = 0,
    Repeated = 1,
}
