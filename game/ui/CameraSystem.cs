using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Kiln;
using Kiln.Tweens;

namespace Forgerun;

/// <summary>
/// The camera rig: the camera hangs under one anchor at a time (workshop, mining, finish) and cuts
/// or flies to the next; during the run the rig itself follows the character along the track,
/// and the sword once the finish has been reached.
/// </summary>
public sealed class CameraSystem : Component
{
    public const string RigName = "Camera Rig";

    /// <summary>The running engine's CameraSystem; throws when it has none (<see cref="TryGet"/> asks first).</summary>
    public static CameraSystem I => EngineInstance<CameraSystem>.Get();
    public static bool TryGet([NotNullWhen(true)] out CameraSystem? instance) => EngineInstance<CameraSystem>.TryGet(out instance);

    public required Transform miningPos;
    public required Transform mergePos;
    public required Transform finishPos;
    public Transform? player;
    /// <summary>Share of the remaining distance the rig closes per frame (clamped to 0..1).</summary>
    public float lerpValue = 0.1f;
    public required Transform camera;
    public Transform? swordController;

    bool _isFinish;

    /// <summary>The finish has been reached: the rig follows the sword.</summary>
    public bool IsFinish => _isFinish;

    protected override void Awake() => EngineInstance<CameraSystem>.Set(this);
    protected override void OnDestroy() => EngineInstance<CameraSystem>.Release(this);

    protected override void Start() => GameManager.I.OnGamePhaseChange += OnOnGamePhaseChange;

    // After the character and the sword have moved in their updates, so the view does not lag a frame.
    protected override void LateUpdate()
    {
        if (!GameManager.TryGet(out var gameManager) || gameManager.currentGamePhase != GamePhase.Game) return;
        var target = _isFinish ? swordController : player;
        if (target == null) return;
        float t = Math.Clamp(lerpValue, 0f, 1f);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + (0f - p.X) * t, p.Y, p.Z + (target.Position.Z - p.Z) * t);
    }

    public void OnOnGamePhaseChange(GamePhase phase)
    {
        switch (phase)
        {
            case GamePhase.Menu:
                _isFinish = false;
                Transform.Position = Vector3.Zero;
                SetMenuCamera();
                break;
            case GamePhase.Merge:
                _isFinish = false;
                SetMergeCamera();
                break;
            case GamePhase.Game:
                SetMiningCamera();
                break;
        }
    }

    public void SetMenuCamera() => CutTo(mergePos);
    public void SetMergeCamera() => CutTo(mergePos);
    /// <summary>
    /// Share of the flight's length the start flight rises at its middle: the straight line from
    /// the workshop to the track grazes the workshop's back wall, which then fills the picture
    /// for a few frames as if the camera went through it.
    /// </summary>
    public float startFlightRise = 0.22f;

    public void SetMiningStartCam() => FlyOver(miningPos, 1f, 1f, startFlightRise);
    public void SetMiningCamera() => FlyTo(miningPos, 1f, 1.5f);

    public void SetFinishCamera()
    {
        _isFinish = true;
        FlyTo(finishPos, 1f, 1.5f);
    }

    void CutTo(Transform anchor)
    {
        // A fly still under way would pull the camera off the anchor it was cut to.
        camera.KillTweens();
        camera.SetParent(anchor, worldPositionStays: true);
        camera.LocalPosition = Vector3.Zero;
        camera.LocalEulerAngles = Vector3.Zero;
    }

    void FlyTo(Transform anchor, float moveSeconds, float rotateSeconds)
    {
        camera.KillTweens();
        camera.SetParent(anchor, worldPositionStays: true);
        camera.MoveLocalTo(Vector3.Zero, moveSeconds);
        camera.RotateLocalTo(Vector3.Zero, rotateSeconds);
    }

    /// <summary>
    /// A fly that arcs up over what lies between: the camera's local position runs from where it
    /// is to the anchor on the same eased timing as <see cref="FlyTo"/>, lifted along world up by
    /// <paramref name="rise"/> × the flight's length at the middle and not at all at the ends.
    /// </summary>
    void FlyOver(Transform anchor, float moveSeconds, float rotateSeconds, float rise)
    {
        camera.KillTweens();
        camera.SetParent(anchor, worldPositionStays: true);
        var from = camera.LocalPosition;
        var lift = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(anchor.Rotation)) * (from.Length() * MathF.Max(rise, 0f));
        float t = 0f;
        Tween.To(() => t, v =>
        {
            t = v;
            camera.LocalPosition = from * (1f - v) + lift * (4f * v * (1f - v));
        }, 1f, moveSeconds, camera.SceneObject);
        camera.RotateLocalTo(Vector3.Zero, rotateSeconds);
    }

    /// <summary>
    /// Builds the rig at the origin with its mining and finish anchors and the main camera. The
    /// workshop anchor and the character belong to the workshop's builder, which fills them in.
    /// </summary>
    public static CameraSystem BuildRig()
    {
        var rig = new SceneObject(RigName);
        // Low enough to see the next row of gates ahead under the top row of the HUD, high enough
        // to look down on the dug ground and the band.
        var mining = Anchor(rig.Transform, "Mining Camera Anchor", new Vector3(0f, 12f, -12f), new Vector3(32f, 0f, 0f));
        // Framed for the window: the band and both kerbs beside the runner, the runner clear of
        // the bottom bar, and in a landscape window nearer as long as the track ahead shows; and
        // the next row of gates in view all the way to it.
        mining.SceneObject.AddComponent(new RunFraming
        {
            keepInView = [new(Ore.BandX - 0.2f, Ore.BandY, 0f), new(0f, 0f, -0.8f), new(0f, 3f, 0f)],
            keepTrackEdgesInView = true,
            lookAhead = [new(0f, 0f, 19.5f)],
            keepRowsInView = true,
        });
        // High enough to look down on the flat blade over the parts it has cut, which stay
        // between the camera and the sword.
        var finish = Anchor(rig.Transform, "Finish Camera Anchor", new Vector3(0f, 7.6f, -8.2f), new Vector3(30f, 0f, 0f));
        finish.SceneObject.AddComponent(new RunFraming
        {
            keepInView = [new(-1.9f, LevelBuilder.FinishBladeHeight, 0f), new(1.9f, LevelBuilder.FinishBladeHeight, 0f), new(0f, 0.6f, 0f)],
            lookAhead = [new(0f, 2.4f, 9f)],
            keepTrackEdgesInView = true,
            maxCloser = 3f,
        });

        var cam = new SceneObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent(new Camera { FieldOfView = 50f, NearClip = 0.1f, FarClip = 400f });
        cam.Transform.SetParent(mining, worldPositionStays: false);

        return rig.AddComponent(new CameraSystem
        {
            miningPos = mining,
            mergePos = mining,
            finishPos = finish,
            camera = cam.Transform,
        });
    }

    static Transform Anchor(Transform parent, string name, Vector3 position, Vector3 euler)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        return o.Transform;
    }
}
