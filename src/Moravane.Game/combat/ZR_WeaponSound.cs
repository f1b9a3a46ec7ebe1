// The handling noises the gun clips call by name: each plays its clip once at the gun model.

namespace Moravane.Game.Combat;

/// <summary>
/// Turns named animation events into positioned sounds. Awake first fills the clip fields that are
/// still null from GameClips; after that a parameterless Play_ method hands its field to Play,
/// which passes it to the SoundManager. GunModels.Build puts this component on the same root object
/// as the KitAnimation and writes the method names as strings into the clips' events, so a renamed
/// method still compiles but no longer matches its event. Fields, Table rows, Awake lines and Play_
/// methods repeat one set of noises by hand and have to change together.
/// </summary>
public class ZR_WeaponSound : Behaviour
{
    // One clip per handling noise; empty ones are taken from the game's clip library by name.
    public AudioClip? ak47_boltpull;
    /// <summary>
    /// Clipin and clipout are the two halves of a magazine change: the AK47 reload built in
    /// GunModels fires clipout at 0.42 s, clipin at 1.35 s and the bolt at 1.9 s.
    /// </summary>
    public AudioClip? ak47_clipin;
    public AudioClip? ak47_clipout;
    /// <summary>
    /// This pair serves both the single and the double pistol. The double reload plays it twice,
    /// once per gun: clipout at 0.3 s and 1.25 s, clipin at 0.85 s and 1.8 s.
    /// </summary>
    public AudioClip? deagle_clipin;
    public AudioClip? deagle_clipout;
    public AudioClip? m4a1_boltpull;
    public AudioClip? m4a1_clipin;
    public AudioClip? m4a1_clipout;
    public AudioClip? m4a1_deploy;
    /// <summary>
    /// The two silencer noises fire at 0.55 s of their 1.4 s clips, 0.05 s before the event that
    /// hides or shows the silencer model.
    /// </summary>
    public AudioClip? m4a1_silencer_off;
    public AudioClip? m4a1_silencer_on;
    public AudioClip? mac10_boltpull;
    public AudioClip? mac10_clipin;
    public AudioClip? mac10_clipout;
    public AudioClip? p90_boltpull;
    public AudioClip? p90_clipin;
    public AudioClip? p90_clipout;
    public AudioClip? p90_cliprelease;
    public AudioClip? famas_boltforward;
    public AudioClip? famas_boltback;
    public AudioClip? famas_clipin;
    public AudioClip? famas_clipout;
    public AudioClip? aug_clipin;
    public AudioClip? aug_clipout;
    /// <summary>
    /// The method that plays this field is Play_AUG_clipforearm, so the name cannot be derived by
    /// putting a prefix before the field name.
    /// </summary>
    public AudioClip? aug_forearm;
    public AudioClip? aug_boltpull;
    public AudioClip? aug_boltslap;
    public AudioClip? mp5_clipin;
    public AudioClip? mp5_clipout;
    public AudioClip? mp5_slideback;
    public AudioClip? m3_pump;
    /// <summary>
    /// One M3 reload fires this three times, at 0.5, 1.0 and 1.5 s, once per shell pushed in.
    /// </summary>
    public AudioClip? m3_insertshell;
    public AudioClip? sg552_clipin;
    public AudioClip? sg552_clipout;
    public AudioClip? sg552_boltpull;
    /// <summary>
    /// Shared by three AWP clips: the draw at 0.1 s, the bolt work after a shot at 0.55 s and the
    /// end of the reload at 2.3 s. Another clip here changes all three moments.
    /// </summary>
    public AudioClip? awp_deploy;
    public AudioClip? awp_clipin;
    public AudioClip? awp_clipout;
    public AudioClip? grenade_throw;
    public AudioClip? grenade_bounce;
    /// <summary>
    /// The digit belongs to the field and the library name but not to the method, which is
    /// Play_Bazooka_boltpull.
    /// </summary>
    public AudioClip? bazooka_boltpull1;
    public AudioClip? bazooka_boltdown;

