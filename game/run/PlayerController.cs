using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.Tweens;

namespace Forgerun;

/// <summary>
/// The running character: during the run it moves forward at a constant speed, steers sideways
/// by the finger's horizontal drag, swings the pickaxe in a fixed rhythm, and reacts to the
/// track's trigger volumes (value gates and their exits, the small gates, the main gate check,
/// the gold and diamond areas). After the sword is taken it is the anchor the sword follows.
/// </summary>
public sealed class PlayerController : Component
{
    /// <summary>How far the character may steer from the track's centre line.</summary>
    public const float SteerLimit = 2.2f;
    /// <summary>
    /// The shortest swing period: gates may push the rhythm to zero or below, and a swing must
    /// still take time, so every swing waits for at least a frame.
    /// </summary>
    public const float MinSwingPeriod = 0.05f;

    /// <summary>The running engine's PlayerController; throws when it has none (<see cref="TryGet"/> asks first).</summary>
    public static PlayerController I => EngineInstance<PlayerController>.Get();
    public static bool TryGet([NotNullWhen(true)] out PlayerController? instance) => EngineInstance<PlayerController>.TryGet(out instance);

    public bool canMove;
    public bool isTouch;
    public Vector3 firstMousePos;
    public Vector3 lastMousePos;
    public Vector3 deltaMousePos;
    public float xDeltaPos;
    public float sensitivity = 6f;
    public float _currentSpeed;
    public float speed = 5.5f;
    public Gate? currentGate;
    public bool isInteractedWithGate;
    public bool interactWithSliceObject;
    public ParticleSystem? gateInteractparticleGreen;
    public ParticleSystem? gateInteractparticleRed;
    public Pickaxe? pickaxe;
    public bool isPickaxe;
    public Transform? pickaxeHand;
    public float pickaxeRate = 0.4f;
    public float currentPickaxeRate;
    public Vector3 digRot = new(100f, 0f, 0f);
    public Vector3 normalRot = new(-50f, 0f, 0f);
    public SwordController? _swordController;
    // Not 9: every bonus item on the end screen can be earned, one after the other.
    public int swordLevel = 0;

    Routine? swing;

    /// <summary>Swings finished since the start (each one called the pickaxe's hit).</summary>
    public int SwingCount { get; private set; }

    protected override void Awake() => EngineInstance<PlayerController>.Set(this);
    protected override void OnDestroy() => EngineInstance<PlayerController>.Release(this);

    protected override void Start() => GameManager.I.OnGamePhaseChange += OnOnGamePhaseChange;

    public void OnOnGamePhaseChange(GamePhase phase)
    {
        if (phase != GamePhase.Game) return;
        canMove = true;
        // A finger already down as the run begins (put down during the hand-over, or held since
        // the last run) steers from where it is now: the drag's last position is from another phase,
        // and measuring from it would throw the character to the side of the track.
        var pointer = Input.PointerPosition;
        firstMousePos = lastMousePos = new Vector3(pointer.X, pointer.Y, 0f);
        isTouch = Input.PointerHeld;
        _currentSpeed = speed;
        currentPickaxeRate = pickaxeRate;
        // A run that ended with the pickaxe still in hand left its swing going: one rhythm at a time.
        StopRoutine(swing);
        swing = StartRoutine(PickaxeHandAnim());
    }

    protected override void Update()
    {
        if (!GameManager.TryGet(out var gameManager) || gameManager.currentGamePhase != GamePhase.Game || !canMove) return;
        if (_swordController != null && _swordController.isFinish) return;
        TouchInput();
        PlayerMovement();
    }

    public void TouchInput()
    {
        if (Input.PointerPressed)
        {
            isTouch = true;
            var p = Input.PointerPosition;
            firstMousePos = new Vector3(p.X, p.Y, 0f);
        }
        if (Input.PointerHeld)
        {
            var p = Input.PointerPosition;
            lastMousePos = new Vector3(p.X, p.Y, 0f);
            float width = Math.Max(1, Input.ScreenWidth);
            deltaMousePos = (lastMousePos - firstMousePos) / width;
            var position = Transform.Position;
            xDeltaPos = Math.Clamp(position.X + deltaMousePos.X * sensitivity, -SteerLimit, SteerLimit);
            Transform.Position = new Vector3(xDeltaPos, position.Y, position.Z);
            firstMousePos = lastMousePos;
        }
        if (Input.PointerReleased) isTouch = false;
    }

