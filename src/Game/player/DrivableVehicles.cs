using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>
/// Makes built cars and tanks takeable: the descriptor with its door, seat, door point, camera pose, enter trigger
/// and the player's doubles; places parked ones in the gameplay scene and wires the vehicle buttons.
/// </summary>
public static class DrivableVehicles
{
    /// <summary>Parked cars placed in the nearest bays, besides the one at the start.</summary>
    public const int ParkedCars = 6;

    const float TankHalfWidth = 1.7f, CarHalfWidth = 0.95f;

    /// <summary>Adds a <see cref="CarScript"/> and everything the entry and exit sequences animate.</summary>
    public static CarScript Equip(GameObject vehicle, bool animated = true)
    {
        var tank = vehicle.GetComponent<TankDriveController>() is not null;
        var script = vehicle.AddComponent<CarScript>();
        script.isTank = tank;
        script.isEnterExitAnimation = animated && !tank;
        var t = vehicle.transform;
        var body = t.Find("Body")?.gameObject ?? vehicle;
        script.bodyCollider = body;
        var halfWidth = tank ? TankHalfWidth : CarHalfWidth;

        script.DrivingSideDoor = Point("DrivingSideDoor", t, new Vector3(-halfWidth, 0.9f, 0.2f));
        script.DrivingSeat = Point("DrivingSeat", t, new Vector3(-0.38f, tank ? 1.8f : 0.12f, -0.1f));
        var door = Point("CarEnterPostion", t, new Vector3(-halfWidth - 0.9f, 0f, 0.2f));
        door.transform.localRotation = Quat.Euler(0f, 90f, 0f); // facing the door
        script.CarEnterPostion = door;
        script.carJackPosition = Point("CarJackPosition", t, new Vector3(-halfWidth - 0.5f, 0f, 0.2f));
        script.carJackPosition.transform.localRotation = Quat.Euler(0f, 90f, 0f);
        var cam = Point("CameraPositionForEntering", t, new Vector3(0f, 2.1f, -6.2f));
        cam.transform.localRotation = Quat.Euler(10f, 0f, 0f);
        script.CameraPositionForEntering = cam;

        var trigger = Point("EnterTrigger", t, tank ? new Vector3(0f, 1f, 0f) : new Vector3(-halfWidth - 0.4f, 1f, 0.2f));
        trigger.tag = GameTags.CarCollider;
        var box = trigger.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // A car is taken at its door, about three metres out from it; a tank has no door, so it is offered from
        // either side and either end, as far out.
        box.center = tank ? Vector3.Zero : new Vector3(-0.9f, 0f, 0f);
        box.size = tank ? new Vector3(2f * halfWidth + 5f, 2.4f, 5f + 4f) : new Vector3(3.2f, 2f, 3.6f);
        script.carEnterTrigger = trigger;

        if (!tank)
        {
            // Seated height: the standing figure sunk into the seat so only head and shoulders show.
            script.DummyCharacterDriver = Double("DummyCharacterDriver", t, script.DrivingSeat.transform.localPosition - new Vector3(0f, 0.2f, 0f), 0.75f);
            script.DummyCharacterForSittingInCar = Double("DummyCharacterForSittingInCar", t, door.transform.localPosition, 1f);
            script.DummyCharacterForExitFromCar = Double("DummyCharacterForExitFromCar", t, script.DrivingSeat.transform.localPosition, 0.8f);
            AddNitro(vehicle);
        }
        return script;
    }

    static GameObject Point(string name, Transform parent, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        return go;
    }

    /// <summary>A double of the player character, hidden until an entry or exit shows it.</summary>
    static GameObject Double(string name, Transform parent, Vector3 local, float scale, CharacterLook? look = null)
    {
        var go = new GameObject(name, active: false);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        go.transform.localScale = new Vector3(scale);
        go.AddComponent<Animator>().runtimeAnimatorController = DoubleAnimations;
        HumanoidRig.Build(go, look ?? CharacterLook.Player);
        return go;
    }

    static AnimatorController? s_doubles;

