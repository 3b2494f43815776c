/*
 * Fires each kind of weapon at standing walkers and boxes and checks what is hit, how much health
 * is lost and how slots are changed. The usual path is to place a player and targets, run three
 * frames, equip a slot, take origin and direction from AimRay and pass them to TryFire. Results
 * are read from the targets' health, the shooter's last hit collider or the hooks. TryFire refuses
 * while the weapon is not ready, so repeated shots need game time between them.
 */
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Packages;

public class CombatTests : IDisposable
{
    readonly CharacterFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Told to stand, so the target is still on the line of fire when the shot comes.
    /// </summary>
    MeleeAI Standing(Vector3 at)
    {
        var w = AICharacter.Create<MeleeAI>("Walker", at, CharacterLook.FromSeed(3));
        w.patrolStyleWithoutArea = PatrolStyle.Stand;
        return w;
    }

    [Fact]
    public void The_aim_ray_hits_a_walker_at_range_and_misses_one_behind_a_wall()
    {
        var p = f.Player(Vector3.Zero);
        var open = Standing(new Vector3(0f, 0f, 40f));
        var hidden = Standing(new Vector3(0f, 0f, -40f));
        CharacterFixture.Box("Wall", new Vector3(0f, 1.5f, -20f), new Vector3(4f, 3f, 0.4f));
        f.Frames(3);
        // A rifle without spread: this is about where the ray goes, not how wide it scatters.
        p.itemManager.SetItems([new WeaponData { slot = 3, name = "Rifle", kind = WeaponKind.Rifle, spread = 0f, range = 60f, fireRate = 5f }]);
        // Heading 0 looks along +Z at the open walker; 180 below looks along -Z, where the wall
        // stands halfway to the hidden one.
        p.headingYaw = 0f;
        var (o, d) = p.AimRay();
        Assert.True(p.shooter.TryFire(o, d));
        Assert.Same(open.gameObject, p.shooter.lastHitCollider!.gameObject);
        Assert.True(open.health.currentHealth < 100f);

        p.headingYaw = 180f;
        // At 5 shots a second the rifle needs 0.2 s, so a second is ample before the next TryFire.
        f.Seconds(1);
        (o, d) = p.AimRay();
        Assert.True(p.shooter.TryFire(o, d));
        Assert.Equal("Wall", p.shooter.lastHitCollider!.name);
        Assert.Equal(100f, hidden.health.currentHealth);
    }

    public static TheoryData<int> Slots => new() { WeaponData.ShotgunSlot, WeaponData.PistolSlot, WeaponData.RifleSlot };

    [Theory]
    [MemberData(nameof(Slots))]
    public void Each_gun_hurts_by_its_own_damage_and_enough_shots_kill(int slot)
    {
        var p = f.Player(Vector3.Zero);
        var target = Standing(new Vector3(0f, 0f, 6f));
        var deaths = 0;
        target.onDeath = _ => deaths++;
        f.Frames(3);
        p.itemManager.ChangeEquipSlot(slot);
        var w = p.itemManager.equippedItem;
        var (o, d) = p.AimRay();
        p.shooter.TryFire(o, d);
        var lost = 100f - target.health.currentHealth;
        // Pellets that spread wide may miss; each one that lands does min..max.
        Assert.InRange(lost, w.minDamage, w.maxDamage * w.pellets);
        Assert.False(p.shooter.TryFire(o, d)); // not before the weapon is ready again
        // Waits one firing interval plus 0.02 s before each shot, 0.22 s at a rate of 5. The limit
        // of 60 shots keeps a gun that does no harm from looping for ever.
        for (var i = 0; i < 60 && !target.isDead; i++)
        {
            f.Seconds(1f / w.fireRate + 0.02f);
            p.shooter.TryFire(o, d);
        }
        Assert.True(target.isDead);
        // The death hook must run once, even if several pellets land in the killing shot.
        Assert.Equal(1, deaths);
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(5.5f, true)]
    [InlineData(7.5f, false)]
    [InlineData(12f, false)]
    public void The_rocket_blast_hurts_inside_its_radius_and_not_outside(float distance, bool hurt)
    {
        var p = f.Player(Vector3.Zero);
        var wall = CharacterFixture.Box("Target", new Vector3(0f, 1f, 20f), new Vector3(6f, 2f, 0.4f));
        // The rocket bursts near x = 0 on the wall, so 5.5 puts the walker at x = 5.8, where it is
        // hurt, and 7.5 at x = 7.8, where it is not. Even the nearest, at 3.3, is clear of the
        // wall's edge at x = 3.
        var near = Standing(new Vector3(distance + 0.3f, 0f, 19.7f));
        var reported = new List<(string name, string type, Vector3 at)>();
        p.shooter.onHitCollider = (Collider c, in DamageInfo dmg) => reported.Add((c.name, dmg.type, dmg.position));
        f.Frames(3);
        p.itemManager.PickGun(WeaponData.RocketSlot);
        var (o, d) = p.AimRay();
        // Aims at the wall's middle, 1 m up, by taking the height of the ray's origin off the
        // target height.
        Assert.True(p.shooter.TryFire(o, Vector3.Normalize(new Vector3(0f, 1f - o.Y, 20f))));
        Assert.Equal(1, CountRockets());
        f.Seconds(1.0);
        Assert.Equal(0, CountRockets());
        Assert.Equal(hurt, near.health.currentHealth < 100f);
        // The wall's near face is at 20 - 0.2 = 19.8, so the reported position must be the point
        // of impact, within 0.6 m.
        Assert.Contains(reported, r => r.name == "Target" && r.type == DamageInfo.Explosion && Vector3.Distance(r.at, new Vector3(0f, 1f, 19.8f)) < 0.6f);
        Assert.Equal(100f, p.health.currentHealth);
        _ = wall;
    }

