using Khiaban.Engine;
using Khiaban.Engine.Animation;

namespace Khiaban.Game;

/// <summary>
/// Runs the character's named, timed sequences of hand interactions (for example "Driving": both hands onto the
/// steering wheel) with the elbows' bend goals and the optional reset reaches. A sequence keeps no state here:
/// its later steps are delayed calls of this behaviour.
/// </summary>
public class InteractionCaller : Behaviour
{
    public CHDriver? m_CHDriver;

    public InteractionSystem? interactionSystem;

    public InteractionAction[] interactionAction = Array.Empty<InteractionAction>();

    protected override void Start()
    {
        m_CHDriver ??= transform.root.gameObject.GetComponent<CHDriver>();
    }

    /// <summary>The sequence of that exact name; the first one when none has it.</summary>
    private InteractionAction? Sequence(string actionx)
    {
        if (interactionAction.Length == 0)
        {
            Log.Warning($"'{name}' has no interaction sequences; '{actionx}' does nothing");
            return null;
        }
        foreach (var a in interactionAction)
            if (a.action == actionx) return a;
        Log.Info($"'{name}' has no interaction sequence '{actionx}': the first one ('{interactionAction[0].action}') runs");
        return interactionAction[0];
    }

    /// <summary>Runs a named sequence: the first step at once, the others after their start times.</summary>
    public void Interact(string actionx)
    {
        var seq = Sequence(actionx);
        if (seq is null) return;
        for (int i = 0; i < seq.interactionBones.Length; i++)
        {
            var e = seq.interactionBones[i];
            if (i == 0) Step(e, seq.interrupt);
            else Timer.Schedule(this, e.startTime, () => Step(e, seq.interrupt));
        }
    }

    private void Step(InteractionBones e, bool interrupt)
    {
        var ik = Solver();
        if (e.leftElboRefrence is not null)
        {
            m_CHDriver?.SetBoneRefrences(HumanBone.LeftLowerArm, e.leftElboRefrence);
            if (ik is not null) ik.GetChain(FullBodyChain.LeftArm).bendGoalWeight = 1f;
        }
        if (e.rightElboRefrence is not null)
        {
            m_CHDriver?.SetBoneRefrences(HumanBone.RightLowerArm, e.rightElboRefrence);
            if (ik is not null) ik.GetChain(FullBodyChain.RightArm).bendGoalWeight = 1f;
        }
        if (interactionSystem && e.interactionObject is not null)
            interactionSystem!.StartInteraction(e.targetBone, e.interactionObject, interrupt);
        if (e.resetInteraction is { } reset)
            Timer.Schedule(this, e.resetTime, () =>
            {
                if (interactionSystem) interactionSystem!.StartInteraction(e.resetBone, reset, true);
            });
    }

    /// <summary>Lets both elbows go: no bend goals, no bend weights.</summary>
    public void DeactivateBendWeights()
    {
        Release(FullBodyChain.LeftArm);
        Release(FullBodyChain.RightArm);
    }

    /// <summary>Resumes a named sequence's paused reaches; an elbow whose goal was the character's own lower arm
    /// is let go.</summary>
    public void Resume(string actionx)
    {
        var seq = Sequence(actionx);
        if (seq is null) return;
        foreach (var e in seq.interactionBones)
        {
            if (interactionSystem) interactionSystem!.ResumeInteraction(e.targetBone);
            if (e.leftElboRefrence is not null && e.leftElboRefrence == (object?)m_CHDriver?.GetCharacterBones(HumanBone.LeftLowerArm))
                Release(FullBodyChain.LeftArm);
            if (e.rightElboRefrence is not null && e.rightElboRefrence == (object?)m_CHDriver?.GetCharacterBones(HumanBone.RightLowerArm))
                Release(FullBodyChain.RightArm);
        }
    }

    private void Release(FullBodyChain arm)
    {
        var ik = Solver();
        if (ik is null) return;
        var chain = ik.GetChain(arm);
        chain.bendGoal = null;
        chain.bendGoalWeight = 0f;
    }

    private FullBodyIK? Solver()
    {
        var ik = m_CHDriver?.ik ?? interactionSystem?.ik;
        return ik ? ik : null;
    }
}
