using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// The workshop scenery built by code: a plank floor with a back wall, the merge board (a tray
/// of 3 × 5 cells), the upgrade station with the pickaxe holder, the waste bin, the pool of 27
/// items with their level badges, and the run's cast (the character waiting at the start of the run). The run
/// starts at the world origin facing +z; the workshop stands behind it, out of the run's view.
/// </summary>
public static class Workshop
{
    public static readonly Vector3 Origin = new(0f, 0f, -40f);
    public const int Columns = 3;
    public const int Rows = 5;
    public const float CellPitch = 1.8f;
    /// <summary>Height of the cells' top face (where items stand) above the workshop floor level 0.</summary>
    public const float CellTop = 0.24f;
    public const int ItemLevels = 12;
    public const int PickaxeLevels = 12;

    const float ItemVoxel = 0.1f;
    const float CellVoxel = 1.7f / 14f;
    const float PickaxeVoxel = 0.026f;

    static readonly Color Wood = Color.FromHex("8A5A3B");
    static readonly Color WoodDark = Color.FromHex("6B4229");

    /// <summary>What the rest of the scene is wired to: the workshop's root, its merge board and the run's character.</summary>
    public sealed record Parts(SceneObject Root, MergeManager Merge, PlayerController Player);

    /// <summary>Builds the workshop and the run's character, and points the camera rig at them.</summary>
    public static Parts Build(CameraSystem rig)
    {
        var root = new SceneObject("Workshop");
        root.Transform.Position = Origin;

        var cameraAnchor = new SceneObject("Workshop Camera Anchor", root.Transform);
        cameraAnchor.Transform.LocalPosition = new Vector3(0f, 17f, -11.5f);
        cameraAnchor.Transform.LocalEulerAngles = new Vector3(56f, 0f, 0f);
        cameraAnchor.AddComponent(new WorkshopFraming { keepInView = FramedPoints() });

        var scenery = new SceneObject("Workshop Scenery", root.Transform);
        Room(scenery.Transform);
        var cells = Board(scenery.Transform);
        DragSurface(scenery.Transform);
        Highlight(scenery.Transform);
        var station = Station(scenery.Transform);
        var pickaxeParent = Holder(scenery.Transform, out var pickaxes, out var upgradeSparks);
        Bin(scenery.Transform);

        var pool = new SceneObject("Item Pool", root.Transform);
        var items = Items(pool.Transform);

        var run = RunRig.Build();

        var merge = root.AddComponent(new MergeManager
        {
            upgradeStation = station,
            mergeItemList = items,
            gridList = cells,
            mask = WorkshopLayers.Mask(WorkshopLayers.Items),
            dragMask = WorkshopLayers.Mask(WorkshopLayers.DragSurface),
            gridMask = WorkshopLayers.Mask(WorkshopLayers.Board),
            upgradeMask = WorkshopLayers.Mask(WorkshopLayers.Stations),
            mergeEnvironment = scenery,
            mergeItemParent = pool.Transform,
            pickaxe = run.Pickaxe,
            pickaxeParent = pickaxeParent,
            pickaxeList = pickaxes,
            upgradeParticle = upgradeSparks,
            sounds = root.AddComponent<WorkshopSounds>(),
        });

        // The rig is built with the camera; the workshop fills in its own anchor and the
        // character, and the title screen already looks at the workshop.
        rig.mergePos = cameraAnchor.Transform;
        rig.player = run.Player.Transform;
        rig.camera.SetParent(cameraAnchor.Transform, worldPositionStays: false);
        rig.camera.LocalPosition = Vector3.Zero;
        rig.camera.LocalRotation = Quaternion.Identity;
        return new Parts(root, merge, run.Player);
    }

    /// <summary>What the workshop view must show in any window: the board's corners, the station, the holder with its pickaxe, and the bin.</summary>
    static List<Vector3> FramedPoints()
    {
        float bx = Columns * CellPitch * 0.5f + 0.5f, bz = Rows * CellPitch * 0.5f + 0.5f;
        return
        [
            new(-bx, 0f, -bz), new(bx, 0f, -bz), new(-bx, 0f, bz), new(bx, 0f, bz),
            new(-4.4f, 0f, 5.4f), new(-4.4f, 0f, 8.4f), new(-4.4f, 2.2f, 8.4f), new(-4.4f, 2.2f, 5.4f),
            new(4.2f, 0f, 5.7f), new(4.2f, 0f, 7.9f), new(4.2f, 2.4f, 7.9f), new(4.2f, 2.4f, 5.7f),
            new(0.3f, 3.9f, 7.4f), new(-1f, 3.5f, 7.4f), new(1.6f, 3.5f, 7.4f),
        ];
    }

