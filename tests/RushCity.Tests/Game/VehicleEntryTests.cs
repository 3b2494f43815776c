using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>Getting into and out of cars and tanks in the gameplay scene.</summary>
public class VehicleEntryTests : IDisposable
{
    readonly GameplayGame g;

    public VehicleEntryTests()
    {
        // Offline, so no interstitial covers the HUD after each press.
        g = new GameplayGame(online: false);
        g.PastLoading();
    }

    public void Dispose() => g.Dispose();

    PlayerController_JQ P => g.Player;
    UIManager Ui => g.Ui;

    /// <summary>The parked car by the start, the one the player stands at.</summary>
    CarScript StartCar => P.nearestCar ?? throw new Xunit.Sdk.XunitException("the player is at no car");

    bool InCar => P.CvkControl!.activeSelf && P.CvkCamera!.activeSelf && !P.shootingCameraObj!.activeSelf;
    bool OnFoot => P.shootingPlayer_GO!.activeSelf && P.shootingCameraObj!.activeSelf && !P.CvkControl!.activeSelf;

    [Fact]
    public void The_player_starts_beside_a_parked_car_with_the_enter_button_up()
    {
        var car = StartCar;
        Assert.True(Ui.EnterCarBtn!.activeSelf);
        Assert.False(car.isPlayerDriving);
        Assert.True(car.isEnterExitAnimation);
        Assert.True(car.GetComponent<Rigidbody>()!.isKinematic, "a parked car waits held");
    }

    [Fact]
    public void The_seat_walk_reaches_car_mode_at_two_seconds_and_ends_at_three_and_a_half()
    {
        var car = StartCar;
        var door = car.CarEnterPostion!.transform.rotation;
        g.Tap(Key.F);
        Assert.Equal(GameTags.Player, car.bodyCollider!.tag);
        Assert.Equal(GameLayers.Player, car.bodyCollider.layer);
        g.Frames(1);
        var dummy = car.DummyCharacterForSittingInCar!;
        Assert.True(dummy.activeSelf);
        Assert.False(P.shootingPlayer_GO!.activeSelf);
        Assert.True(Quaternion.Dot(door, dummy.transform.rotation) > 0.999f, "the double faces the way the door point does");
        Assert.True(P.isVehicleSequenceRunning);

        g.Seconds(1.8);
        Assert.False(InCar);
        g.Seconds(0.4);
        Assert.True(InCar);
        Assert.True(car.isPlayerDriving);
        Assert.True(car.car!.canControl);
        Assert.Same(car.car, CvkSceneManager.activePlayerVehicle);
        Assert.True(dummy.activeSelf);
        g.Seconds(1.0);
        Assert.False(dummy.activeSelf);
        Assert.True(car.DummyCharacterDriver!.activeSelf);
        Assert.True(P.isVehicleSequenceRunning);
        g.Seconds(0.5);
        Assert.False(P.isVehicleSequenceRunning);
    }

    [Fact]
    public void Time_scale_zero_holds_the_seat_walk_where_it_is()
    {
        g.Tap(Key.F);
        g.Seconds(1.0);
        g.PausedSeconds(5);
        Time.timeScale = 1f;
        Assert.False(InCar);
        g.Seconds(1.2);
        Assert.True(InCar);
    }

    [Fact]
    public void A_second_press_while_a_sequence_runs_is_ignored()
    {
        var car = StartCar;
        g.Tap(Key.F);
        g.Seconds(2.2);
        Assert.True(InCar);
        Assert.True(Ui.ExitCarBtn!.activeSelf);
        // The exit button is up, but the seat walk has not ended: F does nothing yet.
        g.Tap(Key.F);
        g.Seconds(0.6);
        Assert.True(InCar);
        Assert.True(car.isPlayerDriving);
        g.Seconds(1.0);
        Assert.False(P.isVehicleSequenceRunning);

        Assert.True(Ui.ExitCarBtn.activeInHierarchy, "exit button shown");
        Assert.Same(car, P.nearestCar);
        Assert.False(Ui.EnterCarBtn!.activeInHierarchy, "enter button hidden");
        g.Tap(Key.F); // now it leaves
        g.Seconds(0.2);
        Assert.True(P.isVehicleSequenceRunning, $"exit started");
        P.SitInCarOnBtnClick();
        P.ExitFromCar();
        g.Seconds(4.5);
        Assert.True(P.shootingPlayer_GO!.activeSelf, "character shown");
        Assert.True(P.shootingCameraObj!.activeSelf, "on-foot camera");
        Assert.False(P.CvkControl!.activeSelf, "car controls off");
        Assert.False(car.isPlayerDriving);
        Assert.False(P.isVehicleSequenceRunning);
    }
}
