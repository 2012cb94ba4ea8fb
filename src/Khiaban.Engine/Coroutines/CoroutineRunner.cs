/*
 * Runs each coroutine as a stack of enumerators. Start and Step both hand over to Resume, which
 * advances the innermost enumerator until something yields a reason to pause, then records it in
 * waitingOn for Step to poll. Stopping, failing and finishing merely set isDone; entries leave the
 * list in the sweep that ends Step, so routines can start or stop others while the list is being
 * walked.
 */
using System.Collections;

namespace Khiaban.Engine.Coroutines;

/// <summary>Steps every coroutine of a device once per frame, after Update.</summary>
internal sealed class CoroutineRunner
{
    private readonly Device _device;
    private readonly List<Coroutine> _running = new();

    public CoroutineRunner(Device device) => _device = device;

    /// <summary>
    /// Includes coroutines already done but not yet swept by Step.
    /// </summary>
    public int count => _running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        // The refused coroutine comes back already done, so a routine that yields it is not held
        // up forever.
        if (owner.isDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Error($"coroutine on '{owner.gameObject.name}' not started: the object is inactive");
            co.isDone = true;
            return co;
        }
        // Added before it runs, so a StopAll called from inside the routine's first stretch finds
        // it.
        _running.Add(co);
        Resume(co); // runs to its first yield now
        return co;
    }

    public void Stop(Coroutine co) => co.isDone = true;

    public void StopAll(Behaviour owner)
    {
        foreach (var co in _running)
            if (co.owner == (object)owner) co.isDone = true;
    }

    /// <summary>Once per frame: resumes every coroutine whose wait is over.</summary>
    public void Step()
    {
        int n = _running.Count; // ones started during this step run from the next frame
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            // One started in frame 10's Update has lastFrame 10, so this step skips it and its
            // second stretch runs in frame 11.
            if (co.isDone || co.lastFrame == _device.time.frameCount) continue;
            // Deactivation ends the coroutine for good; reactivating the object does not continue
            // it.
            if (co.owner.isDestroyed || !co.owner.gameObject.activeInHierarchy) { co.isDone = true; continue; }
            if (co.waitingOn is IYieldInstruction wait)
            {
                bool keep;
                try { keep = wait.keepWaiting; }
                catch (Exception e)
                {
                    Log.Error($"coroutine on '{co.owner.gameObject.name}' failed while waiting: {e.Message}");
                    co.isDone = true;
                    continue;
                }
                if (keep) continue;
            }
            Resume(co);
        }
        _running.RemoveAll(static c => c.isDone);
    }

    private void Resume(Coroutine co)
    {
        co.waitingOn = null;
        co.lastFrame = _device.time.frameCount;
        while (!co.isDone)
        {
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"coroutine {co.owner.GetType().Name} on '{co.owner.gameObject.name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                co.isDone = true;
                return;
            }
            if (co.isDone) return; // stopped from inside
            if (!moved)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { co.isDone = true; return; }
                continue; // the enclosing routine goes on at once
            }
            switch (top.Current)
            {
                case null:
                    return; // next frame
                case IEnumerator nested:
                    // The nested routine's first stretch runs in this same frame.
                    co.stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    // Arming on each yield restarts the wait, so one instance can be reused: 0.5
                    // seconds yielded at time 2 ends at 2.5.
                    w.Arm(_device.time.time);
                    co.waitingOn = w;
                    return;
                case IYieldInstruction instruction:
                    co.waitingOn = instruction;
                    return;
                default:
                    return; // any other value: next frame
            }
        }
    }
}
