using System.Numerics;
using Platform;

namespace CritterCrate.Extras.Claw;

/// <summary>The claw crane: steering per physics step from the arrow keys and the held on-screen buttons, the drop
/// (descend, grip firmly or weakly, rise, and maybe travel home and open), the release, and the coins a drop costs.</summary>
public sealed class Manager_ClawMovement : Component
{
    public const string OpenClip = "Claw_Open_New", WeakClip = "Claw_Open_Weak", CloseFromWeakClip = "Claw_Close_From_Weak";
    /// <summary>Cross-fade into every clip, seconds.</summary>
    const float ClipFade = 0.1f;
    const float ReleaseSeconds = 0.55f, PauseSeconds = 1f, HomeOpenSeconds = 1.55f, WallRiseWait = 0.15f;
    const float WeakMin = 2.15f, WeakMax = 2.85f;
    /// <summary>The return home ends within this distance, then snaps.</summary>
    const float HomeReach = 0.05f;
    /// <summary>Share of the remaining way per second of the return, per unit of its length (see ReturnHome).</summary>
    const float ReturnRate = 0.025f;
    /// <summary>The lever is decorative: it tilts no further than this, degrees about each axis, and springs back
    /// upright at <see cref="LeverSpringBack"/> times its tilt rate when not steered.</summary>
    const float LeverMaxTilt = 18f, LeverSpringBack = 2f;

    public bool freePlay = true;
    [Limits(0, 1_000_000)] public int playerCoins = 10;
    public Label coinsTextLabel;
    public GameObject UI_OutOfCoinsPopup;
    public bool UI_ClawButtonUp, UI_ClawButtonDown, UI_ClawButtonLeft, UI_ClawButtonRight;
    public Transform clawHolder;
    [Limits(0.01, 20)] public float movementSpeed = 1;
    [Limits(0.01, 20)] public float dropSpeed = 1;
    /// <summary>Weak-grip chance in ninths.</summary>
    [Limits(0, 9)] public int failRate;
    public bool canMove = true;
    public bool stopMovement;
    public float LimitY = 2.074f;
    public bool shouldReturnHomeAutomatically;
    public Vector3 clawHomePosition, clawDropFromPosition;
    public ClipPlayer clawHeadAnimation;
    public float clawHeadSizeX = 0.3f, clawHeadSizeZ = 0.13f;
    public float boundaryX_Left, boundaryX_Right, boundaryZ_Back, boundaryZ_Forward;
    public Transform clawBoundaryX_Left, clawBoundaryX_Right, clawBoundaryZ_Back, clawBoundaryZ_Forward;
    public Transform topMainMotor, overHeadMotorRailSystem;
    public Vector3 topMainMotorHomePosition, overHeadMotorRailSystemHomePosition;
    public bool isDroppingBall;
    public Transform propJoyStick;
    public float propJoystickSpeed = 2;
    public PrizeCatcherDetector_ClawMachine prizeCatcherDetector;

    /// <summary>Drops started since the scene began; a refused drop does not count.</summary>
    public int drops;
    /// <summary>Weak grips drawn since the scene began.</summary>
    public int weakGrips;
    // The lever's tilt about x and z, degrees, kept apart so each can be held within its limit.
    float leverX, leverZ;
    bool leverSteered;
    // The drop, the release and the weak grip run again and again: each is made when the claw starts and run
    // again (see Routine.endOfRun), with its waits made once too, so a drop allocates nothing.
    Routine drop, release, weakening;
    static readonly WaitSeconds releaseWait = new(ReleaseSeconds), pauseWait = new(PauseSeconds),
        homeOpenWait = new(HomeOpenSeconds), wallRiseWait = new(WallRiseWait);
    readonly WaitSeconds weakWait = new(WeakMin);

