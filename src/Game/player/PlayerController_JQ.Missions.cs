using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The player's side of a mission's set-up: out of the vehicle, the mission vehicle, the mission weapon.</summary>
public sealed partial class PlayerController_JQ
{
    /// <summary>
    /// Takes the player out of the car, tank or bike at once (no walk-out) and returns the vehicle to remove at
    /// the end of the set-up: the one ridden or driven, or the one merely stood beside.
    /// </summary>
    public GameObject? LeaveVehicleForMission()
    {
        if (nearestCar.Exists())
        {
            var car = nearestCar!;
            car.isEnterExitAnimation = false;
            ExitFromCar();
            return car.gameObject;
        }
        var riding = _bikeState == BikeRideState.Riding;
        var bike = riding ? _currentBike ?? nearestBike : nearestBike;
        if (!bike.Exists()) return null;
        bike!.isEnterExitAnimation = false;
        // Only a rider gets off; a bike stood beside is simply taken away with the set-up.
        if (riding) ExitBike();
        return bike.gameObject;
    }

    /// <summary>The mission's fresh vehicle at its start pose: the tank for a tank mission, else one of the first six cars.</summary>
    public GameObject? SpawnVehicleWithNoAd(Transform tr)
    {
        selectedVehicleWithCheat = null;
        var missions = MissionManager.Instance;
        if (missions is not null) missions.killsDone = 0;
        UIManager.Instance?.UpdateKillData();
        var tank = missions?.randomMissionCurrent.type == MissionType.Tank;
        var index = tank ? VehicleTemplates.TankIndex : Rand.Range(0, VehicleTemplates.MissionCarCount);
        selectedVehicleWithCheat = index < vehiclePrefabs.Length ? vehiclePrefabs[index] : null;
        if (selectedVehicleWithCheat is null)
        {
            Log.Warning($"No vehicle template {index} for the mission");
            return null;
        }
        var go = selectedVehicleWithCheat.Instantiate(tr.position, tr.rotation);
        go.SetActive(true);
        VehicleSpot.MakeRoom(go);
        if (go.GetComponent<CarScript>() is { } script && script.particleForAvailableCar.Exists())
        {
            script.particleForAvailableCar!.SetActive(true);
            if (shootingPlayer_GO?.GetComponent<OnFootPlayer>() is { } onFoot) onFoot.LockonCustom(script.particleForAvailableCar.transform);
        }
        Log.Info($"Mission vehicle {index} ({selectedVehicleWithCheat.name})");
        return go;
    }

    /// <summary>Equips the mission's weapon slot on the on-foot character.</summary>
    public void PickMissionGun(int slot)
    {
        if (shootingPlayer_GO?.GetComponent<ThirdPersonController>() is { } character) character.itemManager.PickGun(slot);
        else Log.Warning($"No on-foot character to hand weapon slot {slot} to");
    }
}
