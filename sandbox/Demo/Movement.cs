using System.Numerics;
using Kiln;
using Kiln.Physics;

namespace Shardforge;

/// <summary>
/// The first-person player body of the demo: walks along the ground with the "Vertical" and
/// "Horizontal" axes, jumps with Space, turns the camera with the mouse (cursor locked), and
/// on Escape pauses on the demo's card (<see cref="pauseMenu"/>), or leaves for scene 0 where
/// there is none. While the game is paused it neither reads the keys nor turns. Its children
/// are, in order, the look direction, the head and the ground check. Frame thread only.
/// </summary>
public sealed class Movement : Component
{
    /// <summary>The one player body of the scene.</summary>
    public static Movement? instance => EngineInstance<Movement>.Value;

    public Rigidbody? rb;
    public Transform? look, groundcheck, cam;
    public float speed = 100f;
    public float jumpforce = 50f;
    public float airDrag;
    public float normalDrag;
    public float mousesensitivity = 10f;
    public bool grounded;
    public LayerMask groundlayer = LayerMask.Everything;
    public float groundcheckrange = 3f;
    public float groundheckradius = 0.2f;
    public Vector3 groundNormal;
    public bool jump;
    public float vertical, horizontal;
    public List<Collider> colls = new();
    public float xRotation, desiredX;
    public bool readytojump;
    /// <summary>The pause card Escape opens; without one Escape loads scene 0.</summary>
    public DemoMenu? pauseMenu;

    const float ZeroNormal = 1e-10f;

    protected override void Awake()
    {
        SingleInstance.Claim(this);
    }

    protected override void Start()
    {
        Time.TimeScale = 1f;
        rb = GetComponent<Rigidbody>();
        look = Transform.GetChild(0);
        groundcheck = Transform.GetChild(2);
        groundNormal = Vector3.Zero;
        normalDrag = rb?.Drag ?? 0f;
        readytojump = true;
        Input.CursorLocked = true;
        colls = new List<Collider>(20);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this);
    }

    protected override void Update()
    {
        var engine = SceneObject.Engine;
        // Paused, or in the frame the card resumed: the card's keys and click are not the player's.
        if (engine.IsPaused || engine.PauseChangedFrame == Time.FrameCount)
        {
            jump = false;
            vertical = horizontal = 0f;
            return;
        }
        jump = Input.KeyHeld(Key.Space);
        vertical = Input.GetAxisRaw("Vertical");
        horizontal = Input.GetAxisRaw("Horizontal");
        if (Input.KeyPressed(Key.Escape))
        {
            if (pauseMenu is { IsDestroyed: false })
            {
                pauseMenu.Open();
                return;
            }
            Input.CursorLocked = false;
            engine.Scenes.LoadScene(0);
        }
        GroundCheck();
        Look();
    }

    void GroundCheck()
    {
        if (groundcheck == null) return;
        colls.Clear();
        colls.AddRange(Physics.OverlapSphere(groundcheck.Position, groundheckradius, groundlayer, hitTriggers: false));
        if (colls.Count > 0)
        {
            CancelInvoke(nameof(ResetGround));
            grounded = true;
            var down = -Transform.Up;
            groundNormal = Physics.Raycast(groundcheck.Position, down, out var hit, groundcheckrange, groundlayer) ? hit.Normal : Transform.Up;
            if (rb != null) rb.Drag = normalDrag;
        }
        else if (grounded && !IsInvoking(nameof(ResetGround)))
        {
            Invoke(nameof(ResetGround), ResetGround, 0.2f);
        }
    }

    /// <summary>Off the ground: no ground normal, air drag.</summary>
    public void ResetGround()
    {
        grounded = false;
        groundNormal = Vector3.Zero;
        if (rb != null) rb.Drag = airDrag;
    }

    void Look()
    {
        if (cam == null || look == null) return;
        float mx = Input.GetAxis("Mouse X") * mousesensitivity;
        float my = Input.GetAxis("Mouse Y") * mousesensitivity;
        var euler = cam.LocalEulerAngles;
        desiredX = euler.Y + mx;
        xRotation = Math.Clamp(xRotation - my, -90f, 90f);
        cam.LocalEulerAngles = new Vector3(xRotation, desiredX, euler.Z);
        look.LocalEulerAngles = new Vector3(0f, desiredX, 0f);
    }

    protected override void FixedUpdate()
    {
        if (rb == null || look == null) return;
        if (readytojump && jump && grounded) Jump();
        if (vertical == 0f && horizontal == 0f) return;
        float step = Time.FixedDeltaTime;
        float multiplier = grounded ? 1f : 0.9f;
        if (groundNormal.LengthSquared() < ZeroNormal)
        {
            rb.AddForce(look.Forward * vertical * speed * step * multiplier, ForceMode.Impulse);
            rb.AddForce(look.Right * horizontal * speed * step * multiplier, ForceMode.Impulse);
        }
        else
        {
            rb.AddForce(Vector3.Cross(look.Right, groundNormal) * vertical * speed * step * multiplier, ForceMode.Impulse);
            rb.AddForce(Vector3.Cross(look.Forward, groundNormal) * -(horizontal * speed * step * multiplier), ForceMode.Impulse);
        }
    }

    /// <summary>Pushes the body up (and off the slope it stands on), then waits a moment before the next jump.</summary>
    public void Jump()
    {
        if (rb == null) return;
        float step = Time.FixedDeltaTime;
        var v = rb.Velocity;
        if (v.Y < 0f) rb.Velocity = new Vector3(v.X, 0f, v.Z);
        if (groundNormal.LengthSquared() < ZeroNormal)
        {
            rb.AddForce(Transform.Up * jumpforce * step, ForceMode.Impulse);
        }
        else
        {
            rb.AddForce(Transform.Up * jumpforce * 0.5f * step, ForceMode.Impulse);
            rb.AddForce(groundNormal * jumpforce * 0.5f * step, ForceMode.Impulse);
        }
        readytojump = false;
        grounded = false;
        groundNormal = Vector3.Zero;
        Invoke(nameof(ResetJump), ResetJump, 0.05f);
    }

    public void ResetJump() => readytojump = true;

    /// <summary>The body's vertical velocity.</summary>
    public float GetFallSpeed() => rb?.Velocity.Y ?? 0f;

    /// <summary>The velocity in the look direction's frame: x sideways, y forwards.</summary>
    public Vector2 FindVelRelativeToLook()
    {
        if (rb == null || look == null) return Vector2.Zero;
        float lookAngle = look.EulerAngles.Y;
        var v = rb.Velocity;
        float moveAngle = MathF.Atan2(v.X, v.Z) * (180f / MathF.PI);
        float u = Euler.DeltaAngle(lookAngle, moveAngle);
        float s = v.Length();
        float rad = MathF.PI / 180f;
        return new Vector2(s * MathF.Cos((90f - u) * rad), s * MathF.Cos(u * rad));
    }
}
