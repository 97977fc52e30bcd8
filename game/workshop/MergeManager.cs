using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.Tweens;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// The workshop: the merge board with picking, dragging and dropping, the shop, the waste bin and
/// the upgrade station, and the hand-over of the pickaxe to the character at the start of a run.
/// Every change of the board is written to the progress record and saved at once. Its jobs live in
/// one file each: the board (MergeManager.Board.cs), the shop (MergeManager.Shop.cs), the station
/// and the bin (MergeManager.Stations.cs) and the hand-over (MergeManager.HandOver.cs).
/// </summary>
public sealed partial class MergeManager : Component
{
    /// <summary>The local scale of the pickaxe model on show.</summary>
    public static readonly Vector3 PickaxeScale = new(4f, 3.5f, 4f);
    /// <summary>How far a dragged item floats above the surface under the pointer.</summary>
    public const float DragLift = 0.5f;

    /// <summary>The running engine's MergeManager; throws when it has none (<see cref="TryGet"/> asks first).</summary>
    public static MergeManager I => EngineInstance<MergeManager>.Get();
    public static bool TryGet([NotNullWhen(true)] out MergeManager? instance) => EngineInstance<MergeManager>.TryGet(out instance);

    // Drag state.
    public MergeItem? currentMergeItem;
    public bool isSelected;
    public bool canMerge;
    public bool isRecycle;
    public Transform? dragObject;
    public Transform? freeGrid;
    public Transform? tempGrid;

    // Scene values.
    public List<MergeItem> mergeItemList = new();
    public List<Transform> gridList = new();
    public LayerMask mask;
    public LayerMask dragMask;
    public LayerMask gridMask;
    public LayerMask upgradeMask;
    public required SceneObject mergeEnvironment;
    /// <summary>The upgrade station's prop, where a precious item is dropped to raise the pickaxe.</summary>
    public Transform? upgradeStation;
    public required Transform mergeItemParent;
    public List<SceneObject> newItemList = new();
    public List<SceneObject> mergeUiItems = new();
    /// <summary>The character's pickaxe: the holder is attached to it at the start of a run.</summary>
    public Pickaxe? pickaxe;
    public required Transform pickaxeParent;
    public List<SceneObject> pickaxeList = new();
    /// <summary>Sparks at the pickaxe holder when a better pickaxe appears.</summary>
    public ParticleSystem? upgradeParticle;
    public WorkshopSounds? sounds;

    // Copies of the saved values.
    public int mergeLevel;
    public int highestMergeLevel;
    public int itemCost;

    static PlayerProgress Record => SaveLoad.I.playerProgress;

    protected override void Awake() => EngineInstance<MergeManager>.Set(this);
    protected override void OnDestroy() => EngineInstance<MergeManager>.Release(this);

    protected override void Start()
    {
        GameManager.I.OnGamePhaseChange += OnOnGamePhaseChange;
        LoadMergeItems();
    }

    protected override void Update() => DragAndMove();

    public void OnOnGamePhaseChange(GamePhase phase) => mergeEnvironment.SetActive(phase == GamePhase.Merge);

    /// <summary>The cell a drop at the pointer would land in, or null (no cell there, a UI control, off the screen).</summary>
    public Transform? CellUnderPointer()
    {
        if (!CastPointer(gridMask, blockedByUi: true, out var hit)) return null;
        return hit.Transform.SceneObject.Tag == WorkshopLayers.GridTag ? hit.Transform : null;
    }

    /// <summary>Whether dropping the dragged item on <paramref name="cell"/> would be taken: a free cell or an equal item.</summary>
    public bool WouldTake(Transform cell) =>
        cell.ChildCount == 0 || MergesWith(cell.GetChild(0).SceneObject.GetComponent<MergeItem>());

    /// <summary>An equal, different item; two items of the highest level have no next level to become.</summary>
    bool MergesWith(MergeItem? other) =>
        other != null && currentMergeItem != null && other != currentMergeItem &&
        other.mergeIndex == currentMergeItem.mergeIndex && currentMergeItem.mergeIndex < currentMergeItem.MaxLevel;

    /// <summary>The first cell of <see cref="gridList"/> without an item, or null when the board is full.</summary>
    public Transform? FirstFreeCell()
    {
        foreach (var cell in gridList)
            // The home cell of a dragged item is kept for it: the item may still go back there.
            if (cell.ChildCount == 0 && !(isSelected && cell == tempGrid)) return cell;
        return null;
    }

    MergeItem? FirstParkedItem()
    {
        foreach (var item in mergeItemList)
            if (!item.SceneObject.ActiveSelf) return item;
        return null;
    }

    /// <summary>
    /// Raised when a drop is refused and the item goes home, with the reason and the world point
    /// the item was released at: the panel shows a short note there. A soft sound and a shake of
    /// the item (and of the station for a refused upgrade) come with it.
    /// </summary>
    public event Action<DropRefusal, Vector3>? DropRefused;
    bool refusedThisDrop;

    void SendHome(DropRefusal reason)
    {
        if (currentMergeItem == null || tempGrid == null) return;
        var releasedAt = currentMergeItem.Transform.Position;
        // The grid check after a refused upgrade sends the item home a second time: tell it once.
        bool first = !refusedThisDrop;
        refusedThisDrop = true;
        currentMergeItem.ReturnTo(tempGrid, shake: first);
        if (!first) return;
        sounds?.Refuse();
        var refused = DropRefused;
        if (refused != null) Engine.Guard(this, "DropRefused", () => refused(reason, releasedAt));
    }

    SceneObject? ShownPickaxe()
    {
        foreach (var p in pickaxeList)
            if (p.ActiveSelf) return p;
        return null;
    }

    /// <summary>Shows exactly the model of the current level, growing it in, with sparks.</summary>
    void ShowPickaxe()
    {
        if (mergeLevel < 0 || mergeLevel >= pickaxeList.Count) return;
        for (int i = 0; i < pickaxeList.Count; i++)
            if (i != mergeLevel) pickaxeList[i].SetActive(false);
        var shown = pickaxeList[mergeLevel];
        shown.Transform.LocalScale = Vector3.Zero;
        shown.SetActive(true);
        shown.Transform.ScaleTo(PickaxeScale, 0.2f);
        upgradeParticle?.Play();
        sounds?.Upgrade();
    }

    /// <summary>
    /// Casts the pointer's camera ray against <paramref name="layers"/>. A pointer outside the
    /// screen hits nothing, and so does one over a UI control when <paramref name="blockedByUi"/>:
    /// a press on a button is no pick, a release over one is a drop on nothing.
    /// </summary>
    static bool CastPointer(int layers, bool blockedByUi, out RaycastHit hit)
    {
        hit = default;
        var camera = Camera.Main;
        if (camera == null) return false;
        var p = Input.PointerPosition;
        if (p.X < 0f || p.Y < 0f || p.X > Input.ScreenWidth || p.Y > Input.ScreenHeight) return false;
        if (blockedByUi && Canvas.IsPointerOverUi(p)) return false;
        return Physics.Raycast(camera.ScreenPointToRay(p), out hit, float.PositiveInfinity, layers);
    }
}
