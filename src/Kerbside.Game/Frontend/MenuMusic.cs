using Kerbside.Engine;
using Kerbside.Game.Art;

namespace Kerbside.Game.Frontend;

/// <summary>
/// The menu's tune, looping on an audio source of the music group. A minute of music takes a moment
/// to make, so it is made off the main thread the first time the menu opens and fades in once ready;
/// the menu's first frame does not wait for it. It stops with the menu scene, and the global pause
/// and the listener's volume hold it like every other sound.
/// </summary>
public sealed class MenuMusic : Behaviour, ISceneCheck
{
    public AudioSource source = null!;

    /// <summary>The name of the tune among the game's long clips.</summary>
    public string tune = "menu_music";

    [Range(0, 1)]
    public float volume = 0.5f;

    /// <summary>Seconds from silence to full volume once the tune starts.</summary>
    [Range(0, 10)]
    public float fadeIn = 2f;

    private Task<AudioClip>? _making;
    private float _fade;

    public void Check(SceneCheck check)
    {
        if (!SoundBank.IsLong(tune)) check.Fail(this, nameof(tune), $"\"{tune}\" is not one of the game's long clips");
    }

    protected override void Awake()
    {
        source.group = AudioGroup.Music;
        source.loop = true;
        _making = SoundBank.Later(tune);
    }

    /// <summary>True once the tune is playing (it may still be fading in).</summary>
    public bool Playing => source.isPlaying;

    protected override void Update()
    {
        if (_making == null) return;
        if (!source.isPlaying)
        {
            if (!_making.IsCompleted) return;
            if (!_making.IsCompletedSuccessfully)
            {
                Debug.Log($"{GameObject.Path}: the menu music could not be made: {_making.Exception?.GetBaseException().Message}");
                _making = null;
                return;
            }
            source.clip = _making.Result;
            source.volume = fadeIn > 0 ? 0 : volume;
            _fade = fadeIn > 0 ? 0 : 1;
            source.Play();
            return;
        }
        if (_fade >= 1) return;
        _fade = MathF.Min(1, _fade + Time.UnscaledDeltaTime / fadeIn);
        source.SetLoopLevel(volume * _fade * _fade, 1f);
    }
}