    /// <summary>The bools the entry and exit sequences set on the doubles and on a jacked driver.</summary>
    public static AnimatorController DoubleAnimations
    {
        get
        {
            if (s_doubles is not null) return s_doubles;
            var c = new AnimatorController();
            c.AddState("Idle", 1f);
            foreach (var name in new[] { "isSittingInCar", "isJackingCar", "isExitFromCar", "isJackCar" }) c.AddParameter(name, AnimatorParameterType.Bool);
            return s_doubles = c;
        }
    }

    /// <summary>A driver at the wheel of a traffic car, for the jacking to pull out.</summary>
    public static GameObject AddTrafficDriver(CarScript car, CharacterLook? look = null)
    {
        var seat = car.DrivingSeat!.transform.localPosition;
        var driver = Double("TrafficDriver", car.transform, seat, 0.8f, look);
        driver.SetActive(true);
        car.dummyTrafficDriver = driver;
        return driver;
    }

    /// <summary>The ground under <paramref name="at"/> (triggers ignored); the point itself when nothing is there.</summary>
    static Vector3 OnGround(Vector3 at)
    {
        return Physics.Raycast(at + new Vector3(0f, 4f, 0f), -Vector3.UnitY, out var hit, 12f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            ? hit.point : at;
    }

    static void AddNitro(GameObject car)
    {
        var nitro = car.AddComponent<VehicleNitro>();
        nitro.forceValue = 10f;
        nitro.maxVelocity = 50f;
        var jet = new GameObject("NitroSound");
        jet.transform.SetParent(car.transform, false);
        jet.transform.localPosition = new Vector3(0f, 0.42f, -2.3f);
        var sound = jet.AddComponent<AudioSource>();
        sound.clip = VehicleSounds.NitroJet;
        sound.playOnAwake = false;
        sound.loop = true;
        sound.volume = 0.8f;
        sound.spatialBlend = 1f;
        sound.minDistance = 5f;
        sound.maxDistance = 150f;
        nitro.nitroAudioSource = sound;
        foreach (var x in new[] { -0.45f, 0.45f })
        {
            var go = new GameObject("AfterBurner", active: false);
            go.transform.SetParent(car.transform, false);
            go.transform.localPosition = new Vector3(x, 0.42f, -2.35f);
            go.transform.localRotation = Quat.Euler(-85f, 0f, 0f); // the emitter's cone points up: turn it backwards
            var flame = go.AddComponent<ParticleSystem>();
            flame.playOnAwake = false;
            flame.simulationSpace = ParticleSpace.Local;
            // A short hot jet: blue at the pipe, orange at the tip, tapering.
            flame.emissionRate = 220f;
            flame.lifetimeMin = 0.1f;
            flame.lifetimeMax = 0.2f;
            flame.speedMin = 8f;
            flame.speedMax = 11f;
            flame.sizeMin = 0.3f;
            flame.sizeMax = 0.45f;
            flame.sizeOverLifeEnd = 0.35f;
            flame.coneAngle = 4f;
            flame.startColor = new Color(0.25f, 0.55f, 1f, 1f);
            flame.endColor = new Color(1f, 0.4f, 0.05f, 0.85f);
            nitro.AfterBurnerEffects.Add(flame);
        }
    }

    /// <summary>A car that waits where it stands until the player takes it.</summary>
    public static CarScript ParkCar(int templateIndex, Vector3 position, Quaternion rotation)
    {
        var go = VehicleTemplates.Build(templateIndex)!;
        go.transform.SetPositionAndRotation(OnGround(position), rotation);
        var script = Equip(go);
        if (go.GetComponent<CvkCarController>() is { } car) car.Park();
        return script;
    }

    public static CarScript ParkTank(Vector3 position, Quaternion rotation)
    {
        var tank = VehicleFactory.BuildTank("Tank");
        tank.transform.SetPositionAndRotation(OnGround(position), rotation);
        var script = Equip(tank.gameObject, animated: false);
        tank.enabled = false;
        if (tank.rigid is { } rb) rb.isKinematic = true;
        return script;
    }

    /// <summary>The gameplay scene's takeable vehicles: one car beside the start, more in the nearest bays, a tank.</summary>
    public static void PlaceInCity(CityMap map, PlayerController_JQ player)
    {
        var start = map.playerStartPosition;
        var rot = map.playerStartRotation;
        // Beside the start, its door to the player.
        ParkCar(2, start + Vector3.Transform(new Vector3(3.4f, 0f, 0.8f), rot), rot);
        var bays = map.parkingBays;
        var used = 0;
        var taken = new bool[bays.Count];
        for (var n = 0; n < ParkedCars && used < bays.Count; n++)
        {
            var best = -1;
            var bestD = float.MaxValue;
            for (var i = 0; i < bays.Count; i++)
            {
                if (taken[i]) continue;
                var d = Vector3.DistanceSquared(bays[i].position, start);
                if (d < bestD && d > 36f) { bestD = d; best = i; }
            }
            if (best < 0) break;
            taken[best] = true;
            used++;
            ParkCar(n % VehicleTemplates.MissionCarCount, bays[best].position, bays[best].rotation);
        }
        var tankBay = TankBay(bays, taken, start, rot);
        var parkedTank = ParkTank(TowardsKerb(map.lanes, tankBay, TankHalfWidth - CarHalfWidth), tankBay.rotation);
        parkedTank.gameObject.AddComponent<HudMarker>().color = new Color(0.55f, 0.85f, 0.35f); // findable on the minimap

        var body = player.shootingPlayer_GO!;
        if (body.GetComponent<OnFootPlayer>() is { } onFoot && onFoot.character is { } character)
        {
            // The character forwards its triggers; hiding it in a car is no walking away from that car.
            onFoot.proximityTriggerEnter = c => VehicleProximity.OnTriggerEntered(body, character.controller.enabled, c);
            onFoot.proximityTriggerExit = c => { if (body.activeInHierarchy) VehicleProximity.OnTriggerExited(body, c); };
        }
        else if (body.GetComponent<Rigidbody>() is null)
        {
            // The stand-in player needs a body of its own for the triggers to notice it.
            var rb = body.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.useGravity = false;
            var capsule = body.AddComponent<CapsuleCollider>();
            capsule.radius = 0.3f;
            capsule.height = 1.8f;
            capsule.center = new Vector3(0f, 0.9f, 0f);
            body.AddComponent<PlayerTriggerRelay>();
        }
    }

    /// <summary>
    /// Where the tank waits: the nearest free bay behind the start on the start's side of the street, in the open a
    /// few steps away and out of the way of the car at the start, which drives off ahead. Without one, on the street.
    /// </summary>
    static CityPose TankBay(IReadOnlyList<CityPose> bays, bool[] taken, Vector3 start, Quaternion rot)
    {
        var back = Quaternion.Inverse(rot);
        var best = -1;
        var bestD = float.MaxValue;
        for (var i = 0; i < bays.Count; i++)
        {
            var local = Vector3.Transform(bays[i].position - start, back);
            if (taken[i] || local.Z > -4f || local.X > 8f) continue;
            var d = Vector3.DistanceSquared(bays[i].position, start);
            if (d < bestD) { bestD = d; best = i; }
        }
        if (best >= 0) return bays[best];
        Log.Warning("No free parking bay behind the start: the tank waits on the street");
        return new CityPose(start + Vector3.Transform(new Vector3(8f, 0f, -15f), rot), rot);
    }

    /// <summary>A bay's place moved sideways away from the nearest lane: the wide tank kept as far out of the
    /// traffic as a parked car, its kerb side over the kerb instead.</summary>
    static Vector3 TowardsKerb(LaneGraph lanes, CityPose bay, float by)
    {
        var i = lanes.NearestLane(bay.position, out var along, out _);
        if (i < 0) return bay.position;
        var onLane = lanes.lanes[i].PointAt(along, out _);
        var right = Vector3.Transform(Vector3.UnitX, bay.rotation);
        return bay.position + (Vector3.Dot(bay.position - onLane, right) >= 0f ? right : -right) * by;
    }

    /// <summary>The enter and exit buttons and the nitro button call the player controller.</summary>
    public static void WireHud(UIManager ui, PlayerController_JQ player)
    {
        Listen(ui.EnterCarBtn, player.SitInCarOnBtnClick);
        Listen(ui.ExitCarBtn, player.ExitCarOnBtnClick);
        Listen(ui.ExitTankBtn, player.ExitFromCar);
    }

    static void Listen(GameObject? go, Action action)
    {
        if (go?.GetComponent<Button>() is { } b) b.onClick.AddListener(action);
        else Log.Warning($"No button to wire on {go?.name ?? "a missing HUD object"}");
    }
}