    // ---- scenery ----

    static void Room(Transform parent)
    {
        var floor = new SceneObject("Floor", parent);
        // The planks are toned down so the board and the items stand out on them.
        var floorMaterial = new Material(new Color(0.62f, 0.54f, 0.5f)) { Name = "Workshop Floor" };
        const float tile = 4f;
        for (int x = -4; x <= 4; x++)
            for (int z = -3; z <= 4; z++)
            {
                var t = VoxArt.Spawn(floor.Transform, $"Planks {x},{z}", "models/workshop/workbench_floor.vox", tile / 32f, new Vector3(0.5f, 0.5f, 1f));
                t.Transform.LocalPosition = new Vector3(x * tile, -0.3f, z * tile + 2f);
                t.GetComponent<MeshRenderer>()!.SharedMaterial = floorMaterial;
                // A hair of overlap, so no sky shows through the seams between tiles.
                t.Transform.LocalScale = new Vector3(1.01f, 1f, 1.01f);
                // Every other tile turned half around, so the planks do not repeat in a grid.
                if (((x + z) & 1) != 0) t.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            }

        // Beyond the voxel planks the floor goes on as a flat picture of the same tile, so a wide
        // or tall window never looks past the room's edge into the sky or onto a bare plane.
        var outer = new SceneObject("Outer Floor", parent);
        outer.Transform.LocalPosition = new Vector3(0f, -0.32f, 10f);
        const float outerSize = 240f;
        outer.AddComponent(new MeshFilter { Mesh = Primitives.Plane(outerSize, outerSize) });
        var planks = VoxArt.TopTexture("models/workshop/workbench_floor.vox");
        outer.AddComponent(new MeshRenderer
        {
            Material = planks == null
                ? new Material(Color.FromHex("6E4A35")) { Name = "Outer Floor" }
                // A shade darker than the voxel planks, whose tops catch more light.
                : new Material(new Color(0.55f, 0.48f, 0.44f))
                {
                    Name = "Outer Floor",
                    Texture = planks,
                    TextureScale = new Vector2(outerSize / tile, outerSize / tile),
                    // Tile edges on the voxel tiles' edges (x = 2 + 4k, z = 4k).
                    TextureOffset = new Vector2(0.5f, 0.5f),
                },
        });

        // Wide and as tall as it may be: the camera's flight to the run passes over its top.
        Block(parent, "Back Wall", new Vector3(0f, 5f, 18.3f), new Vector3(240f, 10.6f, 0.6f), Color.FromHex("E9D5B3"));
        Block(parent, "Skirting", new Vector3(0f, 0.05f, 17.9f), new Vector3(240f, 0.7f, 0.3f), WoodDark);
        Block(parent, "Beam", new Vector3(0f, 7.4f, 17.9f), new Vector3(240f, 0.6f, 0.4f), WoodDark);
        for (int i = -5; i <= 5; i++)
            Block(parent, $"Post {i}", new Vector3(i * 4.6f, 3.7f, 17.9f), new Vector3(0.5f, 7.4f, 0.4f), Wood);

        Prop(parent, "Crate", "models/run/obstacle_crate.vox", 0.1f, new Vector3(-5.6f, -0.3f, 11.5f), 14f);
        Prop(parent, "Crate Top", "models/run/obstacle_crate.vox", 0.075f, new Vector3(-5.5f, 0.9f, 11.6f), -8f);
        Prop(parent, "Barrel", "models/run/obstacle_barrel.vox", 0.1f, new Vector3(5.4f, -0.3f, 12f), 0f);
        Prop(parent, "Rock", "models/run/rock.vox", 0.09f, new Vector3(-5.2f, -0.3f, 3.5f), 30f);
        Prop(parent, "Gold Ore", "models/run/ore_gold.vox", 0.09f, new Vector3(4.9f, -0.3f, 5.2f), 20f);
        Prop(parent, "Diamond Ore", "models/run/ore_diamond.vox", 0.09f, new Vector3(5.5f, -0.3f, 4.4f), -25f);
        Prop(parent, "Iron Ore", "models/run/ore_iron.vox", 0.09f, new Vector3(-4.9f, -0.3f, -2.5f), 60f);
    }

