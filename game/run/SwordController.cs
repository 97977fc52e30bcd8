using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Tweens;

namespace Forgerun;

/// <summary>
/// The sword carrier of the sword run: once the character takes a sword it follows the character
/// with a per-frame catch-up, tilts with the swipe and slices what the level puts in its way,
/// each slice costing the sword health. At the finish volume the level's finish show takes the
/// sword over; then it flies on alone through the finish parts, 20 gold each, until its health
/// is gone, and 1.5 seconds later the run ends.
/// </summary>
public sealed class SwordController : Component
{
    public const string SliceObjectTag = "SliceObject";
    public const string FinishTag = "Finish";
    public const string FinishPartTag = "FinishPart";
    public const string EndCheckTag = "EndCheck";

    /// <summary>Gold paid by each finish part cut.</summary>
    /// <summary>What a finish part pays unless its level says otherwise.</summary>
    public const int FinishPartGold = 20;
    /// <summary>Health each finish part costs the sword.</summary>
    public const float FinishPartCost = 5f;
    /// <summary>Speed of the sword through the finish parts, units per second.</summary>
    public const float FinishSpeed = 10f;

    public PlayerController? _playerController;
    /// <summary>The sword is in hand; the per-frame step runs only while true.</summary>
    public bool isSword;
    /// <summary>The holder the sword model sits under.</summary>
    public Transform? swordTransform;
    /// <summary>
    /// The holder's pose beside the character. The finish show moves the holder onto the carrier's
    /// pivot; every new sword puts it back here, or the next run's sword would sit inside the character.
    /// </summary>
    public Vector3 holderPosition, holderAngles;
    /// <summary>
    /// The trigger box that meets what the sword slices, ahead of the character where the slash
    /// lands; apart from the holder so the sword can sit in the character's hand. The finish show
    /// lays it flat with the blade; every new sword puts it back at <see cref="reachPosition"/>.
    /// </summary>
    public Transform? bladeReach;
    public Vector3 reachPosition, reachAngles;
    /// <summary>The holder's angles at the end of a slash: the blade swept across the character's front.</summary>
    public Vector3 slashAngles;
    /// <summary>Seconds of a slash out and back.</summary>
    public float slashOutSeconds = 0.08f, slashBackSeconds = 0.2f;
    public Sword? currentSword;
    /// <summary>A slice blocks further slices for 0.4 s or until the sword leaves the object's volume.</summary>
    public bool isSlicing;
    public float tempRot;
    public float targetRot;
    /// <summary>Degrees of tilt per unit of the swipe's sideways share of the screen.</summary>
    public float rotExponent = 1500f;
    /// <summary>Tilt smoothing rate per second.</summary>
    public float timeExponent = 10f;
    public float swordDamage;
    public float swordHealth;
    public float currentSwordHealth;
    public SceneObject? finishSwordParticle;
    public int currentFinishPartCount;
    public bool isFinish;
    public bool isFinishDone;
    public bool isFinishMove;

    protected override void Start() => GameManager.I.OnGamePhaseChange += OnOnGamePhaseChange;

    public void OnOnGamePhaseChange(GamePhase phase)
    {
        // The sword's flight is heard only on the run: it ends with the run, also in a level left early.
        if (phase != GamePhase.Game) RunSounds.Stop(RunSounds.SwordFlight);
        if (phase != GamePhase.Menu) return;
        isFinish = false;
        isFinishDone = false;
        isFinishMove = false;
        currentFinishPartCount = 0;
    }

    protected override void Update()
    {
        if (!GameManager.TryGet(out var gameManager) || gameManager.currentGamePhase != GamePhase.Game || !isSword) return;
        if (isFinishMove) FinishMovement();
        if (isFinish) return;
        SwordMovement();
        SwordRotation();
        KeepHilt();
    }

    /// <summary>
    /// The tilt turns the carrier about the character's feet; the hilt stays in the hand all the
    /// same, so only the blade leans with the swipe.
    /// </summary>
    void KeepHilt()
    {
        if (swordTransform == null) return;
        swordTransform.LocalPosition = Vector3.Transform(holderPosition, Quaternion.Inverse(Transform.Rotation));
    }

    /// <summary>The front of the slash's reach along the track (the carrier's own z without one).</summary>
    public float ReachFront => ReachBox?.Bounds.Max.Z ?? Transform.Position.Z;

    /// <summary>The back of the slash's reach along the track: what lies behind it the sword has passed.</summary>
    public float ReachBack => ReachBox?.Bounds.Min.Z ?? Transform.Position.Z;

    BoxCollider? reachBox;
    BoxCollider? ReachBox => reachBox is { IsDestroyed: false } ? reachBox : reachBox = bladeReach?.SceneObject.GetComponent<BoxCollider>();