    /// <summary>Member name and clip name of every handling noise, in table order.</summary>
    public static readonly (string member, string clip)[] Table =
    {
        ("Play_AK47_boltpull", "ak47_boltpull"),
        ("Play_AK47_clipin", "ak47_clipin"),
        ("Play_AK47_clipout", "ak47_clipout"),
        ("Play_Deagel_clipin", "deagle_clipin"),
        ("Play_Deagle_clipout", "deagle_clipout"),
        ("Play_M4A1_boltpull", "m4a1_boltpull"),
        ("Play_M4A1_clipin", "m4a1_clipin"),
        ("Play_M4A1_clipout", "m4a1_clipout"),
        ("Play_M4A1_deploy", "m4a1_deploy"),
        ("Play_M4A1_silencer_off", "m4a1_silencer_off"),
        ("Play_M4A1_silencer_on", "m4a1_silencer_on"),
        ("Play_MAC10_boltpull", "mac10_boltpull"),
        ("Play_MAC10_clipin", "mac10_clipin"),
        ("Play_MAC10_clipout", "mac10_clipout"),
        ("Play_P90_boltpull", "p90_boltpull"),
        ("Play_P90_clipin", "p90_clipin"),
        ("Play_P90_clipout", "p90_clipout"),
        ("Play_P90_cliprelease", "p90_cliprelease"),
        ("Play_Famas_boltforward", "famas_boltforward"),
        ("Play_Famas_boltback", "famas_boltback"),
        ("Play_Famas_clipin", "famas_clipin"),
        ("Play_Famas_clipout", "famas_clipout"),
        ("Play_AUG_clipin", "aug_clipin"),
        ("Play_AUG_clipout", "aug_clipout"),
        ("Play_AUG_clipforearm", "aug_forearm"),
        ("Play_AUG_boltpull", "aug_boltpull"),
        ("Play_AUG_boltslap", "aug_boltslap"),
        ("Play_MP5_clipin", "mp5_clipin"),
        ("Play_MP5_clipout", "mp5_clipout"),
        ("Play_MP5_slideback", "mp5_slideback"),
        ("Play_M3_pump", "m3_pump"),
        ("Play_M3_insertshell", "m3_insertshell"),
        ("Play_SG552_clipin", "sg552_clipin"),
        ("Play_SG552_clipout", "sg552_clipout"),
        ("Play_SG552_boltpull", "sg552_boltpull"),
        ("Play_AWP_deploy", "awp_deploy"),
        ("Play_AWP_clipin", "awp_clipin"),
        ("Play_AWP_clipout", "awp_clipout"),
        ("Play_Grenade_throw", "grenade_throw"),
        ("Play_Grenade_bounce", "grenade_bounce"),
        ("Play_Bazooka_boltpull", "bazooka_boltpull1"),
        ("Play_Bazooka_boltdown", "bazooka_boltdown"),
    };

    /// <summary>
    /// Fills gaps without overriding: ??= looks a clip up only while its field is null, so a clip
    /// assigned before Awake stays. The library key is the field's own name as a string, which the
    /// compiler does not check against the field. A lookup that yields null leaves the field null,
    /// and Play then passes over that noise.
    /// </summary>
    protected override void Awake()
    {
        ak47_boltpull ??= GameClips.Get("ak47_boltpull");
        ak47_clipin ??= GameClips.Get("ak47_clipin");
        ak47_clipout ??= GameClips.Get("ak47_clipout");
        deagle_clipin ??= GameClips.Get("deagle_clipin");
        deagle_clipout ??= GameClips.Get("deagle_clipout");
        m4a1_boltpull ??= GameClips.Get("m4a1_boltpull");
        m4a1_clipin ??= GameClips.Get("m4a1_clipin");
        m4a1_clipout ??= GameClips.Get("m4a1_clipout");
        m4a1_deploy ??= GameClips.Get("m4a1_deploy");
        m4a1_silencer_off ??= GameClips.Get("m4a1_silencer_off");
        m4a1_silencer_on ??= GameClips.Get("m4a1_silencer_on");
        mac10_boltpull ??= GameClips.Get("mac10_boltpull");
        mac10_clipin ??= GameClips.Get("mac10_clipin");
        mac10_clipout ??= GameClips.Get("mac10_clipout");
        p90_boltpull ??= GameClips.Get("p90_boltpull");
        p90_clipin ??= GameClips.Get("p90_clipin");
        p90_clipout ??= GameClips.Get("p90_clipout");
        p90_cliprelease ??= GameClips.Get("p90_cliprelease");
        famas_boltforward ??= GameClips.Get("famas_boltforward");
        famas_boltback ??= GameClips.Get("famas_boltback");
        famas_clipin ??= GameClips.Get("famas_clipin");
        famas_clipout ??= GameClips.Get("famas_clipout");
        aug_clipin ??= GameClips.Get("aug_clipin");
        aug_clipout ??= GameClips.Get("aug_clipout");
        aug_forearm ??= GameClips.Get("aug_forearm");
        aug_boltpull ??= GameClips.Get("aug_boltpull");
        aug_boltslap ??= GameClips.Get("aug_boltslap");
        mp5_clipin ??= GameClips.Get("mp5_clipin");
        mp5_clipout ??= GameClips.Get("mp5_clipout");
        mp5_slideback ??= GameClips.Get("mp5_slideback");
        m3_pump ??= GameClips.Get("m3_pump");
        m3_insertshell ??= GameClips.Get("m3_insertshell");
        sg552_clipin ??= GameClips.Get("sg552_clipin");
        sg552_clipout ??= GameClips.Get("sg552_clipout");
        sg552_boltpull ??= GameClips.Get("sg552_boltpull");
        awp_deploy ??= GameClips.Get("awp_deploy");
        awp_clipin ??= GameClips.Get("awp_clipin");
        awp_clipout ??= GameClips.Get("awp_clipout");
        grenade_throw ??= GameClips.Get("grenade_throw");
        grenade_bounce ??= GameClips.Get("grenade_bounce");
        bazooka_boltpull1 ??= GameClips.Get("bazooka_boltpull1");
        bazooka_boltdown ??= GameClips.Get("bazooka_boltdown");
    }