    public void PlayerMovement()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, 0f, p.Z + _currentSpeed * Time.DeltaTime);
    }

    /// <summary>The swing period the tweens use: the current rhythm, never below <see cref="MinSwingPeriod"/>.</summary>
    public float SwingPeriod => Math.Max(currentPickaxeRate, MinSwingPeriod);

    public IEnumerator PickaxeHandAnim()
    {
        while (true)
        {
            if (!isPickaxe) yield break;
            yield return Wait.PhysicsStep;
            if (pickaxeHand == null || pickaxeHand.SceneObject.IsDestroyed) yield break;

            pickaxeHand.MoveLocalTo(new Vector3(0f, 1.1f, 1f), SwingPeriod * 0.5f);
            yield return pickaxeHand.RotateLocalTo(digRot, SwingPeriod * 0.5f, RotateMode.Fast).WaitForCompletion();

            pickaxe?.Hit();
            SwingCount++;
            RunSounds.PlayAt("swing", Transform.Position, 0.6f);

            pickaxeHand.MoveLocalTo(new Vector3(0f, 1.3f, 0f), SwingPeriod / 3f);
            yield return pickaxeHand.RotateLocalTo(normalRot, SwingPeriod * 0.5f, RotateMode.Fast).WaitForCompletion();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        switch (o.Tag)
        {
            case RunTags.Gate:
                var gate = o.GetComponent<Gate>();
                if (gate == null) return;
                if (pickaxe != null)
                {
                    pickaxe.isGate = true;
                    pickaxe.currentGate = gate;
                }
                currentGate = gate;
                break;
            case RunTags.Obstacle:
                break;
            case RunTags.GateExit:
                if (isInteractedWithGate) return;
                if (currentGate == null || currentGate.IsDestroyed) return;
                currentGate.SceneObject.SetActive(false);
                isInteractedWithGate = true;
                GateUpgrade(currentGate);
                StartRoutine(ResetGateInteract());
                if (pickaxe != null)
                {
                    pickaxe.isGate = false;
                    pickaxe.currentGate = null;
                }
                break;
            case RunTags.SmallGate:
                var small = o.GetComponent<SmallGate>();
                if (small == null || !small.isActive || isInteractedWithGate) return;
                isInteractedWithGate = true;
                InteractWithSmallGate(small);
                StartRoutine(ResetGateInteract());
                break;
            case RunTags.GoldArea:
                if (pickaxe != null) pickaxe.isGoldArea = true;
                break;
            case RunTags.DiamondArea:
                if (pickaxe != null) pickaxe.isDiamondArea = true;
                break;
            case RunTags.MainGateCheck:
                SetSwordOnHand();
                break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (pickaxe == null) return;
        switch (other.SceneObject.Tag)
        {
            case RunTags.Gate:
                if (isInteractedWithGate) return;
                pickaxe.isGate = false;
                pickaxe.currentGate = null;
                break;
            case RunTags.GoldArea:
                pickaxe.isGoldArea = false;
                break;
            case RunTags.DiamondArea:
                pickaxe.isDiamondArea = false;
                break;
        }
    }

    public void GateUpgrade(Gate gate)
    {
        if (gate.gateValue > 0f) gateInteractparticleGreen?.Play();
        else gateInteractparticleRed?.Play();
        RunSounds.Play("gate");
        switch (gate.gateType)
        {
            case 0:
                currentPickaxeRate += gate.gateValue / -100f;
                break;
            case 1:
                if (pickaxe != null) pickaxe.luckRate -= (int)MathF.Round(gate.gateValue, MidpointRounding.ToEven);
                break;
            case 2:
                if (pickaxe != null) pickaxe.hitStrength += gate.gateValue / 10f;
                break;
        }
    }

    public void InteractWithSmallGate(SmallGate gate)
    {
        if (gate.tempSword == null || gate.tempSword.IsDestroyed) return;
        TakeSword(gate.tempSword);
    }

    public void SetSwordOnHand()
    {
        var swords = SwordManager.I;
        if (swords == null || swords.ironSwords.Count == 0) return;
        // A model level past the templates (an edited save) still gets a sword, the best there is:
        // without one the run would never reach its end.
        int level = Math.Clamp(swords.swordModelLevel, 0, swords.ironSwords.Count - 1);
        TakeSword(swords.ironSwords[level].Instantiate());
    }

    void TakeSword(Sword sword)
    {
        isPickaxe = false;
        if (_swordController != null) _swordController.isSword = true;
        pickaxe?.SceneObject.SetActive(false);
        if (_swordController == null) return;
        _swordController.SceneObject.SetActive(true);
        // The sword taken before this one leaves the hand: the level reset removes only the sword
        // in hand, so one left under the holder would stay there for good.
        var held = _swordController.currentSword;
        if (held != null && held != sword && !held.IsDestroyed) SceneObject.Destroy(held.SceneObject);
        _swordController.currentSword = sword;
        _swordController.SetSword();
    }

    public IEnumerator ResetGateInteract()
    {
        yield return Wait.Seconds(1f);
        isInteractedWithGate = false;
    }

    public IEnumerator InteractWithSliceObject()
    {
        interactWithSliceObject = true;
        float s = _currentSpeed;
        yield return Tween.To(() => _currentSpeed, v => _currentSpeed = v, s * -1.5f, 0.35f, SceneObject).WaitForCompletion();
        yield return Tween.To(() => _currentSpeed, v => _currentSpeed = v, s, 0.15f, SceneObject).WaitForCompletion();
        interactWithSliceObject = false;
    }
}