    /// <summary>A quick slash across the front and back to the ready pose, with every hit.</summary>
    void Slash()
    {
        if (swordTransform == null || isFinish) return;
        var holder = swordTransform;
        holder.KillTweens();
        holder.RotateLocalTo(slashAngles, slashOutSeconds).OnComplete(() =>
        {
            if (!isFinish) holder.RotateLocalTo(holderAngles, slashBackSeconds);
        });
    }

    public void SetSword()
    {
        if (currentSword == null) return;
        if (_playerController != null) Transform.Position = _playerController.Transform.Position;
        swordDamage = currentSword.damage;
        swordHealth = currentSword.swordHealth;
        currentSwordHealth = currentSword.swordHealth;

        var sword = currentSword.Transform;
        if (swordTransform != null)
        {
            swordTransform.KillTweens();
            swordTransform.LocalPosition = holderPosition;
            swordTransform.LocalEulerAngles = holderAngles;
            if (bladeReach != null)
            {
                bladeReach.KillTweens();
                bladeReach.LocalPosition = reachPosition;
                bladeReach.LocalEulerAngles = reachAngles;
            }
            sword.KillTweens();
            sword.SetParent(swordTransform, worldPositionStays: true);
            sword.MoveLocalTo(Vector3.Zero, 0.3f);
            sword.RotateLocalTo(Vector3.Zero, 0.3f);
            // It keeps its world size on the way and takes the holder's as it arrives.
            sword.ScaleTo(Vector3.One, 0.3f);
        }
        SetSwordHealth();
        if (Ui_Game.TryGet(out var uiGame)) uiGame.ActiveHealthBar();
        RunSounds.Play("sword_take");
        RunSounds.Loop(RunSounds.SwordFlight);
    }

    public void SetSwordHealth()
    {
        // A sword without health shows an empty bar rather than a division by zero.
        float share = swordHealth > 0f ? currentSwordHealth / swordHealth : 0f;
        if (Ui_Game.TryGet(out var uiGame)) uiGame.SetSwordHealthBar(share, swordHealth, currentSwordHealth);
    }

    void SwordMovement()
    {
        if (_playerController == null) return;
        var p = Transform.Position;
        Transform.Position = p + (_playerController.Transform.Position - p) * 0.6f;
    }

    void SwordRotation()
    {
        float swipe = _playerController?.deltaMousePos.X ?? 0f;
        targetRot = Math.Clamp(swipe * rotExponent, -30f, 30f);
        tempRot += (targetRot - tempRot) * Math.Clamp(timeExponent * Time.DeltaTime, 0f, 1f);
        Transform.EulerAngles = new Vector3(0f, -tempRot, 0f);
    }

    void FinishMovement()
    {
        if (isFinishDone) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, p.Z + Time.DeltaTime * FinishSpeed);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        if (o.CompareTag(SliceObjectTag))
        {
            var slice = o.GetComponent<SliceObject>();
            if (slice != null && !isSlicing) Slice(slice);
        }
        else if (o.CompareTag(FinishTag))
        {
            if (isFinish) return;
            isFinish = true;
            RunSounds.Play("finish");
            if (CameraSystem.TryGet(out var cameraSystem)) cameraSystem.SetFinishCamera();
            EngineInstance<LevelManager>.Value?.currentLevel?.FinishDisplay(this);
        }
        else if (o.CompareTag(FinishPartTag))
        {
            var part = o.GetComponent<FinishPart>();
            if (part == null || part.isSliced) return;
            currentFinishPartCount++;
            currentSwordHealth = Math.Max(currentSwordHealth - FinishPartCost, 0f);
            SetSwordHealth();
            part.PartDisplay();
            CheckFinishPart();
            CurrencyManager.GainGold(part.gold);
            RunSounds.PlayAt("coin", part.Transform.Position);
        }
        else if (o.CompareTag(EndCheckTag))
        {
            currentSwordHealth = 0f;
            CheckFinishPart();
        }
    }

    void Slice(SliceObject slice)
    {
        slice.TakeDamage(swordDamage);
        Slash();
        var player = _playerController;
        if (!slice.isSliced && player != null && !player.interactWithSliceObject)
        {
            isSlicing = true;
            StartRoutine(player.InteractWithSliceObject());
            StartRoutine(ResetSwordSlice());
        }
        currentSwordHealth = Math.Max(currentSwordHealth - slice.damageToSword, 0f);
        SetSwordHealth();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag(SliceObjectTag)) isSlicing = false;
    }

    public void CheckFinishPart()
    {
        // Once the end is on its way a second empty check (the end volume after the last part) starts no second one.
        if (currentSwordHealth > 0f || isFinishDone) return;
        isFinishDone = true;
        StartRoutine(SetGameToEnd());
    }

    public IEnumerator SetGameToEnd()
    {
        yield return Wait.Seconds(1.5f);
        GameManager.I.ChangeGameState(GamePhase.End);
    }

    public IEnumerator ResetSwordSlice()
    {
        yield return Wait.Seconds(0.4f);
        isSlicing = false;
    }
}