    /// <summary>The tray and its cells; the cells in fill order: far row first, each row left to right.</summary>
    static List<Transform> Board(Transform parent)
    {
        var board = new SceneObject("Board", parent);
        var size = new Vector3(Columns * CellPitch + 0.7f, 0.3f, Rows * CellPitch + 0.7f);
        var tray = Block(board.Transform, "Tray", new Vector3(0f, -0.15f, 0f), size, Color.FromHex("3F6C8C"));
        // The tray's rim is on the board's layer but is no cell: a drop there goes home.
        tray.Layer = WorkshopLayers.Board;
        tray.AddComponent(new BoxCollider { Size = Vector3.One });
        Block(board.Transform, "Tray Lip", new Vector3(0f, -0.2f, 0f), size + new Vector3(0.3f, 0f, 0.3f), Color.FromHex("2B4A63"));

        var cellMesh = VoxArt.Load("models/workshop/grid_cell.vox", CellVoxel, new Vector3(0.5f, 0.5f, 1f));
        // A shade darker than the art, so pale items (silver, diamond) still stand out.
        var cellMaterial = new Material(new Color(0.8f, 0.74f, 0.7f)) { Name = "Board Cell" };
        var cells = new List<Transform>(Columns * Rows);
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
            {
                var cell = new SceneObject($"Cell {cells.Count}", board.Transform);
                cell.Tag = WorkshopLayers.GridTag;
                cell.Layer = WorkshopLayers.Board;
                cell.Transform.LocalPosition = CellPosition(col, row);
                cell.AddComponent(new MeshFilter { Mesh = cellMesh });
                cell.AddComponent(new MeshRenderer { SharedMaterial = cellMaterial });
                // Cells meet edge to edge, so every drop on the board lands in one.
                cell.AddComponent(new BoxCollider { Center = new Vector3(0f, -0.15f, 0f), Size = new Vector3(CellPitch, 0.3f, CellPitch) });
                cells.Add(cell.Transform);
            }
        return cells;
    }

    /// <summary>The cell at a column (0 = left) and row (0 = far), relative to the workshop origin.</summary>
    public static Vector3 CellPosition(int column, int row) =>
        new((column - (Columns - 1) * 0.5f) * CellPitch, CellTop, ((Rows - 1) * 0.5f - row) * CellPitch);

    static void DragSurface(Transform parent)
    {
        var surface = new SceneObject("Drag Surface", parent);
        surface.Layer = WorkshopLayers.DragSurface;
        surface.Transform.LocalPosition = new Vector3(0f, CellTop - 0.01f, 4f);
        surface.AddComponent(new BoxCollider { Size = new Vector3(80f, 0.02f, 80f) });
    }

    static void Highlight(Transform parent)
    {
        var highlight = new SceneObject("Drop Highlight", parent);
        var glow = new SceneObject("Glow", highlight.Transform);
        glow.AddComponent(new MeshFilter { Mesh = Primitives.Plane(CellPitch - 0.2f, CellPitch - 0.2f) });
        var renderer = glow.AddComponent(new MeshRenderer
        {
            Material = new Material(DropHighlight.Accept) { Name = "Drop Glow", Unlit = true },
            CastShadows = ShadowMode.Off,
            ReceiveShadows = false,
        });
        glow.SetActive(false);
        highlight.AddComponent(new DropHighlight { glow = renderer });
    }

    static Transform Station(Transform parent)
    {
        var station = StationProp(parent, "Upgrade Station", "models/workshop/upgrade_station.vox", 0.13f, WorkshopLayers.UpgradeTag,
            new Vector3(-2.7f, -0.3f, 6.9f), 12f, new Vector3(0f, 1.1f, 0f), new Vector3(3.1f, 2.2f, 2.6f));

        var sparks = SceneEffects.Ambient(station.Transform, "Forge Sparks", Color.FromHex("FF9A2E"), new Vector3(0f, 1.5f, 0f), new Vector3(2.4f, 0.2f, 1.8f),
            rate: 5f, speed: 1.2f, gravity: -0.6f, size: 0.07f, lifetime: 1.1f);
        // The workshop left alone settles: no sparks until the player is back.
        sparks.SceneObject.AddComponent<IdleEmitter>();
        return station.Transform;
    }

