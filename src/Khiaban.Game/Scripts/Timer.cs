using System.Collections;
using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>
/// The delayed call: runs a task once, a number of seconds of game time from now, as a timed
/// sequence on the behaviour that asked for it. If that behaviour's object goes away first the task
/// never runs. There is no cancel.
/// </summary>
public static class Timer
{
    private static readonly DeviceSlot<Behaviour> LastOwnerSlot = new();

    /// <summary>The behaviour that scheduled the most recent delayed call on this device.</summary>
    public static Behaviour? lastOwner => LastOwnerSlot.value;

    public static void Schedule(Behaviour owner, float delay, Action task)
    {
        LastOwnerSlot.value = owner;
        owner.StartCoroutine(Run(delay, task));
    }

    private static IEnumerator Run(float delay, Action task)
    {
        yield return new WaitForSeconds(delay);
        task();
    }
}
