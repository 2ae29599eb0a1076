using System.Numerics;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Player;

/// <summary>
/// The player's current input for the character controller: a move vector, a look vector, a jump press and a
/// sprint hold. Every frame it reads the touch controls by name; the input action messages and the setters of
/// on-screen virtual controls write the same fields. It runs before the other every-frame calls so that the
/// controller moves on this frame's input.
/// </summary>
[ExecutionOrder(-100)]
public sealed class CharacterInputs : Behaviour
{
    private const float LookEaseRate = 10f;
    private const float LookDeadLength = 0.01f;

    // Sensitivity (temp – will bind to UI later)

    /// <summary>Factor on the two look axes; the editor offers 0.1 to 5.</summary>
    [Range(0.1, 5)]
    public float lookSensitivity = 2.0f;

    /// <summary>Factor on the two move axes; the editor offers 0.5 to 2.</summary>
    [Range(0.5, 2)]
    public float moveSensitivity = 1.0f;

    /// <summary>x: strafe (right positive), y: forward.</summary>
    [Range(-1, 1)]
    public Vector2 move;

    /// <summary>x: yaw input, y: pitch input (positive y lowers the pitch).</summary>
    [Range(-FieldLimits.Extent, FieldLimits.Extent)]
    public Vector2 look;

    public bool jump;
    public bool sprint;
    public bool analogMovement = true;
    public bool cursorLocked = true;
    public bool cursorInputForLook = true;

    public void MoveInput(Vector2 newMoveDirection) => move = newMoveDirection;

    public void LookInput(Vector2 newLookDirection) => look = newLookDirection;

    public void JumpInput(bool newJumpState) => jump = newJumpState;

    public void SprintInput(bool newSprintState) => sprint = newSprintState;

    public void OnMove(InputValue value) => MoveInput(value.Get<Vector2>());

    public void OnLook(InputValue value)
    {
        if (cursorInputForLook)
        {
            LookInput(value.Get<Vector2>());
        }
    }

    public void OnJump(InputValue value) => JumpInput(value.isPressed);

    public void OnSprint(InputValue value) => SprintInput(value.isPressed);

    protected override void Update()
    {
        var input = Engine.Input;
        move = new Vector2(input.GetAxis(PlayerInputNames.Horizontal) * moveSensitivity, input.GetAxis(PlayerInputNames.Vertical) * moveSensitivity);

        var rawLook = new Vector2(input.GetAxis(PlayerInputNames.LookX) * lookSensitivity, input.GetAxis(PlayerInputNames.LookY) * lookSensitivity);
        if (rawLook.LengthSquared() >= 1e-10f)
        {
            look = rawLook;
        }

        jump = input.GetButtonDown(PlayerInputNames.Jump);
        sprint = input.GetButton(PlayerInputNames.Sprint);
        EaseLook();
    }

    protected override void OnApplicationFocus(bool hasFocus) => SetCursorState(cursorLocked);

    /// <summary>A released drag keeps turning the camera for a few frames while it dies away.</summary>
    private void EaseLook()
    {
        look *= 1f - EngineMath.Clamp01(Time.DeltaTime * LookEaseRate);
        if (look.Length() < LookDeadLength)
        {
            look = Vector2.Zero;
        }
    }

    private void SetCursorState(bool newState) =>
        Engine.Input.CursorLockState = newState ? CursorLockMode.Locked : CursorLockMode.None;
}
