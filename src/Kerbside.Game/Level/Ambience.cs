using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Art;
using Kerbside.Game.Level.Map;

namespace Kerbside.Game.Level;

/// <summary>
/// The air of a level: its map's background loops (a city's hum, wind and birds in open country, the
/// traffic of a highway) and the sound of water, louder the nearer the bus comes to the map's water.
/// All of it plays in the effects group, quiet under the engine. The loops are made off the main thread
/// when the level starts and fade in once ready.
/// </summary>
public sealed class Ambience : Behaviour, ISceneCheck
{
    /// <summary>Where the player hears from: the bus.</summary>
    public Transform listener = null!;

    public List<AmbienceBeds> maps = new();

    public string waterClip = "amb_water";

    /// <summary>The water's volume at its edge.</summary>
    [Range(0, 1)]
    public float waterVolume = 0.25f;

    /// <summary>Metres from the water's edge at which it fades to nothing.</summary>
    [Range(1, 2000)]
    public float waterReach = 90f;

    [Range(0, 10)]
    public float fadeIn = 1.5f;

    private sealed class Bed
    {
        public required AudioSource Source;
        public required Task<AudioClip> Clip;
        public float Volume;
    }

    private readonly List<Bed> _beds = new();
    private Bed? _water;
    private MapBuilder? _map;
    private bool _looked;
    private float _fade;
    private float _waterGain = -1;
    private float _hush = 1;

    public void Check(SceneCheck check)
    {
        for (int i = 0; i < maps.Count; i++)
        {
            var m = maps[i];
            if (m.volumes.Count != m.clips.Count)
                check.Fail(this, $"maps[{i}].volumes", $"needs one volume per clip: {m.clips.Count} clips, {m.volumes.Count} volumes");
            for (int c = 0; c < m.clips.Count; c++)
            {
                if (!SoundBank.IsLong(m.clips[c])) check.Fail(this, $"maps[{i}].clips[{c}]", $"\"{m.clips[c]}\" is not one of the game's long clips");
                if (!(m.volumes[c] >= 0 && m.volumes[c] <= 1)) check.Fail(this, $"maps[{i}].volumes[{c}]", $"{m.volumes[c]} is not between 0 and 1");
            }
        }
        if (!SoundBank.IsLong(waterClip)) check.Fail(this, nameof(waterClip), $"\"{waterClip}\" is not one of the game's long clips");
    }

    /// <summary>The map whose air plays, once the level is on.</summary>
    public MapBuilder? Map => _map;

    /// <summary>The looping sources, water last when the map has water.</summary>
    public IEnumerable<AudioSource> Sources
    {
        get
        {
            foreach (var b in _beds) yield return b.Source;
            if (_water != null) yield return _water.Source;
        }
    }

    public AudioSource? WaterSource => _water?.Source;

    protected override void Update()
    {
        // The level is switched on in the set-up's start, so its map is there by the first frame.
        if (!_looked) Begin();
        if (_map == null) return;
        if (_fade < 1) _fade = fadeIn > 0 ? MathF.Min(1, _fade + Time.UnscaledDeltaTime / fadeIn) : 1;
        _hush = Game_ui.PauseGain(_hush);
        float f = _fade * _fade * _hush;
        for (int i = 0; i < _beds.Count; i++) Feed(_beds[i], _beds[i].Volume * f);
        if (_water != null)
        {
            float gain = WaterGain(listener.Position);
            // Small changes wait: the device's loop is set only when the ear could tell.
            if (MathF.Abs(gain - _waterGain) > 0.002f || (gain == 0) != (_waterGain == 0)) _waterGain = gain;
            Feed(_water, _water.Volume * _waterGain * f);
        }
    }

    private void Begin()
    {
        _looked = true;
        foreach (var m in SceneManager.ComponentsOfType<MapBuilder>())
        {
            if (!m.IsActiveAndEnabled) continue;
            _map = m;
            break;
        }
        if (_map == null) return;
        foreach (var m in maps)
        {
            if (m.map != _map.mapName) continue;
            for (int c = 0; c < m.clips.Count; c++) _beds.Add(NewBed(m.clips[c], m.volumes[c]));
        }
        if (_map.water.Count > 0) _water = NewBed(waterClip, waterVolume);
    }

    private Bed NewBed(string clip, float volume)
    {
        var go = GameObject.Create(clip, GameObject);
        var source = go.AddComponent<AudioSource>();
        source.group = AudioGroup.Effects;
        source.loop = true;
        return new Bed { Source = source, Clip = SoundBank.Later(clip), Volume = volume };
    }

    private static void Feed(Bed bed, float volume)
    {
        var s = bed.Source;
        if (!s.isPlaying)
        {
            if (!bed.Clip.IsCompletedSuccessfully) return;
            s.clip = bed.Clip.Result;
            s.volume = volume;
            s.Play();
            return;
        }
        if (s.volume != volume) s.SetLoopLevel(volume, 1f);
    }

    /// <summary>0 to 1: full at the water's edge or over it, fading to nothing at <see cref="waterReach"/>.</summary>
    public float WaterGain(Vector3 position)
    {
        if (_map == null || _map.water.Count == 0) return 0;
        var p = _map.Transform.InverseTransformPoint(position);
        float nearest = float.MaxValue;
        foreach (var w in _map.water)
        {
            float dx = MathF.Max(0, MathF.Max(w.min.X - p.X, p.X - w.max.X));
            float dz = MathF.Max(0, MathF.Max(w.min.Y - p.Z, p.Z - w.max.Y));
            nearest = MathF.Min(nearest, MathF.Sqrt(dx * dx + dz * dz));
        }
        float x = Math.Clamp(1 - nearest / waterReach, 0, 1);
        return x * x;
    }
}
