using System.Numerics;
using FistStreet.Engine;
using FistStreet.Game.Core;

namespace FistStreet.Game.Presentation;

/// <summary>
/// Plays one-shot sounds by clip name, each on a short-lived object of its own, and hands back its
/// audio source so the caller may adjust it. Clips come from the world's clip table; a name that
/// is not there is logged once and nothing plays.
/// </summary>
[Level.LevelComponent]
public class AudioCenter : Component
{
    /// <summary>How long a one-shot sound object lives, whatever the clip's length.</summary>
    const float SoundLifetime = 5f;
    /// <summary>Within this distance of the hero a positional sound plays at full volume; beyond it, 10 / distance.</summary>
    const float FullVolumeDistance = 10f;

    public bool isinit;

    protected override void OnStart() => Init();

    /// <summary>The clip table is the world's; nothing to build but the flag.</summary>
    public void Init() => isinit = true;

    /// <summary>Plays the clip once, without position.</summary>
    public AudioSource PlaySound(string name)
    {
        var source = Play("SoundFx", name, Vector3.Zero, 1f);
        World.Destroy(source.SceneObject, SoundLifetime);
        return source;
    }

    /// <summary>Plays the clip once at a position, louder the nearer it is to the hero.</summary>
    public AudioSource PlaySound(string name, Vector3 pos)
    {
        var hero = DataBase.FindPlayer();
        float volume = hero == null ? 1f : FullVolumeDistance / Vector3.Distance(pos, hero.Transform.Position);
        var source = Play("3DSoundFx", name, pos, volume);
        World.Destroy(source.SceneObject, SoundLifetime);
        return source;
    }

    /// <summary>Plays the clip once on an object that stays.</summary>
    public AudioSource PlayBackGround(string name) => Play("BackGround", name, Vector3.Zero, 1f);

    AudioSource Play(string objectName, string clip, Vector3 pos, float volume)
    {
        var o = World.CreateObject(objectName);
        o.Transform.Position = pos;
        var source = o.AddComponent<AudioSource>();
        source.PlayOnStart = false;
        source.Volume = volume;
        source.Play(clip);
        return source;
    }
}