    public override void OnStarted()
    {
        clawHomePosition = clawHolder.position;
        if (topMainMotor != null) topMainMotorHomePosition = topMainMotor.position;
        if (overHeadMotorRailSystem != null) overHeadMotorRailSystemHomePosition = overHeadMotorRailSystem.position;
        boundaryX_Left = clawBoundaryX_Left.position.X + clawHeadSizeX;
        boundaryX_Right = clawBoundaryX_Right.position.X - clawHeadSizeX;
        boundaryZ_Back = clawBoundaryZ_Back.position.Z - clawHeadSizeZ;
        boundaryZ_Forward = clawBoundaryZ_Forward.position.Z + clawHeadSizeZ;
        if (UI_OutOfCoinsPopup != null) UI_OutOfCoinsPopup.SetActive(false);
        drop ??= MakeRoutine(dropClaw());
        release ??= MakeRoutine(DropBall());
        weakening ??= MakeRoutine(WeakClaws());
    }

    public override void OnFrame()
    {
        if (coinsTextLabel != null) coinsTextLabel.text = NumberText.Of(playerCoins);
    }

    public override void OnPhysicsStep()
    {
        leverSteered = false;
        if (canMove)
        {
            var keys = Engine.Input;
            if (keys.KeyHeld(Key.O)) openClawButtonInput();
            if (keys.KeyHeld(Key.P)) dropClawButtonInput();
            // A drop started by P takes the steering away at once.
            if (canMove)
            {
                if (Steer(keys, Key.Up, GamepadButton.DpadUp, 0, 1) || UI_ClawButtonUp) clawMoveUp();
                if (Steer(keys, Key.Down, GamepadButton.DpadDown, 0, -1) || UI_ClawButtonDown) clawMoveDown();
                if (Steer(keys, Key.Left, GamepadButton.DpadLeft, -1, 0) || UI_ClawButtonLeft) clawMoveLeft();
                if (Steer(keys, Key.Right, GamepadButton.DpadRight, 1, 0) || UI_ClawButtonRight) clawMoveRight();
            }
        }
        if (!leverSteered) SpringLeverBack();
    }

    // ---- steering ----

    /// <summary>Stick travel that steers: past the dead zone, so a resting stick leaves the claw alone.</summary>
    const float StickSteer = 0.5f;

    /// <summary>An arrow, the d-pad or the left stick pushed one way (x right, y up).</summary>
    static bool Steer(Input keys, Key key, GamepadButton pad, int x, int y) =>
        keys.KeyHeld(key) || keys.GamepadButtonHeld(pad)
        || (x != 0 && keys.axisHorizontal * x > StickSteer) || (y != 0 && keys.axisVertical * y > StickSteer);

    float StepDistance => movementSpeed * Engine.Time.fixedDeltaTime;
    float StepTilt => propJoystickSpeed * Engine.Time.fixedDeltaTime;

    public void clawMoveUp()
    {
        if (clawHolder.position.Z >= boundaryZ_Back) return;
        MoveCarriage(new Vector3(0, 0, StepDistance), withRail: true);
        TiltLever(StepTilt, 0);
    }

    public void clawMoveDown()
    {
        if (clawHolder.position.Z <= boundaryZ_Forward) return;
        MoveCarriage(new Vector3(0, 0, -StepDistance), withRail: true);
        TiltLever(-StepTilt, 0);
    }

    public void clawMoveLeft()
    {
        if (clawHolder.position.X <= boundaryX_Left) return;
        MoveCarriage(new Vector3(-StepDistance, 0, 0), withRail: false);
        TiltLever(0, StepTilt);
    }

    public void clawMoveRight()
    {
        if (clawHolder.position.X >= boundaryX_Right) return;
        MoveCarriage(new Vector3(StepDistance, 0, 0), withRail: false);
        TiltLever(0, -StepTilt);
    }

    /// <summary>The claw and the motor block move together; the rail across the top follows in z only.</summary>
    void MoveCarriage(Vector3 by, bool withRail)
    {
        Translate(clawHolder, by);
        if (topMainMotor != null) Translate(topMainMotor, by);
        if (withRail && overHeadMotorRailSystem != null) Translate(overHeadMotorRailSystem, by);
    }

