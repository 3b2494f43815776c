using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game.TorvikMoto_Pro;

public sealed partial class TorvikBikeControllerPro
{
    /// <summary>The gear last announced; writing it plays the shift and raises the gear event when audible.</summary>
    public int CurrntGearProperty
    {
        get => currentGearTemp;
        set
        {
            currentGearTemp = value;
            var shift = bikeAudio.gearShiftSound;
            if (AccelerateHeld && localBikeVelocity.Z > 0f && !(shift?.isPlaying ?? false) && bikeIsGrounded)
            {
                bikeEvents.GearChange();
                shift?.Play();
            }
            if (bikeAudio.engineSound is { } engine) engine.volume = 0.5f;
        }
    }

    void UpdateGearShift()
    {
        float speed = localBikeVelocity.Length();
        for (int i = 0; i < gearSpeeds.Length && speed > gearSpeeds[i]; i++) currentGear = i + 1;
        if (currentGearTemp != currentGear) CurrntGearProperty = currentGear;
    }

    /// <summary>The speed the current gear runs up to: the next entry, or the top speed in the last gear.</summary>
    float GearTop => currentGear >= gearSpeeds.Length
        ? bikeSettings.maxSpeed
        : gearSpeeds[Math.Clamp(currentGear, 0, gearSpeeds.Length - 1)];

    void UpdateEngineSound()
    {
        var engine = bikeAudio.engineSound;
        if (engine is null) return;
        float speed = localBikeVelocity.Length();
        float r = Mathx.Clamp01(speed / GearTop);
        float dt = Time.deltaTime;
        bool accelerate = AccelerateHeld;
        if (bikeIsGrounded)
        {
            float pitch = engine.pitch, max = bikeAudio.maxPitch, min = bikeAudio.minPitch;
            if (accelerate && speed < 5f && (isDoingBurnout || isApplyingHandBrake))
            {
                // Against the limiter: climb, drop back, climb again.
                pitch = BikeMath.StepToward(pitch, max, dt);
                if (pitch > max - 0.05f) pitch -= 0.2f;
            }
            else pitch = BikeMath.StepToward(pitch, min + (max - min) * r, dt * 3f);
            engine.pitch = pitch;
        }
        float target = accelerate || ReverseHeld ? 1f : 0.5f;
        engine.volume = BikeMath.StepToward(engine.volume, target, 0.01f);
    }

    void SimulateRPM()
    {
        float factor = AccelerateHeld ? 1f : 0.5f;
        // Against the top of the gear the bike is in, in body speed like the gear choice: the gear speeds are
        // m/s, so the displayed speed over the gear's lower bound would pin the needle from the first shift on.
        float top = GearTop;
        float r = top <= 0f ? 0f : Mathx.Clamp01(localBikeVelocity.Z / top);
        float target = factor * (1000f + (maxRPM - 1000f) * r);
        previousRPM = Mathx.Lerp(previousRPM, target, Time.fixedDeltaTime * 10f);
    }

    /// <summary>The needle's angle in degrees for the smoothed RPM.</summary>
    public float NeedleAngle => minNeedleAngle + (maxNeedleAngle - minNeedleAngle) * Mathx.Clamp01(previousRPM / maxRPM);

    void UpdateNeedle()
    {
        if (UIManager.Instance?.speedoMeterNeedle is { } needle) needle.transform.localRotation = Quat.Euler(0f, 0f, -NeedleAngle);
    }

    void UpdateSkidmarks()
    {
        var marks = skidmarkController;
        if (marks is null) return;
        skidmarkIndexFront = frontWheelIsGrounded
            ? marks.AddSkidMark(frontWheelHit.point, groundNormal_front, TotalSlip_frontWheel, skidmarkIndexFront) : -1;
        skidmarkIndexRear = rearWheelIsGrounded
            ? marks.AddSkidMark(rearWheelHit.point, groundNormal_rear, TotalSlip_rearWheel, skidmarkIndexRear) : -1;
    }

    void UpdateTireSmoke()
    {
        var smoke = tireSmoke_ps;
        if (smoke is null) return;
        bool on = TotalSlip_rearWheel > 0.5f;
        if (on && !smoke.isPlaying) smoke.Play();
        else if (!on && smoke.isPlaying) smoke.Stop();
    }

    void UpdateSkidSound()
    {
        var skid = bikeAudio.SkidSound;
        if (skid is null) return;
        float m = MathF.Max(TotalSlip_frontWheel, TotalSlip_rearWheel);
        bool quiet = m < 0.1f;
        // A skid starts from the top of its clip, which comes in softly, not wherever the muted loop had got to.
        if (skid.mute && !quiet)
        {
            if (skid.isPlaying) skid.time = 0f;
            else skid.Play();
        }
        skid.mute = quiet;
        skid.volume = m;
    }

    static readonly string[] s_fuelTexts = MakeFuelTexts();

    /// <summary>The fuel readout's texts, 0% to 100%.</summary>
    public static IReadOnlyList<string> FuelTexts => s_fuelTexts;

    static string[] MakeFuelTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = BikeMath.TwoDigits(i) + "%";
        return texts;
    }

    /// <summary>The fuel gauge text for a tank fraction: "NN%", rounded to a whole percent.</summary>
    public static string FuelText(float tank)
    {
        int n = (int)MathF.Round(tank * 100f, MidpointRounding.AwayFromZero);
        return (uint)n <= 100u ? s_fuelTexts[n] : BikeMath.TwoDigits(n) + "%";
    }

    void Fuel()
    {
        var player = PlayerController_JQ.Instance;
        if (player is null || !player.nearestBike.Exists()) return;
        var ui = UIManager.Instance;
        var gauge = ui?.fuelFillerVehicle;
        if (gauge is not null && gauge.isActiveAndEnabled && IsRidden)
        {
            float v = Mathx.Clamp(localBikeVelocity.Z, 0.5f, 15f);
            fuelTank = Mathx.Clamp(fuelTank - v / 10f * fuelConsumptionRate * Time.fixedDeltaTime, 0f, fuelTankCapacity);
            var text = FuelText(fuelTank);
            if (!ReferenceEquals(gauge.text, text)) gauge.text = text;
            if (ui!.fuelFiller is { } filler) filler.fillAmount = fuelTank;
        }
        if (fuelTank <= 0f)
        {
            canAccelerate = false;
            // Only the ridden bike asks for a refill; a dry parked bike just stays dry.
            if (IsRidden) RefillFuel?.Invoke(this);
        }
    }
}
