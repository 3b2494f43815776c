/*
 * Ties the on-foot character to the HUD, the dog and the player controller by handling the
 * character's callbacks and doing a little work every frame. Hook installs the handlers and needs
 * the character assigned first. Handlers act at once or start a countdown, which Update runs down
 * to release the camera lock-on or show the dog again. Update also eases the camera and turns the
 * punch button into a held Fire button, and it does all this only while both character and camera
 * exist.
 */
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The game's hooks on the on-foot character: death, weapon slots and panel, move speed, the aim camera, and
/// the trigger forwarding the proximity rules hang on.
/// </summary>
public sealed class OnFootPlayer : Behaviour
{
    public const float LockOnHold = 1.5f, DogHiddenOnJump = 1.3f;

    public ThirdPersonController? character;
    public ThirdPersonCamera? orbit;
    public UIManager? ui;
    public PlayerController_JQ? player;

    /// <summary>The proximity rules: called for each trigger the player enters or leaves, after the package's own handling.</summary>
    public Action<Collider>? proximityTriggerEnter, proximityTriggerExit;

    /// <summary>The last move speed the character reported (0 to 1), for the dog.</summary>
    public float moveSpeed { get; private set; }

    /// <summary>
    /// Seconds of game time left; zero or less means nothing is pending.
    /// </summary>
    float _lockLeft, _dogHidden;
    bool _punching;
    /// <summary>
    /// Meaningful only while _punching is true; taken when a punch starts and read when it ends.
    /// </summary>
    int _slotBeforePunch;

    // The menu and other scenes want their pointer free.
    public override void OnDestroy() => Cursor.lockState = CursorLockMode.None;

    /// <summary>
    /// Plain assignment replaces any handler set on these callbacks before, so a second call does
    /// not make them fire twice.
    /// </summary>
    internal void Hook()
    {
        var c = character!;
        c.onDeathAnimation = OnDeathAnimation;
        c.onMoveSpeed = OnMoveSpeed;
        c.onJump = OnJump;
        c.onTriggerEntered = OnEntered;
        c.onTriggerExited = OnExited;
        var items = c.itemManager;
        items.onEquipSlotChanging = OnSlotChanging;
        items.onEquipSlotChanged = OnSlotChanged;
        items.onWeaponPanelOpen = OnWeaponPanelOpen;
        items.onWeaponSelected = OnWeaponSelected;
        items.onPickGun = OnPickGun;
        // The weapon already in hand raises no change here, so the handler is called directly to
        // set its icon and highlight.
        OnSlotChanged(items.equippedSlot, items.equippedItem);
    }

    public override void Update()
    {
        if (character is null || !character.Exists() || orbit is null || !orbit.Exists()) return;
        // Unscaled time keeps the camera easing while the game is slowed or stopped. A 0.02 s
        // frame moves the distance by at most 0.2 and the shoulder by at most 0.08.
        var dt = Time.unscaledDeltaTime;
        var aiming = character.isAiming;
        orbit.distance = Mathx.MoveTowards(orbit.distance, aiming ? OnFootSetup.AimCameraDistance : OnFootSetup.CameraDistance, dt * 10f);
        orbit.shoulderOffset = Mathx.MoveTowards(orbit.shoulderOffset, aiming ? OnFootSetup.AimShoulder : OnFootSetup.Shoulder, dt * 4f);
        // Counted in game time, so a pause holds the lock-on; at half speed the 1.5 s last 3 real
        // seconds.
        if (_lockLeft > 0f && Time.deltaTime > 0f)
        {
            _lockLeft -= Time.deltaTime;
            if (_lockLeft <= 0f) RemoveLockTarget();
        }
        Punch();
        if (_dogHidden > 0f && Time.deltaTime > 0f)
        {
            _dogHidden -= Time.deltaTime;
            if (_dogHidden <= 0f && player.Exists()) player!.dogModel?.SetActive(true);
        }
    }

    // The dog hides while the player is in the air.
    void OnJump()
    {
        if (!player.Exists() || !player!.dogModel.Exists()) return;
        player.dogModel!.SetActive(false);
        // Set, not added: a second jump before the dog returns starts the full 1.3 s again.
        _dogHidden = DogHiddenOnJump;
    }

