using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>
/// The on-foot player of the gameplay scene: the character package's player as <c>shootingPlayer_GO</c>, the
/// third-person rig on <c>shootingCameraObj</c>, and the game's hooks on the character.
/// </summary>
public static class OnFootSetup
{
    /// <summary>The player's full health: three bike crashes (200 each) end the run, a rocket at one's own feet
    /// nearly does, and a street shooter needs a score of hits.</summary>
    public const float PlayerHealth = 500f;
    public const float CameraDistance = 4.5f, AimCameraDistance = 2.4f, Shoulder = 0.5f, AimShoulder = 0.9f;

    /// <summary>The player's body, facing the start's heading, with its gun holder.</summary>
    public static ThirdPersonController CreatePlayer(PlayerController_JQ p, Vector3 start, Quaternion rotation)
    {
        var c = ThirdPersonController.Create("ShootingPlayer", start + new Vector3(0f, 0.05f, 0f), CharacterLook.Player);
        c.transform.rotation = rotation;
        c.headingYaw = Quat.ToEuler(rotation).Y;
        p.shootingPlayer_GO = c.gameObject;
        var holder = new GameObject("DefaultGunHandler");
        holder.transform.SetParent(c.transform, false);
        holder.transform.localPosition = new Vector3(0.3f, 1.2f, 0.3f);
        p.defaultGunHandler = holder;
        p.handTransform = holder.transform;
        c.gameObject.AddComponent<OnFootPlayer>().character = c;
        return c;
    }

    /// <summary>The on-foot camera rig: a body for the entry and exit constraints, the orbit, the camera in its child.</summary>
    public static GameObject CreateCameraRig(PlayerController_JQ p, ThirdPersonController player, Quaternion rotation)
    {
        var rig = new GameObject("ShootingCamera");
        var rb = rig.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var orbit = rig.AddComponent<ThirdPersonCamera>();
        orbit.target = player.transform;
        orbit.distance = CameraDistance;
        orbit.shoulderOffset = Shoulder;
        orbit.yaw = Quat.ToEuler(rotation).Y;
        // People and triggers never pull the camera in; walls and props do.
        orbit.collisionLayers = Physics.DefaultRaycastLayers & ~(1 << player.gameObject.layer) & ~(1 << GameLayers.Enemy);
        var v = rig.AddComponent<VirtualCamera>();
        v.body = VirtualCameraBody.None;
        v.lookAt = null;
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.SetParent(rig.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = 600f;
        camGo.AddComponent<CameraBrain>().defaultBlend = 0f;
        player.aimCamera = camGo.transform;
        var onFoot = player.GetComponent<OnFootPlayer>()!;
        onFoot.orbit = orbit;
        p.shootingCameraObj = rig;
        Cursor.lockState = CursorLockMode.Locked;
        return rig;
    }

    /// <summary>The HUD's side: on-screen buttons that work the character, the weapon panel, and the hooks.</summary>
    public static void Wire(PlayerController_JQ p, UIManager ui, Transform hudRoot, CityMap map)
    {
        var onFoot = p.shootingPlayer_GO!.GetComponent<OnFootPlayer>()!;
        onFoot.ui = ui;
        onFoot.player = p;
        var c = onFoot.character!;
        Hold(GameObject.Find("FireButton"), CharacterActions.Fire);
        Hold(GameObject.Find("PunchButton"), GameActions.Punch);
        Hold(GameObject.Find("JumpButton"), CharacterActions.Jump);
        Hold(GameObject.Find("SprintButton"), CharacterActions.Run);
        if (GameObject.Find("PunchButton")?.transform.Find("Mouse")?.GetComponent<Text>() is { } hint) hint.text = "fists";
        // Tab reaches the panel through the character, so the button takes no key of its own.
        if (GameObject.Find("WeaponWheelButton")?.GetComponent<Button>() is { } wheel)
        {
            wheel.key = Key.None;
            wheel.showKeyHint = false;
            wheel.onClick.AddListener(c.itemManager.OpenWeaponPanel);
        }
        // The idle dog is carried beside the player.
        if (p.dogModel.Exists() && p.dogParent.Exists())
        {
            p.dogModel!.transform.SetParent(p.dogParent, false);
            p.dogModel.transform.localPosition = Vector3.Zero;
        }
        BuildWeaponPanel(c.itemManager, ui, hudRoot);
        // The crosshair is the aim ray's way; it goes with the on-foot controls.
        var cross = UiKit.Box("Crosshair", hudRoot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30));
        UiKit.Image(UiKit.Box("H", cross.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 4)), Color.white);
        UiKit.Image(UiKit.Box("V", cross.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, 30)), Color.white);
        // Drawn under the HUD's panels, so none that stops play shows it on top.
        if (hudRoot.Find("Panels") is { } panels) cross.transform.SetSiblingIndex(panels.GetSiblingIndex());
        p.shootingControlls = [.. p.shootingControlls, cross.gameObject];
        onFoot.Hook();
    }

    static void Hold(GameObject? go, string action)
    {
        if (go is null) return;
        var b = go.GetComponent<Button>() ?? go.AddComponent<Button>();
        b.action = InputActions.Get(action);
    }

    static readonly int[] PanelSlots = [WeaponData.ShotgunSlot, WeaponData.PistolSlot, WeaponData.RifleSlot, WeaponData.RocketSlot, WeaponData.FistsSlot];

    static void BuildWeaponPanel(ItemManager items, UIManager ui, Transform root)
    {
        var panel = UiKit.Box("InventoryPanel", root, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(1100, 260));
        UiKit.Image(panel, new Color(0.04f, 0.04f, 0.08f, 0.8f), SpriteFactory.Panel(28, Color.white), raycast: true);
        var buttons = UiKit.Fill("GunButtons", panel.transform);
        for (var i = 0; i < PanelSlots.Length; i++)
        {
            var slot = PanelSlots[i];
            var w = items.Find(slot);
            var box = UiKit.Box("Gun" + slot, buttons.transform, new Vector2(0f, 0.5f), new Vector2(30 + i * 212, 0), new Vector2(196, 196));
            // The first child is the selection highlight.
            var glow = UiKit.Fill("Selected", box.transform);
            UiKit.Image(glow, UiKit.Accent, SpriteFactory.Ring(96, 6, Color.white));
            glow.gameObject.SetActive(slot == items.equippedSlot);
            var bg = UiKit.Image(box, new Color(1, 1, 1, 0.12f), SpriteFactory.Panel(20, Color.white), raycast: true);
            UiKit.Image(UiKit.Box("Icon", box.transform, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(110, 110)), Color.white, WeaponIcons.For(slot, ui.punchIcon));
            UiKit.Label(UiKit.Rect("Name", box.transform, new Vector2(0f, 0f), new Vector2(1f, 0.3f)), $"{slot}  {w?.name}", 26, Color.white, TextAnchor.MiddleCenter, bold: true);
            var b = box.gameObject.AddComponent<Button>();
            b.targetGraphic = bg;
            b.onClick.AddListener(() => items.SelectWeapon(slot));
        }
        panel.gameObject.SetActive(false);
        items.inventoryPanel = panel.gameObject;
        items.gunBtnParent = buttons.gameObject;
    }
}