    static int CountRockets() => EngineObject.FindObjectsOfType<Rocket>().Count;

    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(1.2f, true)]
    [InlineData(2.2f, false)]
    public void Fists_reach_only_close(float distance, bool reaches)
    {
        var p = f.Player(Vector3.Zero);
        var t = Standing(new Vector3(0f, 0f, distance));
        f.Frames(3);
        p.itemManager.ChangeEquipSlot(WeaponData.FistsSlot);
        var (o, d) = p.AimRay();
        Assert.True(p.shooter.TryFire(o, d));
        Assert.Equal(reaches, t.health.currentHealth < 100f);
        Assert.Equal(100f, p.health.currentHealth);
    }

    [Fact]
    public void Weapon_slots_pick_and_cycle_with_the_hooks_around_the_equip()
    {
        var p = f.Player(Vector3.Zero);
        var items = p.itemManager;
        Assert.Equal([1, 2, 3, 5, 6], items.items.Select(w => w.slot));
        Assert.All(items.items, w => Assert.True(w.minDamage > 0 && w.fireRate > 0 && w.range > 0));
        var log = new List<string>();
        // The two hooks record the weapon in hand at the time: the first must still see the old
        // one, 6, and the second the new one, 3.
        items.onEquipSlotChanging = s => log.Add($"before {s} holding {p.shooter.weapon.slot}");
        items.onEquipSlotChanged = (s, w) => log.Add($"after {s} {w.icon} holding {p.shooter.weapon.slot}");
        items.PickGun(3);
        Assert.Equal(3, items.currentWeaponIndex);
        Assert.Equal("AK", items.equippedItem.name);
        Assert.Equal(["before 3 holding 6", "after 3 icon_ak holding 3"], log);

        log.Clear();
        // There is no slot 4: the pick must log a message, run neither hook and leave slot 3
        // equipped.
        items.PickGun(4);
        Assert.Empty(log);
        Assert.Equal(3, items.equippedSlot);
        Assert.Contains(f.t.LogTexts, l => l.Contains("No weapon in slot 4"));

        // Cycling steps through the slots that exist: 3 goes to 5 past the missing 4, then 6, then
        // round to 1, and back from 1 to 6.
        items.CycleWeapon(+1);
        Assert.Equal(5, items.equippedSlot);
        items.CycleWeapon(+1);
        items.CycleWeapon(+1);
        Assert.Equal(1, items.equippedSlot);
        items.CycleWeapon(-1);
        Assert.Equal(6, items.equippedSlot);
        Assert.Equal(WeaponKind.Fists, p.shooter.weapon.kind);

        // Created inactive, so an active panel afterwards proves that OpenWeaponPanel switched it
        // on.
        var panel = new GameObject("Panel", active: false);
        items.inventoryPanel = panel;
        items.OpenWeaponPanel();
        Assert.True(panel.activeSelf);
        var selected = -1;
        items.onWeaponSelected = s => selected = s;
        items.SelectWeapon(2);
        Assert.Equal(2, selected);
    }
}
