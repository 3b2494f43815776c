namespace RushCity.Platform;

public enum Wave { Sine, Square, Saw, Triangle, Noise }

/// <summary>
/// Phase-accumulating oscillator, one sample per <see cref="Next"/>. Every wave starts at (or rises from) zero
/// crossing; square and saw are band-limited with PolyBLEP so high notes do not alias into hiss.
/// Noise is white and comes from a seeded xorshift, so the same seed always gives the same samples.
/// </summary>
public struct Oscillator
{
    readonly Wave wave;
    readonly int sampleRate;
    double phase;
    uint state;

    public Oscillator(Wave wave, int seed = 1, int sampleRate = Synth.SampleRate)
    {
        this.wave = wave;
        this.sampleRate = sampleRate;
        phase = 0;
        state = unchecked((uint)seed * 2654435761u) ^ 0x9E3779B9u;
        if (state == 0) state = 1;
    }

    public float Next(float hz)
    {
        double dt = Math.Clamp(hz / sampleRate, 0.0, 0.49);
        double t = phase;
        double v;
        switch (wave)
        {
            case Wave.Sine:
                v = Math.Sin(2 * Math.PI * t);
                break;
            case Wave.Square:
                v = (t < 0.5 ? 1 : -1) + Blep(t, dt) - Blep(Wrap(t + 0.5), dt);
                break;
            case Wave.Saw:
                // Shifted half a cycle so the wave starts at zero and jumps mid-cycle.
                double u = Wrap(t + 0.5);
                v = 2 * u - 1 - Blep(u, dt);
                break;
            case Wave.Triangle:
                v = t < 0.25 ? 4 * t : t < 0.75 ? 2 - 4 * t : 4 * t - 4;
                break;
            default:
                state ^= state << 13;
                state ^= state >> 17;
                state ^= state << 5;
                v = state / (double)uint.MaxValue * 2 - 1;
                break;
        }
        phase = Wrap(t + dt);
        return (float)v;
    }

    static double Wrap(double x) => x >= 1 ? x - Math.Floor(x) : x;

    // Polynomial correction around a unit step at phase 0, spread over one sample either side.
    static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}
