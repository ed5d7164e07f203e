using System.Collections;
using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Storage;

namespace Flushline.Game;

/// <summary>A change callback without arguments.</summary>
public delegate void Gen();

/// <summary>
/// The one place that plays sound and keeps the sound and haptic settings. Effects go through a pool of sources
/// that grows on demand and never shrinks; the music is a playlist drawn at random, each track faded in. The
/// settings live in the preference store, inverted: 0 (or no key) is on, 1 is off.
/// </summary>
public partial class SoundManager : Singleton<SoundManager>
{
    public AudioClip clickClip;
    public float maxMusicVolume = 0.6f;
    /// <summary>The template source: first member of the pool; new members are copies of it.</summary>
    public AudioSource originAS;

    public Gen musicOnOff, sfxOnOff, vibrationOnOff;

    public AudioClip[] bgClips;
    public AudioSource bgSource;
    public float ratio;
    public List<AudioSource> asPool = new List<AudioSource>();

    public const float DefaultSfxVolume = 0.8f;

    public bool music => PlayerPrefs.GetInt("music", 0) == 0;
    public bool sfx => PlayerPrefs.GetInt("sfx", 0) == 0;
    public bool vibration => PlayerPrefs.GetInt("vibration", 0) == 0;
    public bool notifi => PlayerPrefs.GetInt("notifi", 0) == 0;

    protected override void Awake()
    {
        if (originAS == null)
        {
            // Without its template the pool could never grow; make a plain quiet source rather than fail every effect.
            Log.Warning($"{nameof(SoundManager)} on '{Name}' has no template source; using a plain one");
            originAS = new GameObject("Sound Source", transform).AddComponent<AudioSource>();
        }
        asPool.Add(originAS);
        ratio = 1f;
    }

    // ---- settings -------------------------------------------------------------------------------------------

    public void SetMusic(bool on)
    {
        PlayerPrefs.SetInt("music", on ? 0 : 1);
        if (on)
        {
            if (bgClips != null) PlayBGMusics(bgClips);
        }
        else
        {
            StopAllCoroutines();
            if (bgSource != null) bgSource.Stop();
            bgSource = null;
        }
        musicOnOff?.Invoke();
    }

    public void SetSfx(bool on)
    {
        PlayerPrefs.SetInt("sfx", on ? 0 : 1);
        SyncLoops(); // held hums stop with the setting and come back with it
        sfxOnOff?.Invoke();
    }

    public void SetVibration(bool on)
    {
        PlayerPrefs.SetInt("vibration", on ? 0 : 1);
        vibrationOnOff?.Invoke();
    }

    public void SetNotifi(bool on) => PlayerPrefs.SetInt("notifi", on ? 0 : 1);

    public void Vibrate(int miliseconds)
    {
        if (vibration) Vibration.Vibrate((long)miliseconds);
    }

    // ---- music ----------------------------------------------------------------------------------------------

    public void PlayBGMusics(AudioClip[] clips)
    {
        bgClips = clips;
        if (!music) return;
        StopAllCoroutines();
        StartCoroutine(PlayBGMusicsRoutine());
    }