    /// <summary>Moves along the object's own axes.</summary>
    static void Translate(Transform t, Vector3 local) => t.position += Vector3.Transform(local, t.rotation);

    void TiltLever(float aboutX, float aboutZ)
    {
        leverSteered = true;
        leverX = Math.Clamp(leverX + aboutX, -LeverMaxTilt, LeverMaxTilt);
        leverZ = Math.Clamp(leverZ + aboutZ, -LeverMaxTilt, LeverMaxTilt);
        PoseLever();
    }

    void SpringLeverBack()
    {
        if (leverX == 0 && leverZ == 0) return;
        float back = LeverSpringBack * StepTilt;
        leverX = MathF.Sign(leverX) * MathF.Max(0, MathF.Abs(leverX) - back);
        leverZ = MathF.Sign(leverZ) * MathF.Max(0, MathF.Abs(leverZ) - back);
        PoseLever();
    }

    void PoseLever()
    {
        if (propJoyStick == null) return;
        const float deg = MathF.PI / 180f;
        propJoyStick.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, leverX * deg) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, leverZ * deg);
    }

    // ---- drop and release ----

    public void dropClawButtonInput()
    {
        if (prizeCatcherDetector != null && prizeCatcherDetector.isClawAbovePrizeCatcher)
        {
            openClawButtonInput();
            return;
        }
        // A drop while the release still runs would have the release close the claw on the way down.
        if (isDroppingBall) return;
        if (!freePlay)
        {
            if (playerCoins <= 0)
            {
                if (UI_OutOfCoinsPopup != null && !UI_OutOfCoinsPopup.activeSelf) UI_OutOfCoinsPopup.SetActive(true);
                return;
            }
            playerCoins--;
        }
        drops++;
        canMove = false;
        if (drop == null || !drop.Restart()) drop = StartRoutine(dropClaw());
    }

    public void openClawButtonInput()
    {
        if (!isDroppingBall && (release == null || !release.Restart())) release = StartRoutine(DropBall());
    }

    /// <summary>The release, one run at a time.</summary>
    public IEnumerator<object> DropBall()
    {
        while (true)
        {
            isDroppingBall = true;
            OpenClaw();
            yield return releaseWait;
            CloseClaw();
            isDroppingBall = false;
            yield return Routine.endOfRun;
        }
    }

    public void OpenClaw() => PlayClip(OpenClip, 1);

    public void CloseClaw() => PlayClip(OpenClip, -1);

    /// <summary>From its start forwards, or from its end backwards.</summary>
    void PlayClip(string clip, float speed)
    {
        if (clawHeadAnimation == null) return;
        clawHeadAnimation.speed = speed;
        clawHeadAnimation.Play(clip, ClipFade);
    }

    /// <summary>The weak-grip draw: r uniform in 1..9, weak when r is at most <see cref="failRate"/>.</summary>
    public bool DrawWeakGrip() => Engine.App.RandomRange(1, 10) <= failRate;

    /// <summary>The drop, one run at a time: down, grip, up, and maybe home and open.</summary>
    public IEnumerator<object> dropClaw()
    {
        while (true)
        {
            clawDropFromPosition = clawHomePosition;
            OpenClaw();
            while (clawHolder.position.Y >= LimitY && !stopMovement)
            {
                Translate(clawHolder, new Vector3(0, -dropSpeed * Engine.Time.deltaTime, 0));
                yield return null;
            }
            yield return pauseWait;
            if (stopMovement)
            {
                while (RiseStep()) yield return null;
                yield return wallRiseWait;
                CloseClaw();
            }
            else
            {
                if (DrawWeakGrip())
                {
                    weakGrips++;
                    if (weakening == null || !weakening.Restart()) weakening = StartRoutine(WeakClaws());
                }
                else CloseClaw();
                yield return pauseWait;
                while (RiseStep()) yield return null;
                if (shouldReturnHomeAutomatically)
                {
                    yield return pauseWait;
                    double start = Engine.Time.time;
                    float length = Vector3.Distance(clawHolder.position, clawHomePosition);
                    while (HomeStep(start, length)) yield return null;
                    clawHolder.position = clawHomePosition;
                    OpenClaw();
                    yield return homeOpenWait;
                    CloseClaw();
                }
            }
            Steer();
            yield return Routine.endOfRun;
        }
    }

    /// <summary>One frame of the rise back to the height the drop began at; false once there.</summary>
    bool RiseStep()
    {
        if (!(clawHolder.position.Y <= clawDropFromPosition.Y)) return false;
        Translate(clawHolder, new Vector3(0, dropSpeed * Engine.Time.deltaTime, 0));
        return true;
    }

    /// <summary>One frame of the return home, which began at <paramref name="start"/> that far away: every part
    /// moves a growing share of its remaining way, so the trip starts slowly and speeds up; the share grows by
    /// <see cref="ReturnRate"/> per second per unit of the trip's length. False once home.</summary>
    bool HomeStep(double start, float length)
    {
        if (!(Vector3.Distance(clawHolder.position, clawHomePosition) > HomeReach)) return false;
        float t = Math.Clamp((float)(Engine.Time.time - start) * ReturnRate / MathF.Max(length, 1e-6f), 0, 1);
        clawHolder.position = Vector3.Lerp(clawHolder.position, clawHomePosition, t);
        if (overHeadMotorRailSystem != null) overHeadMotorRailSystem.position = Vector3.Lerp(overHeadMotorRailSystem.position, overHeadMotorRailSystemHomePosition, t);
        if (topMainMotor != null) topMainMotor.position = Vector3.Lerp(topMainMotor.position, topMainMotorHomePosition, t);
        if (propJoyStick != null)
        {
            propJoyStick.localRotation = Quaternion.Slerp(propJoyStick.localRotation, Quaternion.Identity, t);
            leverX *= 1 - t; leverZ *= 1 - t;
        }
        return true;
    }

    void Steer()
    {
        canMove = true;
        stopMovement = false;
    }

    /// <summary>The weak grip, one run at a time: loose for a while, then closed again.</summary>
    public IEnumerator<object> WeakClaws()
    {
        while (true)
        {
            PlayClip(WeakClip, -1);
            weakWait.seconds = WeakMin + (WeakMax - WeakMin) * Engine.App.RandomValue();
            yield return weakWait;
            // A release or a new drop since then has the claw in hand: tightening now would undo it.
            if (clawHeadAnimation != null && clawHeadAnimation.currentClip == WeakClip) PlayClip(CloseFromWeakClip, -1);
            yield return Routine.endOfRun;
        }
    }

    // ---- on-screen controls ----

    /// <summary>The drop button; like P, only while the claw can be steered.</summary>
    public void UI_DropClawButton() { if (canMove) dropClawButtonInput(); }

    /// <summary>The release button; like O, only while the claw can be steered.</summary>
    public void UI_OpenClawButton() { if (canMove) openClawButtonInput(); }

    public void UI_MoveClawLeft() => UI_ClawButtonLeft = true;
    public void UI_MoveClawLeft_Off() => UI_ClawButtonLeft = false;
    public void UI_MoveClawRight() => UI_ClawButtonRight = true;
    public void UI_MoveClawRight_Off() => UI_ClawButtonRight = false;
    public void UI_MoveClawUp() => UI_ClawButtonUp = true;
    public void UI_MoveClawUp_Off() => UI_ClawButtonUp = false;
    public void UI_MoveClawDown() => UI_ClawButtonDown = true;
    public void UI_MoveClawDown_Off() => UI_ClawButtonDown = false;

    /// <summary>The out-of-coins panel's button: ten more coins, no payment involved.</summary>
    public void UI_OutOfCoinsPopup_PurchaseMore()
    {
        playerCoins += 10;
        if (UI_OutOfCoinsPopup != null) UI_OutOfCoinsPopup.SetActive(false);
    }
}
