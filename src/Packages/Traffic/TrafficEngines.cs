using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// The traffic's engines: a few placed engine loops lent to the cars nearest the camera (or the player), so a
/// street of sixty cars sounds like traffic for the price of four voices. The choice is made again a few times a
/// second; between, each voice follows its car and revs with its speed.
/// </summary>
public sealed class TrafficEngines : Behaviour
{
    /// <summary>Engines heard at once.</summary>
    public int voices = 4;
    /// <summary>Cars farther than this from the ears are not given an engine.</summary>
    public float range = 70f;
    /// <summary>Frames between choices of the nearest cars.</summary>
    public int chooseEvery = 8;

    static readonly EngineVoice[] s_voices = [VehicleSounds.Four, VehicleSounds.SmallFour, VehicleSounds.Six, VehicleSounds.Diesel];

    TrafficSystem? _traffic;
    AudioSource[] _sources = [];
    TrafficVehicle?[] _cars = [];
    readonly float[] _best = new float[16];
    int _frame;

    /// <summary>The car each voice follows now (none for a free voice).</summary>
    public IReadOnlyList<TrafficVehicle?> heard => _cars;

    public override void Awake()
    {
        _traffic = GetComponent<TrafficSystem>();
        var n = Math.Clamp(voices, 0, _best.Length);
        _sources = new AudioSource[n];
        _cars = new TrafficVehicle?[n];
        for (var i = 0; i < n; i++)
        {
            var s = AudioSource.CreatePlaced(transform, "TrafficEngine" + i, loop: true, 4f, range, AudioRolloffMode.Linear);
            s.clip = VehicleSounds.Engine(s_voices[i % s_voices.Length]);
            s.priority = 160;
            _sources[i] = s;
        }
    }

    public override void OnDisable()
    {
        for (var i = 0; i < _sources.Length; i++) Free(i);
    }

    void Free(int i)
    {
        _cars[i] = null;
        if (_sources[i].Exists()) _sources[i].Stop();
    }

    public override void Update()
    {
        var traffic = _traffic;
        if (traffic is null || _sources.Length == 0) return;
        var ears = traffic.cameraTarget ?? traffic.player;
        if (ears is null)
        {
            for (var i = 0; i < _sources.Length; i++) Free(i);
            return;
        }
        if (_frame++ % Math.Max(1, chooseEvery) == 0) Choose(traffic, ears.position);
        for (var i = 0; i < _sources.Length; i++)
        {
            var car = _cars[i];
            var s = _sources[i];
            if (car is null) continue;
            if (!car.Exists() || !car.isDriving || !car.gameObject.activeInHierarchy)
            {
                Free(i);
                continue;
            }
            s.transform.position = car.transform.position;
            var pace = Mathx.Clamp01(car.currentSpeed / 15f);
            var voice = s_voices[i % s_voices.Length];
            s.pitch = Mathx.Lerp(voice.MinPitch, voice.MinPitch + (voice.MaxPitch - voice.MinPitch) * 0.5f, pace);
            s.volume = 0.2f + 0.2f * pace;
            if (!s.isPlaying) s.Play();
        }
    }

    /// <summary>The nearest cars in range, each kept on its voice if it stays among them.</summary>
    void Choose(TrafficSystem traffic, Vector3 ears)
    {
        var n = _sources.Length;
        Span<int> pick = stackalloc int[n];
        var best = _best.AsSpan(0, n);
        best.Fill(range * range);
        pick.Fill(-1);
        var cars = traffic.vehicles;
        for (var c = 0; c < cars.Count; c++)
        {
            var car = cars[c];
            if (!car.Exists()) continue;
            var d = Vector3.DistanceSquared(car.transform.position, ears);
            if (d >= best[n - 1]) continue;
            // Insert in order, dropping the farthest.
            var k = n - 1;
            while (k > 0 && best[k - 1] > d)
            {
                best[k] = best[k - 1];
                pick[k] = pick[k - 1];
                k--;
            }
            best[k] = d;
            pick[k] = c;
        }
        // Voices whose car is still chosen keep it; the others take the newly chosen cars.
        for (var i = 0; i < n; i++)
        {
            var held = _cars[i];
            var kept = false;
            for (var k = 0; k < n && held is not null; k++)
                if (pick[k] >= 0 && ReferenceEquals(cars[pick[k]], held)) { pick[k] = -1; kept = true; break; }
            if (!kept && held is not null) Free(i);
        }
        for (var k = 0; k < n; k++)
        {
            if (pick[k] < 0) continue;
            for (var i = 0; i < n; i++)
                if (_cars[i] is null) { _cars[i] = cars[pick[k]]; break; }
        }
    }
}