    /// <summary>The holder: a stand with the pickaxe models above it, one per upgrade level (only the current one is shown).</summary>
    static Transform Holder(Transform parent, out List<SceneObject> pickaxes, out ParticleSystem sparks)
    {
        // The collider reaches up to the pickaxe above the stand; items ride over the stand alone.
        StationProp(parent, "Pickaxe Holder", "models/workshop/pickaxe_holder.vox", 0.11f, WorkshopLayers.UpgradeTag,
            new Vector3(0.3f, -0.3f, 7.4f), 0f, new Vector3(0f, 1.9f, 0f), new Vector3(2f, 3.8f, 2f),
            rideCentre: new Vector3(0f, 0.8f, 0f), rideSize: new Vector3(2f, 1.6f, 2f));

        var holder = new SceneObject("Pickaxe Parent", parent);
        holder.Transform.LocalPosition = new Vector3(0.3f, 1.3f, 7.4f);
        holder.Transform.LocalEulerAngles = new Vector3(-12f, -18f, 8f);
        holder.AddComponent(new Showcase { home = parent });

        pickaxes = new List<SceneObject>(PickaxeLevels);
        for (int level = 1; level <= PickaxeLevels; level++)
        {
            var model = VoxArt.Spawn(holder.Transform, $"Pickaxe {level}", $"models/pickaxes/pickaxe_{level:00}.vox", PickaxeVoxel);
            model.Transform.LocalScale = MergeManager.PickaxeScale;
            model.SetActive(false);
            pickaxes.Add(model);
        }

        sparks = Particles(holder.Transform, "Upgrade Sparks", Color.FromHex("FFD75A"));
        sparks.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        sparks.BurstCount = 40;
        sparks.StartSpeed = 4.5f;
        sparks.StartSize = 0.14f;
        sparks.Lifetime = 0.8f;
        sparks.Gravity = 3f;
        sparks.ShapeRadius = 0.6f;
        return holder.Transform;
    }

    static void Bin(Transform parent)
    {
        const float voxel = 0.11f;
        var bin = StationProp(parent, "Waste Bin", "models/workshop/waste_bin.vox", voxel, WorkshopLayers.RecycleTag,
            new Vector3(3.1f, -0.3f, 6.8f), -14f, new Vector3(0f, 1f, 0f), new Vector3(1.9f, 2.2f, 1.9f));

        // The lid hinges on its back edge, at the top of the body.
        var lid = VoxArt.Spawn(bin.Transform, "Lid", "models/workshop/waste_bin_lid.vox", voxel, new Vector3(0.5f, 0f, 0f));
        lid.Transform.LocalPosition = new Vector3(0f, 18 * voxel, 8 * voxel);
        lid.Transform.LocalEulerAngles = WasteBin.LidOpen;

        var burst = Particles(bin.Transform, "Recycle Burst", Color.FromHex("9BEA6A"));
        burst.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        burst.BurstCount = 24;
        burst.StartSpeed = 3f;
        burst.ShapeRadius = 0.5f;
        burst.Gravity = 2f;

        var coins = Particles(bin.Transform, "Coins", Color.FromHex("FFC83D"));
        coins.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        coins.BurstCount = 0;
        coins.MaxParticles = 64;
        coins.Shape = ParticleShape.Cone;
        coins.ConeAngle = 35f;
        coins.ShapeRadius = 0.3f;
        coins.StartSpeed = 6f;
        coins.StartSize = 0.2f;
        coins.Lifetime = 1.1f;
        coins.Gravity = 12f;
        coins.Drag = 0.2f;
        coins.ColorJitter = 0.2f;
        coins.ShrinkOverLifetime = false;
        coins.FadeOverLifetime = true;

        bin.AddComponent(new WasteBin { lid = lid, recycleParticle = burst, moneyParticle = coins });
    }

    // ---- items ----

