using System.Numerics;
using Kiln;
using Kiln.Audio;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.UI;

namespace Shardforge;

/// <summary>
/// The destruction demo's two scenes: scene 0 (<see cref="MenuScene"/>), a title card with the
/// controls, and scene 1 (<see cref="GroundScene"/>), a first-person ground with a ruin, two walls
/// and a watchtower that break in the four destruction modes. The app registers both for
/// <c>--demo</c> and opens the ground; Escape there pauses on a card of the same controls, and a
/// click goes on where the player left.
/// </summary>
public static class DemoScene
{
    public const int MenuScene = 0;
    public const int GroundScene = 1;

    /// <summary>The player's layer: left out of the ground check, the weapon's hits and the crosshair.</summary>
    public const int PlayerLayer = 9;

    /// <summary>World units per voxel of the destructible models.</summary>
    public const float ModelScale = 0.25f;

    static readonly LayerMask NotPlayer = new(~(1 << PlayerLayer));

    /// <summary>Registers both scenes; <paramref name="built"/> hears of every ground built (the autoplay joins it there).</summary>
    public static void Register(SceneManager scenes, Action<DemoRig>? built = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(MenuScene, "Demo Menu", () => BuildMenu());
        scenes.Register(GroundScene, "Demo Ground", () =>
        {
            var rig = BuildGround();
            built?.Invoke(rig);
        });
    }

    /// <summary>Lets <paramref name="script"/> play the ground of <paramref name="rig"/> for at most <paramref name="seconds"/>.</summary>
    public static DemoAutoplay Autoplay(DemoRig rig, ScriptedInput script, float seconds)
    {
        ArgumentNullException.ThrowIfNull(rig);
        ArgumentNullException.ThrowIfNull(script);
        var play = new SceneObject("Demo Autoplay").AddComponent<DemoAutoplay>();
        play.rig = rig;
        play.script = script;
        play.seconds = seconds;
        return play;
    }

    static void Sky()
    {
        RenderSettings.SkyTop = Color.FromHex("6FA8E0");
        RenderSettings.SkyHorizon = Color.FromHex("F1E4CF");
        RenderSettings.AmbientSky = new Color(0.55f, 0.58f, 0.66f);
        RenderSettings.AmbientGround = new Color(0.44f, 0.39f, 0.34f);
        RenderSettings.FogColor = Color.FromHex("E6DCCB");
        RenderSettings.FogDensity = 0.012f;
    }

    /// <summary>Builds the title card in the active scene.</summary>
    public static DemoMenu BuildMenu()
    {
        Sky();
        var cameraObject = new SceneObject("Menu Camera");
        cameraObject.Transform.Position = new Vector3(0f, 3f, -14f);
        cameraObject.Transform.EulerAngles = new Vector3(8f, 0f, 0f);
        cameraObject.AddComponent<Camera>().FieldOfView = 60f;
        Light();
        Floor();

        Card(new SceneObject("Menu Canvas"), "Click to play  ·  Escape quits");
        return new SceneObject("Demo Menu").AddComponent<DemoMenu>();
    }

    /// <summary>The title, the controls and the line saying how to go on, on a dark veil, under <paramref name="canvas"/>.</summary>
    static void Card(SceneObject canvas, string playLine)
    {
        canvas.AddComponent<Canvas>();
        var backdrop = new SceneObject("Backdrop", canvas.Transform).AddComponent<UiImage>();
        backdrop.Anchor = Anchor.FullScreen;
        backdrop.Size = Vector2.Zero;
        backdrop.Color = new Color(0.08f, 0.07f, 0.12f, 0.55f);
        var title = UiStyle.TextLabel(canvas.Transform, "Title", "Destruction Demo", 120f, UiStyle.Gold);
        title.Size = new Vector2(1000f, 160f);
        title.AutoFit = true;
        title.Outline = true;
        title.OutlineColor = Color.FromHex("2B1B3D");
        title.Transform.LocalPosition = new Vector3(0f, 420f, 0f);
        var help = UiStyle.TextLabel(canvas.Transform, "Controls",
            "W A S D / arrows: walk\nMouse: look\nSpace: jump\nLeft button: hit\nRight button: throw the bomb\nWheel: switch weapon\nR: start over\nEscape: pause",
            58f, Color.White);
        help.Size = new Vector2(1000f, 560f);
        help.AutoFit = true;
        help.Transform.LocalPosition = new Vector3(0f, 20f, 0f);
        var play = UiStyle.TextLabel(canvas.Transform, "Play", playLine, 64f, UiStyle.Green);
        play.Size = new Vector2(1000f, 100f);
        play.AutoFit = true;
        play.Outline = true;
        play.OutlineColor = Color.FromHex("1B2B12");
        play.Transform.LocalPosition = new Vector3(0f, -380f, 0f);
    }

