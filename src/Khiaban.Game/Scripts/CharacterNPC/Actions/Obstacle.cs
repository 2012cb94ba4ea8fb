using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Animation;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;

namespace Khiaban.Game;

/// <summary>
/// A scripted traversal: a character standing in its trigger who presses T has the obstacle's actions queued on
/// it; started, it carries the character along a curve from where it stands to <see cref="targetDestination"/>
/// within <see cref="transitionTime"/>, with its enter and exit animations and states, a reach for a door with
/// the left hand, and closing actions queued at the end. The car doors' ways in and out are such traversals.
/// </summary>
public class Obstacle : Behaviour
{
    /// <summary>The key that starts a traversal from the trigger.</summary>
    public const KeyCode ActivationKey = KeyCode.T;

    public bool isActivate;
    public string triggerWithTag = CHDriver.Tag;

    /// <summary>A second key that also starts it (the car doors take E as well), or none.</summary>
    public KeyCode? alternativeKey;

    public ClimbEnterPosition climbEnterPosition = ClimbEnterPosition.Player;
    public Transform? startOverridePos;
    public Vector3 startPosition;
    public Vector3 startScale = Vector3.One;
    public Transform? targetDestination;
    public bool isChangingScale;
    public Vector3 targetScale = Vector3.One;

    /// <summary>Progress (0 .. 1) over elapsed seconds.</summary>
    public AnimationCurve timeCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>The detour's factor over normalised time.</summary>
    public AnimationCurve offsetCurve = AnimationCurve.Constant(0f, 1f, 0f);
    public AnimationCurve scaleCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public Vector3 lerpOffset;
    public float transitionTime = 1f;
    public bool isOverridingRotation;
    public Vector3 direction;
    public string enterAnimationName = "";
    public string exitAnimationName = "";
    public int animParameter;
    public Transform? firstInteractWithDoor;
    public Transform? secondInteractWithDoor;
    public float secondInteractWithDoorInitiateTime;
    public CharacterStates enterCharacterState;
    public CharacterStates exitCharacterState;
    public ActionList[] activateActions = Array.Empty<ActionList>();
    public ActionList[] deactivateActions = Array.Empty<ActionList>();

    /// <summary>Queued on the character as the traversal starts (for example: the car's controls let go).</summary>
    public ActionList[] startActions = Array.Empty<ActionList>();
    public GameObject? player;
    public float timer;

    public void Initialize(GameObject _player) => player = _player;

    private CHDriver? Driver => player ? player!.GetComponent<CHDriver>() : null;

    protected override void OnTriggerStay(Collider other)
    {
        var body = other.gameObject;
        if (body.tag != triggerWithTag) return;
        var driver = body.GetComponent<CHDriver>();
        if (driver is null) return;
        bool asked = Input.GetKeyDown(ActivationKey) || (alternativeKey is { } key && Input.GetKeyDown(key));
        // the HUD's door control stands in for the door's key on a touch screen
        if (!asked && !(alternativeKey is not null && driver.TakeDoorRequest())) return;
        player = body;
        foreach (var a in activateActions)
        {
            a.isRunning = false;
            driver.AddAction(a);
        }
    }

    /// <summary>Starts the traversal for <see cref="player"/>.</summary>
    public void Activate()
    {
        var driver = Driver;
        if (driver is null)
        {
            Log.Warning($"obstacle '{name}' started with no character to carry");
            return;
        }
        var body = player!.transform;
        driver.SetMoveType(MoveType.Free);
        if (enterCharacterState != CharacterStates.None) driver.SetStateMode(enterCharacterState);
        if (climbEnterPosition == ClimbEnterPosition.Override && startOverridePos is not null) body.position = startOverridePos.position;
        startPosition = body.position;
        timer = 0f;
        var animator = FirstChildAnimator();
        if (enterAnimationName.Length > 0 && animator is not null)
        {
            animParameter = NameHash(enterAnimationName);
            if (animator.HasState(enterAnimationName)) animator.Play(enterAnimationName);
            else Log.Warning($"obstacle '{name}': the character has no animation '{enterAnimationName}'");
        }
        if (isOverridingRotation) body.localEulerAngles = direction;
        if (isChangingScale) startScale = body.localScale;
        var hands = driver.interactionSystem;
        if (hands)
        {
            hands!.StopAll();
            if (firstInteractWithDoor is not null) hands.StartInteraction(FullBodyEffector.LeftHand, firstInteractWithDoor, true);
        }
        if (secondInteractWithDoor is not null) Timer.Schedule(this, secondInteractWithDoorInitiateTime, SecondInteraction);
        foreach (var a in startActions)
        {
            a.isRunning = false;
            driver.AddAction(a);
        }
        isActivate = true;
    }

    /// <summary>The delayed second reach for the door, with the left hand.</summary>
    public void SecondInteraction()
    {
        var hands = Driver?.interactionSystem;
        if (hands && secondInteractWithDoor is not null) hands!.StartInteraction(FullBodyEffector.LeftHand, secondInteractWithDoor, true);
    }

    protected override void Update()
    {
        if (!isActivate || !player) return;
        timer += Time.deltaTime;
        bool ending = timer >= transitionTime;
        // the last frame places the character with this frame's timer after the end has set its state
        if (ending) Deactivate();
        Carry();
    }

    private void Carry()
    {
        if (!player) return;
        var body = player!.transform;
        float span = transitionTime > 0f ? transitionTime : 1f;
        float o = offsetCurve.Evaluate(timer / span);
        float d = Math.Clamp(timeCurve.Evaluate(timer), 0f, 1f);
        var destination = (targetDestination?.position ?? startPosition) + lerpOffset * o;
        body.position = startPosition + (destination - startPosition) * d;
        if (isChangingScale)
        {
            float s = Math.Clamp(scaleCurve.Evaluate(timer), 0f, 1f);
            body.localScale = startScale + (targetScale - startScale) * s;
        }
    }

    /// <summary>Ends the traversal: the exit animation and state, walking again, the closing actions queued.</summary>
    public void Deactivate()
    {
        isActivate = false;
        var driver = Driver;
        if (driver is null) return;
        var animator = FirstChildAnimator();
        if (exitAnimationName.Length > 0 && animator is not null)
        {
            animParameter = NameHash(exitAnimationName);
            if (animator.HasState(exitAnimationName)) animator.CrossFadeNormalized(exitAnimationName, 0.15f);
            else Log.Warning($"obstacle '{name}': the character has no animation '{exitAnimationName}'");
        }
        if (exitCharacterState != CharacterStates.None) driver.SetStateMode(exitCharacterState);
        driver.m_MoveType = MoveType.Moving;
        foreach (var a in deactivateActions)
        {
            a.isRunning = false;
            driver.AddAction(a);
        }
    }

    /// <summary>An animation name's number: the same on every run and every machine (FNV-1a).</summary>
    public static int NameHash(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return (int)h;
    }

    private Animator? FirstChildAnimator()
    {
        if (!player || player!.transform.childCount == 0) return null;
        return player.transform.GetChild(0).gameObject.GetComponent<Animator>();
    }
}
