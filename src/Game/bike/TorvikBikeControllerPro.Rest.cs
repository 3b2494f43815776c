using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game.TorvikMoto_Pro;

// A parked bike holds itself up by its own gravity and spring forces, which kept its body awake and its wheel
// rays casting every frame for ever. Once it has stood still on its wheels a while it is left alone and let fall
// asleep; whatever moves the body (a hit, a push, a lift) brings the forces and the rays back.
public sealed partial class TorvikBikeControllerPro
{
    const float RestSpeed = 0.05f;   // m/s: slower than this counts as standing still
    const float RestSeconds = 0.5f;  // standing still this long, switched off and not ridden, it rests
    const float RestSleepThreshold = 0.05f; // the engine's usual: asleep within a second once left alone

    float _stillFor, _awakeSleepThreshold;

    /// <summary>Parked and settled: no forces each step, and once its body sleeps no wheel rays each frame.</summary>
    public bool parkedAtRest { get; private set; }

    /// <summary>Whether this step leaves the body alone; lets a parked bike that stood still long enough fall asleep.</summary>
    bool RestsThisStep()
    {
        var body = rb!;
        bool still = !canAccelerate && frontWheelIsGrounded && rearWheelIsGrounded && body.velocity.LengthSquared() <= RestSpeed * RestSpeed && !IsRidden;
        if (parkedAtRest)
        {
            if (still) return true;
            parkedAtRest = false;
            body.sleepThreshold = _awakeSleepThreshold; // never asleep while it holds itself up
            body.WakeUp();
        }
        if (!still)
        {
            _stillFor = 0f;
            return false;
        }
        _stillFor += Time.fixedDeltaTime;
        if (_stillFor < RestSeconds) return false;
        _stillFor = 0f;
        parkedAtRest = true;
        _awakeSleepThreshold = body.sleepThreshold;
        body.sleepThreshold = RestSleepThreshold;
        return true;
    }

    /// <summary>An asleep parked bike has not moved, so its wheels' last hits still hold.</summary>
    bool WheelsStillHold => parkedAtRest && !canAccelerate && rb!.IsSleeping();
}