    // The punch button fights bare-handed while held and gives the weapon back on release.
    void Punch()
    {
        var held = InputActions.IsPressed(GameActions.Punch);
        var items = character!.itemManager;
        // If the button goes down while the character takes no input, _punching stays false and
        // the punch starts once input is accepted, provided the button is still held.
        if (held && !_punching && character.acceptsInput)
        {
            _punching = true;
            _slotBeforePunch = items.equippedSlot;
            if (_slotBeforePunch != WeaponData.FistsSlot) items.ChangeEquipSlot(WeaponData.FistsSlot);
        }
        else if (!held && _punching)
        {
            _punching = false;
            // The old weapon comes back only if the fists are still in hand, so one chosen in
            // mid-punch is kept.
            if (_slotBeforePunch != WeaponData.FistsSlot && items.equippedSlot == WeaponData.FistsSlot) items.ChangeEquipSlot(_slotBeforePunch);
        }
        // Fire is pressed anew each frame of the punch but let go only on the frame the punch
        // button is released, so this code does not cancel a Fire button held by itself. The block
        // above has already cleared _punching by then.
        if (_punching) VirtualButtons.SetButtonDown(CharacterButtons.Fire);
        else if (InputActions.WasReleased(GameActions.Punch)) VirtualButtons.SetButtonUp(CharacterButtons.Fire);
    }

    /// <summary>A brief camera lock-on (mission vehicles): released after <see cref="LockOnHold"/> seconds of game time.</summary>
    public void LockonCustom(Transform? lockTarget)
    {
        // Checked before anything changes, so a refused call leaves a running lock-on and its
        // countdown alone. An accepted one replaces the target and restarts the time.
        if (orbit is null || !orbit.Exists() || lockTarget is null || !lockTarget.Exists())
        {
            Log.Warning("Camera lock-on without a camera or target ignored");
            return;
        }
        orbit.lockOnTarget = lockTarget;
        orbit.lockOnHeightOffset = 1f;
        _lockLeft = LockOnHold;
    }

    public void RemoveLockTarget()
    {
        // Cleared here too, so that after an early call the old countdown cannot drop a target set
        // later.
        _lockLeft = 0f;
        if (orbit.Exists()) orbit!.lockOnTarget = null;
    }

    void OnDeathAnimation()
    {
        // A missing or destroyed player reference falls back to the shared instance, so the death
        // is still reported.
        var p = player.Exists() ? player : PlayerController_JQ.Instance;
        p?.PlayerIsDead();
    }

    void OnMoveSpeed(float speed)
    {
        moveSpeed = speed;
        if (player.Exists()) player!.DogWalk(speed);
    }

    void OnEntered(Collider other) => proximityTriggerEnter?.Invoke(other);
    void OnExited(Collider other) => proximityTriggerExit?.Invoke(other);

    void OnSlotChanging(int slot) => SoundManager.instance?.PlaySFX("Click");

    void OnSlotChanged(int slot, WeaponData weapon)
    {
        var image = ui.Exists() ? ui!.selectedWeaponImage : null;
        if (slot == WeaponData.FistsSlot)
        {
            if (image is not null) image.sprite = ui!.punchIcon;
            // Done whether or not there is a HUD image to update.
            if (character.Exists()) character!.lockOn = false;
        }
        else if (image is not null) image.sprite = WeaponIcons.For(slot, ui!.punchIcon);
        Highlight(slot);
    }

    void OnWeaponPanelOpen()
    {
        // Returns before the click, so in this mode the panel neither sounds nor toggles.
        if (ui.Exists() && ui!.isMobileActive) return;
        SoundManager.instance?.PlaySFX("Click");
        var panel = character!.itemManager.inventoryPanel;
        if (panel.Exists()) panel!.SetActive(!panel.activeSelf);
    }

    void OnWeaponSelected(int slot)
    {
        Highlight(slot);
        // Hidden outright instead of toggled, so a selection made with the panel shut does not
        // open it.
        if (character!.itemManager.inventoryPanel is { } panel) panel.SetActive(false);
        if (ui.Exists()) ui!.ShowInterstitialAdGameplay();
    }

    void OnPickGun(int slot)
    {
        // Outside a beta test a pickup leaves the highlight as it was.
        if (GameManagerQF.Instance is { } game && game.Exists() && game.isBetaTest) Highlight(slot);
    }

    // Each weapon button's first child shows while its slot is the one held.
    void Highlight(int slot)
    {
        var parent = character.Exists() ? character!.itemManager.gunBtnParent : null;
        if (!parent.Exists()) return;
        var t = parent!.transform;
        for (var k = 0; k < t.childCount; k++)
        {
            // Matched by object name, not by position: slot 3 lights the button named Gun3
            // wherever it sits, so renaming a button breaks its highlight. Buttons without
            // children are skipped.
            var button = t.GetChild(k);
            if (button.childCount > 0) button.GetChild(0).gameObject.SetActive(button.name == SlotName(slot));
        }
    }

    static readonly string[] SlotNames = ["Gun0", "Gun1", "Gun2", "Gun3", "Gun4", "Gun5", "Gun6", "Gun7", "Gun8", "Gun9"];
    /// <summary>
    /// The range check keeps a slot such as -1 or 10 from indexing outside the table.
    /// </summary>
    static string SlotName(int slot) => slot >= 0 && slot < SlotNames.Length ? SlotNames[slot] : "";
}
