/*
 * Checks what follows a death, for the player and for the AI people around him. The player's tests
 * bring a death about in a running GameplayGame, step it until the wasted panel opens, then read
 * the log, sounds, banners and analytics for what came with it. The AI tests either call the
 * scene-wide playerContact hook with a vehicle's collider or deal damage through health. Both
 * routes hide the person and lay a DamageWithRagdoll in their place, which the tests find by its
 * spot and running timer. The last class uses a fixture with no ragdoll templates, where a copy is
 * destroyed at the end instead of kept.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.Ads;

namespace RushCity.Tests.Game;

/// <summary>Every way the player dies ends in one wasted panel, with what each way does beside it.</summary>
public class PlayerDeathTests
{
    /// <summary>
    /// Other kinds of banner are filtered out, so the count speaks for the box banner alone.
    /// </summary>
    static List<BannerSlot> BoxesOnScreen(GameplayGame g) => g.Ads.Net.BannersOnScreen.Where(b => b.Kind == AdKind.AdaptiveBanner).ToList();

    static ThirdPersonController Me(GameplayGame g) => g.Player.shootingPlayer_GO!.GetComponent<ThirdPersonController>()!;

    /// <summary>
    /// Matches the fixed start of a line and counts it, so a death logged twice fails where a plain
    /// search would still pass.
    /// </summary>
    static int Logged(GameplayGame g, string start) => g.t.LogTexts.Count(l => l.StartsWith(start, StringComparison.Ordinal));

    /// <summary>
    /// The two kill volumes are the rows that leave the traffic showing and ask for no box banner.
    /// Both suicides log the Health cause, since they work by emptying the player's health.
    /// </summary>
    public static TheoryData<string, bool, string, bool> Ways => new()
    {
        // way, online, the cause logged, whether the traffic is hidden and the box banner asked for
        { "death animation", true, DeathCause.Health, true },
        { "wrecked vehicle", true, DeathCause.WreckedVehicle, true },
        { "kill volume: the pond", true, DeathCause.KillVolume, false },
        { "kill volume: past the wall", true, DeathCause.KillVolume, false },
        { "suicide offline", false, DeathCause.Health, true },
        { "suicide after its video", true, DeathCause.Health, true },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Each_way_of_dying_shows_the_wasted_panel_once(string way, bool online, string cause, bool hidesTraffic)
    {
        // The switch below only sets a death going; the checks after it are shared, so a new way
        // to die needs a row in Ways and a case here.
        using var g = new GameplayGame(online: online);
        g.PastLoading();
        g.Seconds(2.5); // past the loading cover's second hide of the box banner
        var p = g.Player;
        var ui = g.Ui;
        var map = GameplayContext.Find()!.map;
        // Taken before the death, because the scene may have played the sound already; only the
        // rise of one is checked at the end.
        var levelFail = g.Sounds("LevelFail");
        switch (way)
        {
            case "death animation":
                // The argument is the health to end up with, not an amount to add: 0 is what
                // kills.
                Me(g).health.ChangeHealth(0f);
                break;
            case "wrecked vehicle":
                p.PlayerDeadInVehicleDestruction();
                g.Seconds(0.9);
                Assert.False(ui.wastedPanel!.activeSelf, "the wreck's blast plays first");
                break;
            case "kill volume: the pond":
                // Moving the player is enough: the kill volume notices him during the steps taken
                // further down. The height is just 0.05 above the kerb, over the middle of the
                // pond.
                Me(g).transform.position = map.layout.pond.Center3(CityPlan.KerbHeight + 0.05f);
                break;
            case "kill volume: past the wall":
                Me(g).transform.position = new Vector3(map.layout.bounds.maxX + 10f, 1f, 0f);
                break;
            case "suicide offline":
                p.OnClickSuicide();
                Assert.Equal(0f, Me(g).health.currentHealth);
                break;
            case "suicide after its video":
                // A video has to be loaded before the click, or there would be none for it to
                // show.
                Assert.True(g.Ads.StepUntil(KVR_AdsManager.IsRewardedVideoAvailable, 10), "no video loaded");
                p.OnClickSuicide();
                Assert.True(g.Ads.StepUntil(() => g.Ads.Net.FullScreen is not null, 3), "no video shown");
                // With the video on screen the player is still at full health and no event is
                // counted. The death comes only after the video has been watched to its end and
                // closed.
                Assert.Equal(Me(g).health.maxHealth, Me(g).health.currentHealth);
                Assert.Equal(0, g.Ads.AnalyticsEventCount("rewardedvideo_suicide"));
                g.Ads.WatchToEnd();
                g.Ads.CloseAd();
                break;
        }
        // Stepping stops at the first moment the panel is active, so the next line also shows that
        // time already stands still when it opens.
        Assert.True(g.Ads.StepUntil(() => ui.wastedPanel!.activeSelf, 5), "no wasted panel");
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(hidesTraffic, !p.trafficParent!.activeSelf);
        Assert.Contains(g.t.LogTexts, l => l.StartsWith($"Wasted panel shown: cause={cause},", StringComparison.Ordinal));
        // The event belongs to the video, so the offline suicide has none. It may arrive after the
        // panel, hence the further stepping.
        if (way.StartsWith("suicide", StringComparison.Ordinal) && online)
            Assert.True(g.Ads.StepUntil(() => g.Ads.AnalyticsEventCount("rewardedvideo_suicide") == 1, 5));

        // Lying dead with time stopped, then with time going again, the same death is not told twice.
        g.Seconds(3);
        Time.timeScale = 1f;
        g.Seconds(2);
        Assert.Equal(1, Logged(g, "Player dead: cause="));
        Assert.Equal(1, Logged(g, "Wasted panel shown: cause="));
        Assert.Equal(levelFail + 1, g.Sounds("LevelFail"));
        if (online) Assert.Equal(hidesTraffic, BoxesOnScreen(g).Count == 1);
    }

    [Fact]
    public void The_suicide_key_and_button_are_there_only_on_foot()
    {
        using var g = new GameplayGame(online: false);
        g.PastLoading();
        // Inactive objects are searched too, and the reference is kept, because the button is
        // hidden later in the test. Single fails if the name is missing or used twice.
        var button = EngineObject.FindObjectsOfType<RushCity.Platform.UI.Button>(includeInactive: true).Single(b => b.name == "SuicideButton");
        Assert.True(button.gameObject.activeInHierarchy);
        Assert.Equal("[K]", button.keyHintText);
        g.Tap(Key.F); // into the start car
        g.Seconds(3.6);
        Assert.True(g.Player.CvkControl!.activeSelf);
        Assert.False(button.gameObject.activeInHierarchy);
        // The key is tried apart from the button: hiding the button would not by itself stop K
        // from killing a driver.
        g.Tap(Key.K);
        g.Seconds(1);
        Assert.True(Me(g).health.currentHealth > 0f);

        g.Tap(Key.F);
        g.Seconds(5);
        Assert.True(button.gameObject.activeInHierarchy);
        // Offline there is no video to wait for, so health is 0 straight after the tap.
        g.Tap(Key.K);
        Assert.Equal(0f, Me(g).health.currentHealth);
        Assert.True(g.Ads.StepUntil(() => g.Ui.wastedPanel!.activeSelf, 5));
    }
}

/// <summary>The AI people run over by the player's vehicle or killed by a blast, in the gameplay scene.</summary>
public class AiDeathHookTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every case starts from a fresh
    /// scene with 1000 cash, and the constructor then takes it past the loading cover.
    /// </summary>
    readonly GameplayGame g = new(online: false, cash: 1000);

    public AiDeathHookTests() => g.PastLoading();

    public void Dispose() => g.Dispose();

    PlayerController_JQ P => g.Player;
    static RagdollTemplates Templates => RagdollTemplates.Instance!;
    /// <summary>
    /// Adds the two police counters, so an offence shows whichever of them it lands in. The tests
    /// compare only the change, not the level.
    /// </summary>
    int Offences => P.policeStarsPercent + P.policeStarsActive;
    int Cash => GameManagerQF.Instance!.cash;

    /// <summary>
    /// Puts a person 6 units along Z from the player. "armed" and "mission enemy" both take the
    /// last arm of the switch and differ only in isEnemy, and a misspelt kind would end up there
    /// too. The two frames let the person start up before anything hits them.
    /// </summary>
    AICharacter Person(string kind)
    {
        var at = P.shootingPlayer_GO!.transform.position + new Vector3(0f, 0f, 6f);
        AICharacter ai = kind switch
        {
            "walker" => AICharacter.Create<MeleeAI>("Walker", at, CharacterLook.FromSeed(3)),
            "officer" => ShooterAI.CreatePolice("Officer", at, PoliceKind.Pistol, 4),
            _ => AICharacter.Create<ShooterAI>("Armed", at, CharacterLook.FromSeed(5), WeaponKind.Pistol),
        };
        if (ai is ShooterAI s) s.isEnemy = kind == "mission enemy";
        g.Frames(2);
        return ai;
    }

    /// <summary>A collider of a drivable car, as the one the player drives would touch.</summary>
    static Collider CarCollider() =>
        EngineObject.FindObjectsOfType<CarScript>().First(c => !c.isTrafficVehicle).GetComponentInChildren<Collider>()!;

    /// <summary>
    /// A running timer tells a ragdoll in use from one at rest. The result is null if none lies
    /// within a metre, and two there throw, so a body laid down twice fails as well.
    /// </summary>
    static DamageWithRagdoll? LimpNear(Vector3 at) =>
        EngineObject.FindObjectsOfType<DamageWithRagdoll>().SingleOrDefault(r => r.timeLeft > 0f && Vector3.Distance(r.transform.position, at) < 1f);

    /// <summary>
    /// An offence is counted off a mission unless the person is a mission enemy, who is free to run
    /// over even then.
    /// </summary>
    public static TheoryData<string, bool, int> RunOvers => new()
    {
        // who, on a mission, offences counted
        { "walker", false, 1 }, { "walker", true, 0 },
        { "armed", false, 1 }, { "armed", true, 0 },
        { "mission enemy", false, 0 },
        { "officer", false, 1 },
    };

    [Theory]
    [MemberData(nameof(RunOvers))]
    public void A_person_run_over_goes_limp_pays_50_and_counts_an_offence_off_a_mission(string who, bool onMission, int offences)
    {
        var ai = Person(who);
        var at = ai.transform.position;
        P.isPlayerOnMission = onMission;
        var (offencesBefore, cashBefore) = (Offences, Cash);

        Assert.Null(ai.onPlayerContact); // the scene's hook, not one of its own
        // Calling the hook directly stands for the physics contact, so its whole effect can be
        // checked without a step: person hidden, ragdoll laid, cash paid.
        CharacterWorld.Current.playerContact!(ai, CarCollider());
        Assert.False(ai.gameObject.activeSelf);
        var rag = LimpNear(at);
        Assert.NotNull(rag);
        Assert.Equal(offences, Offences - offencesBefore);
        Assert.Equal(cashBefore + AiDeathHooks.RunOverCash, Cash);
        Assert.True(g.Ui.cashPopUpRandom!.activeSelf);
        Assert.Equal("+50", g.Ui.cashPopUpRandomText!.text);
        Assert.Equal(UIManager.FormatCash(Cash), g.Ui.cashInGP!.text);

        // A second touch in the same step is the same run-over.
        CharacterWorld.Current.playerContact!(ai, CarCollider());
        // From the 1000 at the start, the first touch makes 1050 and the second must leave it
        // there, not at 1100. The person is already hidden by then.
        Assert.Equal(cashBefore + AiDeathHooks.RunOverCash, Cash);

        g.Seconds(1.1);
        // A walker is not marked dead at this point, only hidden and waiting for removal; an armed
        // person is.
        Assert.Equal(ai is ShooterAI, ai.health.isDead); // the package's delayed kill of the hidden armed person
        // Brings the total to 2.1 s, just past the 2 s after which the person is removed.
        g.Seconds(1.0);
        Assert.False(ai.Exists(), "the person run over is removed 2 s later");
        // The late kill of the armed person must not lay a second ragdoll beside the first.
        Assert.Single(EngineObject.FindObjectsOfType<DamageWithRagdoll>(), r => r.timeLeft > 0f);
    }

    [Fact]
    public void Only_a_car_or_a_tank_runs_a_person_over()
    {
        var ai = Person("walker");
        var cashBefore = Cash;
        // Searches inactive bikes too, so the test does not depend on one being switched on near
        // the player.
        var bike = EngineObject.FindObjectsOfType<BikeScriptZQ>(includeInactive: true).First().GetComponentInChildren<Collider>()!;
        CharacterWorld.Current.playerContact!(ai, bike);
        g.Frames(1);
        Assert.True(ai.gameObject.activeSelf);
        Assert.Equal(cashBefore, Cash);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_walker_killed_by_a_blast_is_thrown_from_it_without_offence_or_cash(bool onMission)
    {
        var ai = Person("walker");
        var at = ai.transform.position;
        P.isPlayerOnMission = onMission;
        var (offencesBefore, cashBefore) = (Offences, Cash);
        // The blast is 2 units to the +X side, so being thrown away from it means a negative X
        // velocity, which the chest is checked for after three frames.
        var blast = at + new Vector3(2f, 0f, 0f);
        ai.health.TakeDamage(new DamageInfo(1000f, DamageInfo.Explosion, blast));
        Assert.False(ai.gameObject.activeSelf);
        var rag = LimpNear(at)!;
        Assert.NotNull(rag);
        g.Frames(3);
        var chest = rag.GetComponent<Ragdoll>()!.bodies[(int)HumanBodyBones.Chest];
        Assert.True(chest.velocity.X < -1f, $"thrown away from the blast: {chest.velocity}");
        Assert.Equal(offencesBefore, Offences);
        Assert.Equal(cashBefore, Cash);
        Assert.False(g.Ui.cashPopUpRandom!.activeSelf);
        g.Seconds(2.1);
        Assert.False(ai.Exists());
    }

    [Fact]
    public void An_armed_person_killed_by_a_blast_keeps_the_package_death()
    {
        var ai = Person("armed");
        // The blast sits on the person, which gives no direction to be thrown in, so only the
        // death and the limp copy are checked.
        ai.health.TakeDamage(new DamageInfo(1000f, DamageInfo.Explosion, ai.transform.position));
        Assert.True(ai.isDead);
        Assert.False(ai.gameObject.activeSelf);
        Assert.NotNull(LimpNear(ai.transform.position));
    }

    [Fact]
    public void A_ragdoll_goes_limp_for_10_s_and_its_copy_serves_the_next_death()
    {
        // Counts the copies ever built. It must read the same after two deaths, which shows that
        // both were served from those kept ready.
        var created = Templates.countCreated;
        var first = Person("walker");
        var at = first.transform.position;
        first.health.TakeDamage(new DamageInfo(1000f, DamageInfo.Bullet, at + Vector3.UnitX));
        var rag = LimpNear(at)!;
        Assert.NotNull(rag);
        // While limp, the main body stands still with its collider off and the bones alone are
        // moved by physics. The main body must stay out of the bone list, or it would be let loose
        // with them.
        Assert.True(rag.mainRigidBody!.isKinematic);
        Assert.False(rag.mainCollider!.enabled);
        Assert.Equal(HumanoidRig.BoneCount, rag.ragdollRigidbodies.Count);
        Assert.All(rag.ragdollRigidbodies, b => Assert.False(b.isKinematic));
        Assert.All(rag.ragdollColliders, c => Assert.True(c.enabled));
        Assert.DoesNotContain(rag.mainRigidBody, rag.ragdollRigidbodies);

        // Brackets the 10 s life: still lying there at 9.7 s, switched off at 10.2 s.
        g.Seconds(DamageWithRagdoll.Lifetime - 0.3);
        Assert.True(rag.gameObject.activeSelf);
        g.Seconds(0.5);
        Assert.True(rag.Exists() && !rag.gameObject.activeSelf, "kept, switched off, after 10 s");

        // The next death of the kind dresses a kept copy in the new person's look: nothing is built.
        var resting = Templates.countResting(AiKind.Walker);
        // The green skin marks this person, so the head's colour shows whose look the reused copy
        // wears. Standing 3 units away keeps this body apart from the first one's spot.
        var second = AICharacter.Create<MeleeAI>("Walker", at + new Vector3(3f, 0f, 0f), CharacterLook.FromSeed(8) with { skin = new Color(0.1f, 0.9f, 0.1f) });
        g.Frames(2);
        second.health.TakeDamage(new DamageInfo(1000f, DamageInfo.Bullet, second.transform.position));
        var again = LimpNear(second.transform.position)!;
        Assert.Equal(resting - 1, Templates.countResting(AiKind.Walker));
        Assert.Equal(created, Templates.countCreated);
        var head = again.GetComponent<Ragdoll>()!.bodies[(int)HumanBodyBones.Head].GetComponent<ShapeRenderer>()!;
        Assert.Equal(new Color(0.1f, 0.9f, 0.1f), head.color);
        // On the people's layer, limbs too: vehicle cameras and sight rays look past the dead as past the living.
        Assert.All(again.ragdollColliders, c => Assert.Equal(second.gameObject.layer, c.gameObject.layer));
    }

    [Fact]
    public void A_car_through_a_crowd_of_a_dozen_walkers_builds_no_ragdoll()
    {
        var created = Templates.countCreated;
        var start = P.shootingPlayer_GO!.transform.position + new Vector3(0f, 0f, 6f);
        // The crowd is as large as the number of walker copies made ready at the start, the most
        // that can lie limp at once without building more.
        var crowd = Enumerable.Range(0, RagdollTemplates.Prewarmed[(int)AiKind.Walker])
            .Select(i => AICharacter.Create<MeleeAI>("Walker", start + new Vector3(i * 0.8f, 0f, 0f), CharacterLook.FromSeed(40 + i))).ToList();
        g.Frames(2);
        // They are all run over with no step between, so no copy can come back to rest and serve
        // twice.
        foreach (var ai in crowd) CharacterWorld.Current.playerContact!(ai, CarCollider());
        Assert.All(crowd, ai => Assert.False(ai.gameObject.activeSelf));
        Assert.Equal(crowd.Count, EngineObject.FindObjectsOfType<DamageWithRagdoll>().Count(r => r.timeLeft > 0f));
        Assert.Equal(created, Templates.countCreated);
    }

    [Fact]
    public void Every_kind_of_person_has_a_ragdoll_template_kept_ready()
    {
        // Goes through the enum itself, so a newly added kind fails here until it has a template
        // and an entry in Prewarmed at its own index.
        foreach (var kind in Enum.GetValues<AiKind>())
        {
            // The name is the kind plus a suffix: Walker gives "WalkerRagdoll".
            Assert.Equal(kind + "Ragdoll", Templates.TemplateFor(kind).name);
            Assert.True(Templates.countResting(kind) >= RagdollTemplates.Prewarmed[(int)kind] - 1, kind.ToString());
        }
        Assert.Equal(AiKind.Officer, RagdollTemplates.KindOf(ShooterAI.CreatePolice("o", Vector3.Zero, PoliceKind.Rifle, 1)));
    }
}

/// <summary>A ragdoll copy where the scene keeps no templates, and the delayed removal scene events may use.</summary>
public class RagdollWithoutTemplatesTests : IDisposable
{
    readonly RushCity.Tests.Packages.CharacterFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_copy_built_in_play_is_removed_10_s_after_it_went_limp()
    {
        var ai = AICharacter.Create<MeleeAI>("Walker", new Vector3(0f, 0.05f, 0f), CharacterLook.FromSeed(2));
        f.Frames(2);
        // Asks for the copy directly, with no death. Finding no templates it logs the fact and
        // builds one on the spot.
        var rag = AiDeathHooks.LimpCopy(ai, Vector3.Zero);
        Assert.Contains(f.t.LogTexts, l => l.Contains("No ragdoll templates", StringComparison.Ordinal));
        Assert.True(rag.mainRigidBody!.isKinematic);
        Assert.All(rag.ragdollRigidbodies, b => Assert.False(b.isKinematic));
        f.Seconds(DamageWithRagdoll.Lifetime - 0.2);
        Assert.True(rag.Exists());
        f.Seconds(0.4);
        // Checks that the object is gone, not just switched off as in the gameplay scene: there is
        // no store here for it to return to.
        Assert.False(rag.Exists());
    }

    [Fact]
    public void DestroyGameObjWithDelay_removes_its_object_5_s_later()
    {
        var p = new GameObject("Player").AddComponent<PlayerController_JQ>();
        var thing = new GameObject("Thing");
        p.DestroyGameObjWithDelay(thing);
        p.DestroyGameObjWithDelay(null); // a scene event with nothing set does nothing
        // Checks at 4.8 s and 5.2 s, on either side of the 5 s delay.
        f.Seconds(4.8);
        Assert.True(thing.Exists());
        f.Seconds(0.4);
        Assert.False(thing.Exists());
    }
}
