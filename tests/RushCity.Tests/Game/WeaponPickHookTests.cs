using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>The game's hooks on the weapon inventory: each one's click, the panel and the icon, as a player works them.</summary>
public class WeaponPickHookTests : IDisposable
{
    readonly GameplayGame g = new(online: false);

    public void Dispose() => g.Dispose();

    ItemManager Items => g.Player.shootingPlayer_GO!.GetComponent<ThirdPersonController>()!.itemManager;

    [Theory]
    // hook, phone open, clicks heard, weapon panel shown after, slot equipped after (-1: unchanged)
    [InlineData("pick", false, 1, false, WeaponData.RifleSlot)]
    [InlineData("pick", true, 1, false, WeaponData.RifleSlot)]
    [InlineData("open", false, 1, true, -1)]
    [InlineData("open", true, 0, false, -1)]
    [InlineData("select", false, 1, false, WeaponData.RocketSlot)]
    [InlineData("empty", false, 0, false, -1)]
    public void Each_hook_clicks_and_leaves_the_panel_and_slot_as_it_should(string hook, bool phoneOpen, int clicks, bool panelShown, int slot)
    {
        g.PastLoading();
        var before = Items.equippedSlot;
        if (hook == "select") Items.OpenWeaponPanel();
        g.Ui.isMobileActive = phoneOpen;
        var heard = g.Sounds("Click");
        switch (hook)
        {
            case "pick": Items.PickGun(WeaponData.RifleSlot); break;
            case "open": Items.OpenWeaponPanel(); break;
            case "select": Items.SelectWeapon(WeaponData.RocketSlot); break;
            default: Items.PickGun(4); break; // no weapon in slot 4
        }
        Assert.Equal(heard + clicks, g.Sounds("Click"));
        Assert.Equal(panelShown, Items.inventoryPanel!.activeSelf);
        Assert.Equal(slot < 0 ? before : slot, Items.equippedSlot);
    }
}