    private IEnumerator PlayBGMusicsRoutine()
    {
        if (bgSource == null)
        {
            bgSource = GetAudioSource();
            bgSource.volume = 0f;
        }

        if (bgSource.isPlaying)
        {
            // Fade the previous playlist's track out at one volume unit per second.
            while (true)
            {
                if (bgSource.volume > 0f)
                {
                    bgSource.volume = Mathf.MoveTowards(bgSource.volume, 0f, Time.deltaTime);
                    yield return null;
                }
                else
                {
                    bgSource.loop = false;
                    bgSource.Stop();
                    yield return null;
                    break;
                }
            }
        }
        else yield return null;

        bgSource = GetAudioSource();
        float remain = 0f;
        if (bgClips == null || bgClips.Length == 0) yield break; // an empty playlist plays no music

        while (true)
        {
            var clip = bgClips[Rng.Range(0, bgClips.Length)];
            // Never the same track twice in a row. A playlist of one track (however often it is listed) would
            // redraw forever, so there the same track is accepted.
            while (clip == bgSource.clip && !SingleTrack(bgClips))
            {
                clip = bgClips[Rng.Range(0, bgClips.Length)];
                yield return null;
            }

            if (clip == bgSource.clip && bgSource.isPlaying)
            {
                // The one track of a single-track playlist: it loops on as it is, with no dip in volume.
                remain = clip != null ? clip.length : 0f;
            }
            else
            {
                bgSource.clip = clip;
                bgSource.volume = 0f;
                bgSource.loop = true;
                bgSource.Play();
                remain = clip != null ? clip.length : 0f;

                while (bgSource.volume < maxMusicVolume)
                {
                    bgSource.volume = Mathf.MoveTowards(bgSource.volume, maxMusicVolume, Time.deltaTime);
                    remain -= Time.deltaTime;
                    yield return null;
                }
            }

            while (remain > 0f)
            {
                remain -= Time.deltaTime;
                yield return null;
            }
            // A missing clip or a zero music volume leaves nothing to wait for: never spin within one frame.
            if (clip == null || maxMusicVolume <= 0f) yield return null;
        }
    }

    private static bool SingleTrack(AudioClip[] clips)
    {
        for (int i = 1; i < clips.Length; i++) if (clips[i] != clips[0]) return false;
        return true;
    }

    public void ChangeMusicVolume(float ratio)
    {
        if (bgSource == null || !bgSource.isPlaying) return;
        float previous = this.ratio * maxMusicVolume;
        this.ratio = ratio;
        if (bgSource.volume == previous) StartCoroutine(ChangeMusicVolumeRoutine());
    }

    private IEnumerator ChangeMusicVolumeRoutine()
    {
        while (true)
        {
            float target = ratio * maxMusicVolume;
            if (bgSource == null) yield break;
            if (bgSource.volume == target) { bgSource.volume = target; yield break; }
            bgSource.volume = Mathf.MoveTowards(bgSource.volume, target, 0.3f * Time.deltaTime);
            yield return null;
        }
    }

    // ---- effects --------------------------------------------------------------------------------------------

    public AudioSource PlaySfx(AudioClip clip, float delay, float volume)
    {
        if (!sfx) return null;
        var source = GetAudioSource();
        source.clip = clip;
        source.time = 0f;
        source.loop = false;
        source.volume = volume;
        if (delay > 0f) source.PlayDelayed(delay);
        else source.Play();
        return source;
    }

    public void _PlaySfx(AudioClip clip) => PlaySfx(clip, 0f, DefaultSfxVolume);

    public void PlaySfxs(AudioClip[] clips)
    {
        if (clips == null) return;
        foreach (var c in clips) PlaySfx(c, 0f, DefaultSfxVolume);
    }

    public AudioSource PlayRndSfx(AudioClip[] clips) => PlayRndSfx(0f, DefaultSfxVolume, clips);

    public AudioSource PlayRndSfx(float delay, float volume, AudioClip[] clips)
    {
        if (clips == null || clips.Length == 0) return null;
        return PlaySfx(clips[Rng.Range(0, clips.Length)], delay, volume);
    }

    /// <summary>The position is not used: the game's sounds are not placed in space.</summary>
    public void PlayRndSfxAtPosition(Vector3 position, AudioClip[] clips)
    {
        if (clips == null || clips.Length == 0) return;
        PlaySfx(clips[Rng.Range(0, clips.Length)], 0f, DefaultSfxVolume);
    }

    public void PlayBtnClick() => PlaySfx(clickClip, 0f, DefaultSfxVolume);

    /// <summary>The first pool member that is silent; a new copy of the template when all are busy.</summary>
    public AudioSource GetAudioSource()
    {
        foreach (var s in asPool)
            if (s != null && !s.isPlaying) return s;
        var copy = Instantiate(originAS.gameObject, originAS.transform.parent).GetComponent<AudioSource>();
        copy.gameObject.Name = originAS.gameObject.Name;
        asPool.Add(copy);
        return copy;
    }
}
