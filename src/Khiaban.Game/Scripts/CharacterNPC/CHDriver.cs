using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Animation;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

/// <summary>
/// The player's walking character: it walks with the movement axes, turns toward the camera's heading, jumps,
/// runs the actions queued on it, and gets into and out of <see cref="myCar"/> through the car doors' ways in and
/// out. Its state decides which camera drives the view: the on-foot camera, the car's, or neither while it climbs.
/// </summary>
public partial class CHDriver : Behaviour
{
    /// <summary>The E key: out of the car while seated.</summary>
    public const KeyCode ExitKey = KeyCode.E;

    /// <summary>The player's character's tag: what the obstacles' triggers answer to.</summary>
    public const string Tag = "PlayerCharacter";

    public GameObject? myCar;
    public bool isInCar;
    public Transform? sitPoint;
    public MoveType m_MoveType = MoveType.Moving;
    public float runSpeed = 5f;

    /// <summary>Walking speed at full input, metres per second.</summary>
    public float speed = 1.6f;
    public float rotatingLerpSpeed = 4f;

    /// <summary>Turning rate divisor, degrees.</summary>
    public float angleDistanceSpeed = 5f;
    public float jumpForce = 4.2f;
    public float ySpeed;
    public float defaultStepOffset;
    public Transform? transitionMoveTarget;
    public float transitionSpeed;
    public List<ActionList> actionsList = new();
    public States[] states = Array.Empty<States>();
    public CharacterStates defaultState = CharacterStates.None;
    public Animator? anim;
    public FullBodyIK? ik;
    public CharacterController? cc;
    public float vertical, horizontal;
    public float actionTimer;

    /// <summary>The figure's interactions, and the named sequences that drive them.</summary>
    public InteractionSystem? interactionSystem;
    public InteractionCaller? interactionCaller;

    /// <summary>The on-screen movement stick of a touch screen, or none: one more source of the movement axes.</summary>
    public MoveStick? moveStick;

    /// <summary>The frame in which the HUD's door control asked to get in, or −1.</summary>
    public int doorRequestFrame = -1;

    protected override void Start()
    {
        cc ??= GetComponent<CharacterController>();
        if (cc is not null) defaultStepOffset = cc.stepOffset;
        else Log.Warning($"character '{name}' has no character controller: it cannot walk");
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        vertical = Input.GetAxis("Vertical");
        horizontal = Input.GetAxis("Horizontal");
        if (moveStick is not null && moveStick.isActiveAndEnabled)
        {
            vertical = Larger(vertical, moveStick.value.Y);
            horizontal = Larger(horizontal, moveStick.value.X);
        }
        switch (m_MoveType)
        {
            case MoveType.Transition: Slide(dt); break;
            case MoveType.Moving:
                Walk(dt);
                Turn(dt);
                break;
        }
        if ((defaultState is CharacterStates.Driving or CharacterStates.Sitting) && sitPoint is not null)
        {
            transform.position = sitPoint.position;
            transform.rotation = sitPoint.rotation;
        }
        if (anim)
        {
            anim!.SetFloat("MultiAxis", MathF.Abs(vertical) + MathF.Abs(horizontal));
            anim.SetFloat("V_Axis", vertical);
            anim.SetFloat("H_Axis", horizontal);
            anim.SetBool("IsGrounded", cc is not null && cc.isGrounded);
        }
        if (actionsList.Count > 0) RunActions(dt);
        if (isInCar && Input.GetKeyDown(ExitKey)) GetOut();
    }

    private static float Larger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    /// <summary>The HUD's door control: out of the car while seated; on foot, in by the door whose trigger the
    /// character stands in (as E does there).</summary>
    public void UseDoor()
    {
        if (isInCar) GetOut();
        else if (defaultState == CharacterStates.Normal) doorRequestFrame = Time.frameCount;
    }

    /// <summary>The door control was used in this frame or the last (a frame's physics steps come before its
    /// controls), and not yet answered.</summary>
    public bool TakeDoorRequest()
    {
        if (doorRequestFrame < 0 || Time.frameCount - doorRequestFrame > 1) return false;
        doorRequestFrame = -1;
        return true;
    }

    /// <summary>Starts the way out of the seat it holds (also the HUD's get-out control).</summary>
    public void GetOut()
    {
        // already on the way out (the seat is freed as the climb starts): a second press changes nothing
        if (!isInCar || defaultState is not (CharacterStates.Driving or CharacterStates.Sitting)) return;
        var parts = myCar ? myCar!.GetComponent<CarParts>() : null;
        if (parts is null)
        {
            Log.Warning($"character '{name}': no car to get out of");
            return;
        }
        parts.ExitFromCar(gameObject);
    }

    private void Walk(float dt)
    {
        if (cc is null || !cc.enabled) return;
        var d = transform.right * horizontal + transform.forward * vertical;
        float m = d.Length();
        var dir = m > 0.00001f ? new Vector2(d.X / m, d.Z / m) : Vector2.Zero;
        float amount = MathF.Min(m, 1f) * speed * dt;
        cc.Move(new Vector3(dir.X * amount, ySpeed * dt, dir.Y * amount));
        ySpeed += Physics.gravity.Y * dt;
        if (!cc.isGrounded) cc.stepOffset = 0f;
        else
        {
            ySpeed = -0.5f;
            cc.stepOffset = defaultStepOffset;
            if (Input.GetKeyDown(KeyCode.Space)) ySpeed = jumpForce;
        }
    }

    private void Turn(float dt)
    {
        if (MathF.Abs(vertical) + MathF.Abs(horizontal) < 0.1f) return;
        var camera = Camera.main;
        if (camera is null) return;
        float a = transform.localEulerAngles.Y;
        float c = camera.transform.localEulerAngles.Y;
        float delta = ShortestAngle(a, c);
        float t = Math.Clamp(dt * rotatingLerpSpeed * MathF.Abs(delta / angleDistanceSpeed), 0f, 1f);
        transform.localEulerAngles = new Vector3(0f, a + t * delta, 0f);
    }

    /// <summary>The signed shortest turn from <paramref name="from"/> to <paramref name="to"/>, degrees: −180 .. 180.</summary>
    public static float ShortestAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d < 0f) d += 360f;
        return d > 180f ? d - 360f : d;
    }

    private void Slide(float dt)
    {
        if (transitionMoveTarget is null) return;
        var to = transitionMoveTarget.position;
        var from = transform.position;
        float left = Vector3.Distance(from, to);
        float step = transitionSpeed * dt;
        transform.position = left <= step ? to : from + (to - from) / left * step;
    }

    public void SetMoveType(MoveType type, Transform? target = null, float transitionSpeedx = 0f)
    {
        if (type == MoveType.Free && cc is not null) cc.enabled = false;
        if (type == MoveType.Transition)
        {
            transitionMoveTarget = target;
            transitionSpeed = transitionSpeedx;
        }
        m_MoveType = type;
    }

    /// <summary>Stores the movement input; the next frame's axes replace it.</summary>
    public void SetControllAxis(float verticalx, float horizontalx)
    {
        vertical = verticalx;
        horizontal = horizontalx;
    }

    /// <summary>A jump from an on-screen control.</summary>
    public void JumpWithButton() => ySpeed = jumpForce;
}
