using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>One action of the character's queue: the calls it makes, and how long it holds the queue.</summary>
public sealed class ActionList
{
    /// <summary>The behaviour the action belongs to (for the record).</summary>
    public Behaviour? behaviour;

    /// <summary>The calls the action makes, in order.</summary>
    public List<Action> action = new();

    /// <summary>Seconds the action occupies the queue.</summary>
    public float actionTime;

    public bool isRunning;

    /// <summary>Queuing it first empties the queue.</summary>
    public bool isForcingToAct;

    /// <summary>It stays first in the queue until it is finished.</summary>
    public bool isSelfEnding;

    public bool isFinished;

    public ActionList() { }

    public ActionList(float actionTime, params Action[] calls)
    {
        this.actionTime = actionTime;
        action.AddRange(calls);
    }

    /// <summary>Makes the action's calls, then marks it running.</summary>
    public void DoAction()
    {
        foreach (var call in action)
        {
            try { call(); }
            catch (Exception e) { Log.Error($"a queued action failed: {e.Message}"); }
        }
        isRunning = true;
    }
}
