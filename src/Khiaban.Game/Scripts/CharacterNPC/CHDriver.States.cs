using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Animation;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

public partial class CHDriver
{
    /// <summary>The hands' sequence put on the wheel when the character takes the driver's seat.</summary>
    public const string DrivingSequence = "Driving";

    /// <summary>Enters a state: the character controller, the seat, the hands and the camera that drives the view.</summary>
    public void SetStateMode(CharacterStates targetState)
    {
        if (targetState == CharacterStates.None) return;
        if (cc is not null) cc.enabled = targetState == CharacterStates.Normal;
        switch (targetState)
        {
            case CharacterStates.Driving:
            case CharacterStates.Sitting:
                if (!TakeSeat()) return;
                if (targetState == CharacterStates.Driving)
                {
                    var parts = myCar!.GetComponent<CarParts>();
                    parts?.InteractHandsToSteeringWheel(interactionSystem ? new BodyInteractions(interactionSystem!) : null);
                    if (interactionCaller) interactionCaller!.Interact(DrivingSequence);
                }
                isInCar = true;
                FootView(false);
                CarView(true);
                break;
            case CharacterStates.Normal:
                transform.SetParent(null);
                if (interactionSystem) interactionSystem!.ResumeAll();
                isInCar = false;
                sitPoint = null;
                transform.rotation = Quaternion.Identity;
                ySpeed = -0.5f;
                CarView(false);
                FootView(true);
                break;
            case CharacterStates.NormalToDriving:
                FootView(false);
                CarView(false);
                break;
            case CharacterStates.DrivingToNormal:
                if (interactionCaller) interactionCaller!.DeactivateBendWeights();
                FootView(false);
                CarView(false);
                break;
        }
        defaultState = targetState;
    }

    /// <summary>Becomes a child of the car and takes its driver's seat; false (and no seat) when it is taken.</summary>
    private bool TakeSeat()
    {
        if (!myCar)
        {
            Log.Warning($"character '{name}': no car to sit in");
            return false;
        }
        transform.SetParent(myCar!.transform);
        var parts = myCar.GetComponent<CarParts>();
        sitPoint = parts?.GetDriverSit(gameObject);
        if (sitPoint is null)
        {
            Log.Info($"character '{name}': the driver's seat of '{myCar.name}' is taken");
            return false;
        }
        transform.position = sitPoint.position;
        transform.rotation = sitPoint.rotation;
        return true;
    }

    /// <summary>The on-foot camera on the main camera on or off.</summary>
    private static void FootView(bool on)
    {
        var follow = Camera.main?.GetComponent<CHCameraController>();
        if (follow is not null) follow.enabled = on;
    }

    /// <summary>The car's views on the main camera: on, the chase view (and the K key's views back); off, every one.</summary>
    private static void CarView(bool on)
    {
        var main = Camera.main;
        if (main is null) return;
        var chase = main.GetComponent<CameraSmoothFollow_Child>();
        var switcher = main.GetComponent<CameraSwitcher>();
        if (switcher is not null)
        {
            switcher.enabled = on;
            if (!on)
            {
                if (switcher.orbitCamera is not null) switcher.orbitCamera.enabled = false;
                if (switcher.drivingFPSCamera is not null) switcher.drivingFPSCamera.enabled = false;
            }
            else if (switcher.switcher != CameraSwitcher.Chase)
            {
                // back in the seat the ride looks on through the chase camera
                switcher.switcher = -1;
                switcher.SwitchCamera();
                return;
            }
        }
        if (chase is not null) chase.enabled = on;
    }

    /// <summary>Queues an action; a forcing one empties the queue first.</summary>
    public void AddAction(ActionList action)
    {
        if (action.isForcingToAct) actionsList.Clear();
        actionsList.Add(action);
    }

    private void RunActions(float dt)
    {
        while (actionsList.Count > 0 && actionsList[0].isSelfEnding)
        {
            var f = actionsList[0];
            f.DoAction();
            if (!f.isFinished) return;
            actionsList.RemoveAt(0);
            actionTimer = 0f;
        }
        if (actionsList.Count == 0) return;
        var first = actionsList[0];
        if (!first.isRunning) first.DoAction();
        actionTimer += dt;
        // the action may have emptied or refilled the queue itself
        if (actionsList.Count == 0 || actionsList[0] != first) return;
        if (actionTimer >= first.actionTime)
        {
            actionsList.RemoveAt(0);
            actionTimer = 0f;
        }
    }

    /// <summary>Sets one of the body's references on the full-body solver; none clears it.</summary>
    public void SetBoneRefrences(HumanBone bone, Transform? refrence)
    {
        if (!ik) return;
        switch (bone)
        {
            case HumanBone.LeftFoot: ik!.GetEffector(FullBodyEffector.LeftFoot).target = refrence; break;
            case HumanBone.RightFoot: ik!.GetEffector(FullBodyEffector.RightFoot).target = refrence; break;
            case HumanBone.LeftShoulder: ik!.GetEffector(FullBodyEffector.LeftShoulder).target = refrence; break;
            case HumanBone.RightShoulder: ik!.GetEffector(FullBodyEffector.RightShoulder).target = refrence; break;
            case HumanBone.LeftLowerArm: ik!.GetChain(FullBodyChain.LeftArm).bendGoal = refrence; break;
            case HumanBone.RightLowerArm: ik!.GetChain(FullBodyChain.RightArm).bendGoal = refrence; break;
            case HumanBone.LeftHand: ik!.GetEffector(FullBodyEffector.LeftHand).target = refrence; break;
            case HumanBone.RightHand: ik!.GetEffector(FullBodyEffector.RightHand).target = refrence; break;
        }
    }

    /// <summary>The figure's node of a body bone, or none.</summary>
    public Transform? GetCharacterBones(HumanBone bone) => anim?.humanoid is { } h ? h[bone] : null;
}
