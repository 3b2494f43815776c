using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// The weapon inventory: one weapon per slot (1 shotgun, 2 pistol, 3 AK, 5 RPG, 6 fists), one equipped.
/// Slot changes call the game's hooks around the package's own equip: <see cref="onEquipSlotChanging"/> before,
/// <see cref="onEquipSlotChanged"/> after.
/// </summary>
public sealed class ItemManager : Behaviour
{
    WeaponData[] _items = WeaponData.DefaultInventory();

    /// <summary>Object whose children are the weapon buttons (each one's first child is its highlight); set by the game.</summary>
    public GameObject? gunBtnParent;
    /// <summary>The weapon panel; set by the game.</summary>
    public GameObject? inventoryPanel;
    /// <summary>The slot last given by <see cref="PickGun"/>.</summary>
    public int currentWeaponIndex;

    public Action<int>? onEquipSlotChanging;
    public Action<int, WeaponData>? onEquipSlotChanged;
    /// <summary>The weapon-panel button; when unset the package toggles <see cref="inventoryPanel"/> itself.</summary>
    public Action? onWeaponPanelOpen;
    /// <summary>A weapon button of the panel was chosen (after the slot changed).</summary>
    public Action<int>? onWeaponSelected;
    /// <summary>The game's own steps of a weapon pick, after the slot changed.</summary>
    public Action<int>? onPickGun;
    /// <summary>The package's own equip: the shooter and the model in the hand follow it.</summary>
    internal Action<WeaponData>? equipped;

    public IReadOnlyList<WeaponData> items => _items;
    public int equippedSlot { get; private set; } = WeaponData.FistsSlot;
    public WeaponData equippedItem => Find(equippedSlot) ?? _items[^1];
    public string equippedIcon => equippedItem.icon;

    public void SetItems(WeaponData[] items)
    {
        if (items.Length == 0)
        {
            Log.Warning($"Empty inventory for '{name}' ignored");
            return;
        }
        _items = items;
        if (Find(equippedSlot) is null) equippedSlot = _items[0].slot;
        equipped?.Invoke(equippedItem);
    }

    public WeaponData? Find(int slot)
    {
        foreach (var w in _items)
            if (w.slot == slot) return w;
        return null;
    }

    /// <summary>Equips a slot; an empty slot is logged and changes nothing.</summary>
    public bool ChangeEquipSlot(int slot)
    {
        var w = Find(slot);
        if (w is null)
        {
            Log.Warning($"No weapon in slot {slot} of '{name}'");
            return false;
        }
        onEquipSlotChanging?.Invoke(slot);
        equippedSlot = slot;
        equipped?.Invoke(w);
        onEquipSlotChanged?.Invoke(slot, w);
        return true;
    }

    /// <summary>Equips a slot as a pick (gun offers, mission set-up) and remembers it.</summary>
    public void PickGun(int index)
    {
        currentWeaponIndex = index;
        if (ChangeEquipSlot(index)) onPickGun?.Invoke(index);
    }

    /// <summary>Next (+1) or previous (-1) slot in slot order, wrapping round.</summary>
    public void CycleWeapon(int direction)
    {
        var at = 0;
        for (var i = 0; i < _items.Length; i++)
            if (_items[i].slot == equippedSlot) at = i;
        var n = _items.Length;
        var next = ((at + Math.Sign(direction)) % n + n) % n;
        ChangeEquipSlot(_items[next].slot);
    }

    public void OpenWeaponPanel()
    {
        if (onWeaponPanelOpen is not null) onWeaponPanelOpen();
        else if (inventoryPanel.Exists()) inventoryPanel!.SetActive(!inventoryPanel.activeSelf);
    }

    /// <summary>A weapon button of the panel.</summary>
    public void SelectWeapon(int slot)
    {
        if (ChangeEquipSlot(slot)) onWeaponSelected?.Invoke(slot);
    }
}