    static List<MergeItem> Items(Transform pool)
    {
        var labels = new SceneObject("Item Labels");
        labels.AddComponent(new Canvas { SortOrder = -1 });

        var items = new List<MergeItem>(PlayerProgress.SlotCount);
        for (int slot = 0; slot < PlayerProgress.SlotCount; slot++)
        {
            var o = new SceneObject($"Item {slot}", pool);
            o.Tag = WorkshopLayers.ItemTag;
            o.Layer = WorkshopLayers.Items;
            o.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.6f, 0f), Size = new Vector3(1.4f, 1.2f, 1.4f) });

            var visuals = new List<SceneObject>(ItemLevels);
            for (int level = 1; level <= ItemLevels; level++)
            {
                var v = VoxArt.Spawn(o.Transform, $"Level {level}", $"models/items/item_{level:00}.vox", ItemVoxel);
                v.Transform.LocalPosition = CentredInCell(v.GetComponent<MeshFilter>()!.Mesh!.Bounds);
                v.SetActive(false);
                visuals.Add(v);
            }

            var sparkle = Particles(o.Transform, "Merge Burst", Color.FromHex("FFF2B0"));
            sparkle.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
            sparkle.BurstCount = 22;
            sparkle.StartSpeed = 3.6f;
            sparkle.StartSize = 0.13f;
            sparkle.Lifetime = 0.55f;
            sparkle.Gravity = 3f;
            sparkle.ShapeRadius = 0.45f;

            var item = o.AddComponent(new MergeItem
            {
                indexOfThis = slot,
                itemList = visuals,
                mergeParticle = sparkle,
                scaleExponent = 1f,
            });
            item.itemLevelText = Badge(labels.Transform, item);
            o.SetActive(false);
            items.Add(item);
        }
        return items;
    }

    /// <summary>
    /// Where a model stands in its item so that it looks centred on its cell: its footprint
    /// centred, and moved towards the camera by a share of its height, since the camera looks
    /// down at an angle and a tall model otherwise seems to lean into the row behind.
    /// </summary>
    internal static Vector3 CentredInCell(Bounds bounds)
    {
        var c = bounds.Center;
        float height = bounds.Max.Y - bounds.Min.Y;
        return new Vector3(-c.X, 0f, -c.Z - height * 0.25f);
    }

    static Label Badge(Transform canvas, MergeItem item)
    {
        var badge = UiStyle.Image(canvas, $"Badge {item.indexOfThis}", new Vector2(64f, 64f), Color.FromHex("2B1B3D").WithAlpha(0.88f), 32f, Vector2.Zero);
        badge.OutlineWidth = 4f;
        badge.OutlineColor = new Color(1f, 1f, 1f, 0.85f);
        badge.Transform.LocalScale = Vector3.Zero;
        badge.SceneObject.AddComponent(new ItemBadge { item = item });
        var text = UiStyle.TextLabel(badge.Transform, "Level", "1", 44f, Color.White);
        text.Size = new Vector2(64f, 64f);
        text.Embolden = 1.5f;
        text.AutoFit = true;
        return text;
    }

    // ---- helpers ----

    /// <summary>
    /// A station an item is dropped on: its art turned by <paramref name="yaw"/>, a box collider on the
    /// stations' layer (the tag tells which station it is) and, around the same box unless a smaller
    /// one is given, the ride-over box that keeps a dragged item above it.
    /// </summary>
    static SceneObject StationProp(Transform parent, string name, string path, float voxel, string tag, Vector3 position, float yaw,
        Vector3 centre, Vector3 size, Vector3? rideCentre = null, Vector3? rideSize = null)
    {
        var prop = VoxArt.Spawn(parent, name, path, voxel);
        prop.Tag = tag;
        prop.Layer = WorkshopLayers.Stations;
        prop.Transform.LocalPosition = position;
        prop.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        prop.AddComponent(new BoxCollider { Center = centre, Size = size });
        RideOver(prop.Transform, rideCentre ?? centre, rideSize ?? size);
        return prop;
    }

    /// <summary>A box on the drag surface's layer around a tall prop, so a dragged item rides over it instead of sinking into it.</summary>
    static void RideOver(Transform prop, Vector3 centre, Vector3 size)
    {
        var top = new SceneObject("Drag Top", prop);
        top.Layer = WorkshopLayers.DragSurface;
        top.AddComponent(new BoxCollider { Center = centre, Size = size });
    }

    static ParticleSystem Particles(Transform parent, string name, Color color) => SceneEffects.Particles(parent, name, color);

    static void Prop(Transform parent, string name, string path, float voxel, Vector3 position, float yaw)
    {
        var prop = VoxArt.Spawn(parent, name, path, voxel);
        prop.Transform.LocalPosition = position;
        prop.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
    }

    internal static SceneObject Block(Transform parent, string name, Vector3 position, Vector3 size, Color color)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        o.AddComponent(new MeshFilter { Mesh = Primitives.Cube() });
        o.AddComponent(new MeshRenderer { Material = new Material(color) });
        return o;
    }
}