    static void Light()
    {
        var lightObject = new SceneObject("Sun");
        lightObject.Transform.Rotation = Euler.FromEuler(50f, -35f, 0f);
        lightObject.AddComponent<DirectionalLight>().Intensity = 0.4f;
    }

    static void Floor()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<MeshFilter>().Mesh = Primitives.Box(new Vector3(80f, 1f, 80f));
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.FromHex("6FA553")) { Name = "Demo Grass" };
        ground.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 80f);
    }

    /// <summary>Builds the destruction ground in the active scene.</summary>
    public static DemoRig BuildGround()
    {
        Sky();
        Light();
        Floor();
        var voxelMaterial = new Material(Color.White) { Name = "Demo Voxels" };
        Sounds();

        var dust = new Template("Hit Dust", () =>
        {
            var o = new SceneObject("Hit Dust");
            var p = o.AddComponent<ParticleSystem>();
            p.BurstCount = 14;
            p.Lifetime = 0.7f;
            p.StartSpeed = 2.5f;
            p.StartSize = 0.09f;
            p.Shape = ParticleShape.Cone;
            p.ConeAngle = 40f;
            return o;
        });

        var targets = new[]
        {
            Target("Ruin", "models/demo/ruin.vox", new Vector3(-13f, 0f, 4f), 0f, VoxelObject.DestructionType.PassiveVoxelRemoval, voxelMaterial, dust),
            Target("Wall", "models/demo/wall.vox", new Vector3(-5f, 0f, 9f), 0f, VoxelObject.DestructionType.ActiveVoxelRemoval, voxelMaterial, dust),
            Target("Watchtower", "models/demo/watchtower.vox", new Vector3(5f, 0f, 8f), 0f, VoxelObject.DestructionType.FragmentationRemoval, voxelMaterial, dust),
            Target("Old Wall", "models/demo/wall.vox", new Vector3(12f, 0f, 1f), -60f, VoxelObject.DestructionType.PreCalculatedFragments, voxelMaterial, dust),
        };
        // Cut loose, the smaller side falls away; cut through or hacked down to stilts, the part
        // above falls as one piece, tipped towards the cut. Not the whole tower as one body, which
        // a cut through the legs leaves standing upright on its own hull.
        targets[2].collapse = true;
        targets[2].SceneObject.AddComponent<Demo_Support>();
        // What a hit leaves standing on nothing falls: as the old wall's prepared fragments, or as
        // pieces of the ruin and the wall. (The tower has its collapse check and its legs.)
        foreach (int t in new[] { 0, 1, 3 }) targets[t].SceneObject.AddComponent<Demo_Footing>();
        // Debris cubes fade out after a while, and only so many stay, so a long session keeps its frame rate.
        targets[1].debrisBudget = new DebrisBudget { lifetime = 6f, maxCount = 250 };

        // The player: a body with two spheres; children in order: look, head, ground check.
        var player = new SceneObject("Player");
        player.Layer = PlayerLayer;
        player.Transform.Position = new Vector3(0f, 0.05f, -8f);
        var body = player.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.Drag = 5f;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        var feet = player.AddComponent<SphereCollider>();
        feet.Radius = 0.4f;
        feet.Center = new Vector3(0f, 0.4f, 0f);
        var chest = player.AddComponent<SphereCollider>();
        chest.Radius = 0.35f;
        chest.Center = new Vector3(0f, 1.2f, 0f);
        // The eyes are in the body too, a little behind its front: walls and overhangs stop the
        // body before the camera's near plane reaches them.
        var skull = player.AddComponent<SphereCollider>();
        skull.Radius = 0.3f;
        skull.Center = new Vector3(0f, 1.6f, 0f);
        var look = new SceneObject("Look", player.Transform);
        look.Layer = PlayerLayer;
        var head = new SceneObject("Head", player.Transform, new Vector3(0f, 1.6f, 0f));
        head.Layer = PlayerLayer;
        var check = new SceneObject("GroundCheck", player.Transform, new Vector3(0f, 0.02f, 0f));
        check.Layer = PlayerLayer;

        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = head.Transform.Position;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 70f;
        camera.NearClip = 0.05f;
        camera.FarClip = 150f;
        var follow = cameraObject.AddComponent<CameraController>();
        follow.head = head.Transform;
        follow.smooth = 12f;

        var movement = player.AddComponent<Movement>();
        movement.speed = 30f;
        movement.jumpforce = 320f;
        movement.airDrag = 0.4f;
        movement.mousesensitivity = 1.2f;
        movement.groundlayer = NotPlayer;
        movement.groundheckradius = 0.25f;
        movement.groundcheckrange = 3f;
        movement.cam = camera.Transform;

        var bomb = BombTemplate(voxelMaterial);
        var weapons = new[]
        {
            Weapon(camera, "Pickaxe", "models/pickaxes/pickaxe_05.vox", voxelMaterial, hitStrength: 1f, fireCycle: 0.3f, hitRadius: 1f),
            Weapon(camera, "Crystal Pickaxe", "models/pickaxes/pickaxe_12.vox", voxelMaterial, hitStrength: 2.5f, fireCycle: 0.6f, hitRadius: 1.3f),
            Thrower(camera, bomb, voxelMaterial),
        };

        // Escape pauses on a card with the controls; a click resumes where the player left.
        var card = new SceneObject("Pause Card");
        Card(card, "Click to go on  ·  Escape quits");
        card.GetComponent<Canvas>()!.SortOrder = 10;
        var menu = new SceneObject("Demo Pause").AddComponent<DemoMenu>();
        menu.card = card;
        movement.pauseMenu = menu;

        var (inventory, targetLabel) = Overlay(weapons);
        var hud = inventory.SceneObject.AddComponent<DemoHud>();
        hud.view = camera;
        hud.targetLabel = targetLabel;
        hud.pickLayer = NotPlayer;

        return new DemoRig
        {
            Player = movement,
            Camera = camera,
            CameraController = follow,
            PauseMenu = menu,
            Inventory = inventory,
            Weapons = weapons,
            Targets = targets,
        };
    }

    static void Sounds()
    {
        var manager = new SceneObject("Sound Manager").AddComponent<SoundManager>();
        var list = new List<Sound>();
        foreach (var name in new[] { "Destruction1", "Destruction2", "Destruction3" })
        {
            var clip = AudioClip.Load("sounds/" + name + ".wav");
            if (clip != null) list.Add(new Sound { name = name, clip = clip, volume = 0.6f, use3Daudio = true, maxDis = 60f, pitchRandomize = 0.15f });
        }
        manager.sounds = list.ToArray();
    }

    static VoxelObject Target(string name, string path, Vector3 position, float yaw, VoxelObject.DestructionType mode, Material material, Template dust)
    {
        var holder = new SceneObject(name);
        holder.Transform.SetPositionAndRotation(position, Euler.FromEuler(0f, yaw, 0f));
        var v = holder.AddComponent<VoxelObject>();
        v.path = path;
        v.objectScale = ModelScale;
        v.material = material;
        v.destructible = true;
        v.destructionType = mode;
        v.particle = mode <= VoxelObject.DestructionType.ActiveVoxelRemoval ? dust : null;
        v.generationType = VoxelObject.GenerationType.Fast;
        v.scheduleParallel = true;
        v.isResetable = true;
        // About a kilogram a voxel, so that debris and pieces answer pushes the way they look.
        holder.AddComponent<Demo_VoxelMass>().massPerVoxel = 1f;
        v.destructionSS.collisionClip = new List<string> { "Destruction1", "Destruction2", "Destruction3" };
        // Volume = strength ÷ this: the pickaxe (1) at 0.4, the crystal pickaxe (2.5) at full, a bomb (5) louder.
        v.destructionSS.soundVolumeScale = 2.5f;
        v.destructionGS.collisionForce = 1.5f;
        v.destructionGS.maxVoxelDistance = 6f;
        return v;
    }

    static Template BombTemplate(Material material) => new("Bomb", () =>
    {
        var o = new SceneObject("Bomb");
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.5f;
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        o.AddComponent<SphereCollider>().Radius = 0.26f;
        DemoModels.Show(o.Transform, "Bomb Model", "models/demo/bomb.vox", 0.055f, material, Vector3.Zero, Vector3.Zero);

        var flash = new SceneObject("Explosion", o.Transform);
        var p = flash.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.BurstCount = 70;
        p.Lifetime = 0.9f;
        p.StartSpeed = 7f;
        p.StartSize = 0.3f;
        p.Variation = 0.5f;
        p.StartColor = Color.FromHex("FFB13B");
        p.ColorJitter = 0.25f;
        p.Gravity = 2f;
        p.Drag = 2.5f;
        p.Unlit = true;

        var bomb = o.AddComponent<Demo_Bomb>();
        bomb.radius = 3.5f;
        bomb.force = 5f;
        bomb.overrideMax = 14f;
        bomb.triggerDelay = 2f;
        bomb.particle = p;
        return o;
    });

    static Demo_Weapon Weapon(Camera camera, string name, string path, Material material, float hitStrength, float fireCycle, float hitRadius)
    {
        var o = new SceneObject(name, camera.Transform, new Vector3(0.4f, -0.34f, 0.68f));
        o.Layer = PlayerLayer;
        DemoModels.Show(o.Transform, name + " Model", path, 0.02f, material, new Vector3(0.02f, 0.1f, 0f), new Vector3(-25f, 10f, 30f));
        o.AddComponent<Demo_WeaponAnimator>();
        var w = o.AddComponent<Demo_Weapon>();
        w.mainCamera = camera;
        w.posOffset = 0.004f;
        w.posSmooth = 0.08f;
        w.isHitable = true;
        w.fireCycle = fireCycle;
        w.hitStrength = hitStrength;
        w.hitOffset = 1.8f;
        w.hitRadius = hitRadius;
        w.hitLayer = NotPlayer;
        return w;
    }

    static Demo_Weapon Thrower(Camera camera, Template bomb, Material material)
    {
        var o = new SceneObject("Bomb", camera.Transform, new Vector3(0.38f, -0.32f, 0.65f));
        o.Layer = PlayerLayer;
        DemoModels.Show(o.Transform, "Bomb In Hand", "models/demo/bomb.vox", 0.022f, material, new Vector3(0.02f, 0.06f, 0.1f), new Vector3(0f, 20f, 0f));
        var w = o.AddComponent<Demo_Weapon>();
        w.mainCamera = camera;
        w.posOffset = 0.004f;
        w.posSmooth = 0.08f;
        w.isThrowable = true;
        w.throwingPrefab = bomb;
        w.throwingForce = 11f;
        w.throwingTorque = 6f;
        return w;
    }

    /// <summary>The crosshair, the weapon bar with one highlighted slot per item, and the label naming what the crosshair points at.</summary>
    static (Demo_SimpleInventory, Label) Overlay(IReadOnlyList<Demo_Weapon> weapons)
    {
        var canvasObject = new SceneObject("Demo Canvas");
        canvasObject.AddComponent<Canvas>();
        var t = canvasObject.Transform;

        var cross = UiStyle.Image(t, "Crosshair", new Vector2(34f, 34f), new Color(1f, 1f, 1f, 0.9f), 17f, Vector2.Zero);
        cross.RingWidth = 6f;
        cross.OutlineWidth = 2f;

        var target = UiStyle.TextLabel(t, "Target", "", 52f, Color.White);
        target.Size = new Vector2(1000f, 150f);
        target.Outline = true;
        target.OutlineColor = Color.FromHex("2B1B3D");
        target.AutoFit = true;
        target.Transform.LocalPosition = new Vector3(0f, 180f, 0f);

        var help = UiStyle.TextLabel(t, "Help", "wheel: weapon  ·  R: start over  ·  Esc: pause", 40f, new Color(1f, 1f, 1f, 0.85f));
        help.Size = new Vector2(1000f, 60f);
        help.Anchor = Anchor.Top;
        help.Transform.LocalPosition = new Vector3(0f, -60f, 0f);

        var inventory = new SceneObject("Inventory").AddComponent<Demo_SimpleInventory>();
        string[] names = { "Pickaxe", "Crystal", "Bomb" };
        string[] hints = { "left button: hit", "left button: heavy hit", "right button: throw" };
        const float slot = 250f, gap = 30f;
        for (int i = 0; i < weapons.Count; i++)
        {
            float x = (i - (weapons.Count - 1) * 0.5f) * (slot + gap);
            var back = UiStyle.Image(t, "Slot " + (i + 1), new Vector2(slot, slot * 0.62f), new Color(0.1f, 0.09f, 0.16f, 0.6f), 28f, Vector2.Zero);
            back.Anchor = Anchor.Bottom;
            back.Transform.LocalPosition = new Vector3(x, 140f, 0f);
            var label = UiStyle.TextLabel(back.Transform, "Name", names[i % names.Length], 46f, Color.White);
            label.Size = new Vector2(slot - 20f, 60f);
            label.AutoFit = true;

            // The overlay of the item: a gold frame on its slot and what the weapon does.
            var overlay = new SceneObject("Overlay " + (i + 1), back.Transform).AddComponent<UiElement>();
            overlay.Size = back.Size;
            var frame = UiStyle.Image(overlay.Transform, "Frame", back.Size + new Vector2(16f, 16f), UiStyle.Gold, 34f, Vector2.Zero);
            frame.RingWidth = 9f;
            var hint = UiStyle.TextLabel(overlay.Transform, "Hint", hints[i % hints.Length], 44f, UiStyle.Gold);
            hint.Size = new Vector2(900f, 60f);
            hint.Outline = true;
            hint.OutlineColor = Color.FromHex("2B1B3D");
            hint.Transform.LocalPosition = new Vector3(-x, slot * 0.62f * 0.5f + 50f, 0f);

            var item = new Item { overlay = overlay };
            item.activateObj.Add(weapons[i].SceneObject);
            for (int j = 0; j < weapons.Count; j++)
                if (j != i) item.deactivateObj.Add(weapons[j].SceneObject);
            inventory.items.Add(item);
        }
        return (inventory, target);
    }
}