/// <summary>The names of the virtual buttons the HUD holds down for the character (the on-screen bindings of
/// its actions in <see cref="GameActions"/>).</summary>
public static class CharacterButtons
{
    public const string Fire = ThirdPersonController.FireButton, Jump = ThirdPersonController.JumpButton, Run = ThirdPersonController.RunButton;
    public const string Punch = "Punch";
}

/// <summary>Pictures of the weapons for the HUD, painted once.</summary>
public static class WeaponIcons
{
    static readonly Dictionary<int, Sprite> Cache = new();

    public static Sprite For(int slot, Sprite? fists)
    {
        if (slot == WeaponData.FistsSlot && fists is not null) return fists;
        lock (Cache) // shared by every engine in the process
            if (Cache.TryGetValue(slot, out var hit)) return hit;
        const int size = 96;
        var s = new Sprite("weapon_icon_" + slot, size, size);
        var p = new Painter(s);
        var u = size / 24f;
        // Barrel length and stock set the weapons apart at a glance.
        var (barrel, thick, stock) = slot switch
        {
            WeaponData.ShotgunSlot => (15f, 2.6f, true),
            WeaponData.PistolSlot => (7f, 2.6f, false),
            WeaponData.RifleSlot => (13f, 2.2f, true),
            WeaponData.RocketSlot => (18f, 4f, false),
            _ => (8f, 2f, false),
        };
        var left = 12f - (barrel + 4f) / 2f;
        p.FillRoundedRect(left * u, 8 * u, (barrel + 4f) * u, thick * u, 1 * u, Color.white);
        p.FillRoundedRect((left + 2f) * u, (8 + thick) * u, 3 * u, 6 * u, 1 * u, Color.white);
        if (stock) p.FillRoundedRect((left - 3f) * u, 8.5f * u, 4 * u, 4 * u, 1 * u, Color.white);
        if (slot == WeaponData.RifleSlot) p.FillRoundedRect((left + 8f) * u, (8 + thick) * u, 2.5f * u, 5 * u, 1 * u, Color.white);
        s.MarkChanged();
        lock (Cache) Cache[slot] = s;
        return s;
    }
}