    /// <summary>
    /// The common end of the Play_ methods. The position is read at the moment of the call, so the
    /// noise starts where the gun model is then.
    /// </summary>
    void Play(AudioClip? clip)
    {
        // A noise without a clip is skipped silently, so a missing sound does not break the
        // animation that asked for it.
        if (clip == null) return;
        // Without a SoundManager instance the ?. makes this a no-op. The volume is read from the
        // static soundVolume on each call, so a changed setting counts from the next noise on.
        SoundManager.Instance?.Play3DSound(transform.position, clip, SoundManager.soundVolume, 0f);
    }

    public void Play_AK47_boltpull() => Play(ak47_boltpull);
    public void Play_AK47_clipin() => Play(ak47_clipin);
    public void Play_AK47_clipout() => Play(ak47_clipout);
    /// <summary>
    /// The spelling "Deagel" is part of the contract: the Table and the reload clips of both pistol
    /// models use the same string. Correcting it here alone would cut the clipin noise off from its
    /// events.
    /// </summary>
    public void Play_Deagel_clipin() => Play(deagle_clipin);
    public void Play_Deagle_clipout() => Play(deagle_clipout);
    public void Play_M4A1_boltpull() => Play(m4a1_boltpull);
    public void Play_M4A1_clipin() => Play(m4a1_clipin);
    public void Play_M4A1_clipout() => Play(m4a1_clipout);
    public void Play_M4A1_deploy() => Play(m4a1_deploy);
    public void Play_M4A1_silencer_off() => Play(m4a1_silencer_off);
    public void Play_M4A1_silencer_on() => Play(m4a1_silencer_on);
    public void Play_MAC10_boltpull() => Play(mac10_boltpull);
    public void Play_MAC10_clipin() => Play(mac10_clipin);
    public void Play_MAC10_clipout() => Play(mac10_clipout);
    public void Play_P90_boltpull() => Play(p90_boltpull);
    public void Play_P90_clipin() => Play(p90_clipin);
    public void Play_P90_clipout() => Play(p90_clipout);
    public void Play_P90_cliprelease() => Play(p90_cliprelease);
    public void Play_Famas_boltforward() => Play(famas_boltforward);
    public void Play_Famas_boltback() => Play(famas_boltback);
    public void Play_Famas_clipin() => Play(famas_clipin);
    public void Play_Famas_clipout() => Play(famas_clipout);
    public void Play_AUG_clipin() => Play(aug_clipin);
    public void Play_AUG_clipout() => Play(aug_clipout);
    /// <summary>
    /// Fired at 0.1 s of the AUG's draw clip, ahead of its bolt pull at 0.3 s.
    /// </summary>
    public void Play_AUG_clipforearm() => Play(aug_forearm);
    public void Play_AUG_boltpull() => Play(aug_boltpull);
    public void Play_AUG_boltslap() => Play(aug_boltslap);
    public void Play_MP5_clipin() => Play(mp5_clipin);
    public void Play_MP5_clipout() => Play(mp5_clipout);
    public void Play_MP5_slideback() => Play(mp5_slideback);
    public void Play_M3_pump() => Play(m3_pump);
    public void Play_M3_insertshell() => Play(m3_insertshell);
    public void Play_SG552_clipin() => Play(sg552_clipin);
    public void Play_SG552_clipout() => Play(sg552_clipout);
    public void Play_SG552_boltpull() => Play(sg552_boltpull);
    public void Play_AWP_deploy() => Play(awp_deploy);
    public void Play_AWP_clipin() => Play(awp_clipin);
    public void Play_AWP_clipout() => Play(awp_clipout);
    public void Play_Grenade_throw() => Play(grenade_throw);
    public void Play_Grenade_bounce() => Play(grenade_bounce);
    /// <summary>
    /// Fired at 0.8 s of the bazooka's reload; Play_Bazooka_boltdown follows at 2.2 s.
    /// </summary>
    public void Play_Bazooka_boltpull() => Play(bazooka_boltpull1);
    public void Play_Bazooka_boltdown() => Play(bazooka_boltdown);
}
