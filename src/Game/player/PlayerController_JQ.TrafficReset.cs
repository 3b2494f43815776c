/*
 * Puts a taken traffic car and its driver back after a delay, blinks a vehicle off and on, and
 * flips the drift preset. The three timed jobs share one shape: a public method checks its target
 * and starts a coroutine, which waits, checks the target again and then acts. The second check
 * matters because a car or driver can be destroyed during the wait. The drift toggle acts at once
 * and keeps no state here beyond its indicator and the car package's settings.
 */
using System.Collections;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>Putting a taken traffic car and its driver back, the drift toggle and the off-and-on blink of a vehicle.</summary>
public sealed partial class PlayerController_JQ
{
    public const float TrafficCarResetDelay = 10f, TrafficCarHealth = 200f, TrafficDriverResetDelay = 5f;
    /// <summary>The car package's driving-behaviour preset the drift toggle selects.</summary>
    public const int DriftBehaviorIndex = 2;

    /// <summary>Sends a traffic car back onto its AI route, healed, after <see cref="TrafficCarResetDelay"/> s.</summary>
    public void ResetTrafficCarr(GameObject? trafficCar)
    {
        if (!trafficCar.Exists())
        {
            Log.Warning("PlayerController_JQ: no traffic car to reset");
            return;
        }
        StartCoroutine(ResetTrafficCar(trafficCar!));
    }

    /// <summary>
    /// The car is switched off at 10 s, moved while off and switched on again about 1 s later, so
    /// it is back in play roughly 11 s after the call.
    /// </summary>
    public IEnumerator ResetTrafficCar(GameObject trafficCar)
    {
        yield return new WaitForSeconds(TrafficCarResetDelay);
        if (!trafficCar.Exists()) yield break;
        var script = trafficCar.GetComponent<CarScript>();
        // May be null: SitInCarNoEnterExitAnim destroys this component on a car the player takes.
        // The car is then reset where it stands.
        var ai = trafficCar.GetComponent<CvkAIController>();
        trafficCar.SetActive(false);
        if (ai is not null) ai.enabled = true;
        if (trafficCar.GetComponent<CvkCarController>() is { } car) car.canControl = true;
        script?.dummyTrafficDriver?.SetActive(true);
        var at = trafficCar.transform.position;
        var waypoints = ai?.waypointsContainer?.waypoints;
        // The index is checked against both ends of the list, and the waypoint itself must still
        // exist. With 5 waypoints, indices 0 to 4 pass, while -1 and 5 fall through to the
        // warning.
        if (waypoints is not null && ai!.currentWaypointIndex >= 0 && ai.currentWaypointIndex < waypoints.Count && waypoints[ai.currentWaypointIndex].Exists())
            at = waypoints[ai.currentWaypointIndex].position;
        else Log.Warning($"Traffic car {trafficCar.name} has no waypoint to go back to; it is reset where it stands");
        trafficCar.transform.SetPositionAndRotation(at, System.Numerics.Quaternion.Identity);
        // The body gets the same pose as the transform, so physics does not carry on from the old
        // place. Speeds are cleared just for a non-kinematic body, as a kinematic one is not
        // driven by velocity.
        if (trafficCar.GetComponent<Rigidbody>() is { } rb)
        {
            rb.position = at;
            rb.rotation = System.Numerics.Quaternion.Identity;
            if (!rb.isKinematic)
            {
                rb.velocity = System.Numerics.Vector3.Zero;
                rb.angularVelocity = System.Numerics.Vector3.Zero;
            }
        }
        yield return new WaitForSeconds(1f);

        if (!trafficCar.Exists()) yield break;
        trafficCar.SetActive(true);
        VehicleSpot.MakeRoom(trafficCar);
        if (trafficCar.GetComponentInChildren<CVKDamageHandlerZQ>(true) is { } damage) damage.health = TrafficCarHealth;
        if (script is not null && script.dummyTrafficDriver.Exists())
        {
            script.dummyTrafficDriver!.SetActive(true);
            if (script.dummyTrafficDriver.GetComponentInChildren<Animator>(true) is { } animator)
            {
                // Rebind returns the animator to its starting state, and a zero-length update
                // applies that pose without advancing time.
                animator.Rebind();
                animator.Update(0f);
            }
        }
    }

    /// <summary>Puts a pulled-out traffic driver back under <paramref name="parent"/> at its recorded seat pose, hidden.</summary>
    public void ResetTrafficDummyDriver(GameObject? driver, Transform? parent)
    {
        if (!driver.Exists() || parent is null || !parent.Exists())
        {
            Log.Warning("PlayerController_JQ: a traffic driver reset needs the driver and its car");
            return;
        }
        StartCoroutine(ResetTrafficDummyDriverSteps(driver!, parent));
    }

    /// <summary>
    /// The driver is hidden and reparented at 5 s and gets his seat pose at 5.5 s. This sequence
    /// leaves him off; ResetTrafficCar is what switches a car's driver on.
    /// </summary>
    IEnumerator ResetTrafficDummyDriverSteps(GameObject driver, Transform parent)
    {
        yield return new WaitForSeconds(TrafficDriverResetDelay);
        if (!driver.Exists() || !parent.Exists()) yield break;
        driver.SetActive(false);
        // Keeps his world pose for now; the seat pose is local, so it can be set only once he
        // hangs under the car again.
        driver.transform.SetParent(parent, true);
        yield return new WaitForSeconds(0.5f);

        if (!driver.Exists()) yield break;
        // Looked up through the parent he has after the wait, with inactive objects included,
        // because the car itself may be switched off.
        var script = driver.transform.parent is { } p ? p.gameObject.GetComponentInParent<CarScript>(true) : null;
        if (script is null)
        {
            Log.Warning($"Traffic driver {driver.name} is under no car; its seat pose is unknown");
            yield break;
        }
        driver.transform.localPosition = script.trafficCarDummyDriverPos;
        driver.transform.localRotation = script.trafficCarDummyDriverRot;
    }

    /// <summary>The drift toggle: <paramref name="indicator"/> is on while every car drives with the drift preset.</summary>
    public void ChangeCVKToDrift(GameObject? indicator)
    {
        // Without its indicator the toggle goes by the package's own flag.
        if (!indicator.Exists()) Log.Warning("PlayerController_JQ: the drift toggle has no indicator; it follows the driving settings");
        // Read before anything changes, since both the settings and the indicator are set from it.
        // Indicator on: the override is cleared and the indicator goes off. Indicator off: the
        // preset is selected and it goes on.
        var wasOn = indicator.Exists() ? indicator!.activeSelf : CarPackage.Current.Settings.overrideBehavior;
        if (wasOn) CarPackage.Current.Settings.overrideBehavior = false;
        else CarPackage.Current.Settings.SelectBehavior(DriftBehaviorIndex);
        indicator?.SetActive(!wasOn);
    }

    /// <summary>Switches <paramref name="vehicle"/> off after 1 s and on again 0.1 s later (scaled time).</summary>
    public void DisableEnableVehicle(GameObject? vehicle)
    {
        if (vehicle.Exists()) StartCoroutine(DisableEnableVehicleSteps(vehicle!));
    }

    static IEnumerator DisableEnableVehicleSteps(GameObject vehicle)
    {
        yield return new WaitForSeconds(1f);
        if (!vehicle.Exists()) yield break;
        vehicle.SetActive(false);
        yield return new WaitForSeconds(0.1f);
        if (vehicle.Exists()) vehicle.SetActive(true);
    }
}
