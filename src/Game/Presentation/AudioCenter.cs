using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Presentation;

/// <summary>
/// Plays one-shot sounds by clip name, each on a short-lived object of its own ("SoundFx", or
/// "3DSoundFx" at a position, louder the nearer the hero), and hands back its audio source so the
/// caller may adjust it as the sound starts (the object of a sound gone is used for a later one). The clips are those listed in <see cref="Audios"/> in the level; a name
/// that is not among them is logged once and plays nothing.
/// </summary>
[Level.LevelComponent]
public class AudioCenter : Component
{
    /// <summary>How long a one-shot sound object lives, whatever the clip's length.</summary>
    const float SoundLifetime = 5f;
    /// <summary>Within this distance of the hero a positional sound plays at full volume; beyond it, 10 / distance.</summary>
    const float FullVolumeDistance = 10f;

    /// <summary>Set once the clip table is built.</summary>
    public bool isinit;
    /// <summary>Every clip the game may ask for, set in the level.</summary>
    public List<AudioClip> Audios = new();
    /// <summary>The clip table: each clip of <see cref="Audios"/> under its name.</summary>
    public Dictionary<string, AudioClip> AudioClips = new(StringComparer.Ordinal);
    /// <summary>The sound objects by name, as templates: each sound is a clone of one.</summary>
    readonly Dictionary<string, SceneObject> soundObjects = new(StringComparer.Ordinal);

    protected override void OnStart() => Init();

    /// <summary>Builds the clip table from <see cref="Audios"/>, in list order; a name listed
    /// twice keeps its first clip and is logged once.</summary>
    public void Init()
    {
        foreach (var clip in Audios)
        {
            if (clip == null) continue;
            if (!AudioClips.TryAdd(clip.Name, clip))
                World.Log.WriteOnce("audios-twice|" + clip.Name, $"{SceneObject.Path}: AudioCenter.Audios lists the clip '{clip.Name}' twice; the first one plays");
        }
        isinit = true;
    }

    /// <summary>Plays the clip once, without position.</summary>
    public AudioSource PlaySound(string name) => Play("SoundFx", ClipNamed(name), Vector3.Zero, 1f, SoundLifetime);

    /// <summary>Plays the clip once at a position, at 10 / d of full volume where d is the distance
    /// to the hero (full volume within 10 units; the source keeps the volume below 1). The volume
    /// is set as the sound starts and does not follow the hero afterwards.</summary>
    public AudioSource PlaySound(string name, Vector3 pos)
    {
        var clip = ClipNamed(name);
        var hero = DataBase.FindPlayer();
        float volume = hero == null ? 1f : FullVolumeDistance / Vector3.Distance(pos, hero.Transform.Position);
        return Play("3DSoundFx", clip, pos, volume, SoundLifetime);
    }

    /// <summary>Plays the clip once on an object that stays until the level ends.</summary>
    public AudioSource PlayBackGround(string name) => Play("BackGround", ClipNamed(name), Vector3.Zero, 1f, 0);

    /// <summary>The clip of that name, or null (logged once) when <see cref="Audios"/> has none:
    /// the sound object is still made, silent, so the caller's adjustments and the rest of its
    /// work go on.</summary>
    AudioClip ClipNamed(string name)
    {
        if (!isinit) Init(); // asked before its own start
        if (name != null && AudioClips.TryGetValue(name, out var clip)) return clip;
        World.Log.WriteOnce("clip|" + name, $"{SceneObject.Path}: no sound clip named '{name}' in AudioCenter.Audios; nothing plays");
        return null;
    }

    /// <summary>A top-level object with an audio source playing the clip; destroyed after
    /// <paramref name="lifetime"/> seconds unless that is 0.</summary>
    AudioSource Play(string objectName, AudioClip clip, Vector3 pos, float volume, float lifetime)
    {
        var o = World.CloneReusing(SoundObject(objectName));
        o.Transform.Position = pos;
        var source = o.GetComponent<AudioSource>();
        source.Volume = volume;
        source.Clip = clip;
        source.Play();
        if (lifetime > 0) World.Destroy(o, lifetime);
        return source;
    }

    SceneObject SoundObject(string objectName)
    {
        if (soundObjects.TryGetValue(objectName, out var template)) return template;
        template = World.CreateTemplate(objectName);
        template.AddComponent<AudioSource>().PlayOnStart = false;
        soundObjects.Add(objectName, template);
        return template;
    }
}
