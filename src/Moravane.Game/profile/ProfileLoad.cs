// Fills the current session's profile from the store at the moments the game reads it (home start, puzzle start),
// and the few keys the game reads straight from the store.

namespace Moravane.Game.Profile;

public static class ProfileLoad
{
    /// <summary>
    /// Adds a read that runs at every home start of the current session after the built-in ones (holders kept
    /// elsewhere, such as the sound manager's volume). Adding the same delegate twice has no effect.
    /// </summary>
    public static void AddHomeStartReader(Action read)
    {
        var readers = GameSession.Current.Profile.HomeStartReaders;
        if (!readers.Contains(read)) readers.Add(read);
    }

    public static void RemoveHomeStartReader(Action read) => GameSession.Current.Profile.HomeStartReaders.Remove(read);

    /// <summary>Every read the home screen performs when it is created (see <see cref="ProfileModel.LoadAtHomeStart"/>).</summary>
    public static void LoadAtHomeStart() => GameSession.Current.Profile.LoadAtHomeStart();

    /// <summary>The rolling-block puzzle's reads at its start.</summary>
    public static void LoadAtDadiRuvStart() => GameSession.Current.Profile.LoadAtDadiRuvStart();

    /// <summary>
    /// The stored global volume, 1 when absent (for the sound manager's mirror). A stored volume outside 0..1 (an edited
    /// or damaged profile) is repaired in the store, so it is told once, not on every visit of Home.
    /// </summary>
    public static float ReadSoundVolume()
    {
        float stored = Prefs.GetFloat(ProfileKeys.soundVolume, 1f);
        float used = ProfileModel.ReadFloat(ProfileKeys.soundVolume, 1f, 0f, 1f);
        if (Prefs.HasKey(ProfileKeys.soundVolume) && !stored.Equals(used)) Prefs.SetFloat(ProfileKeys.soundVolume, used);
        return used;
    }

    /// <summary>Weapon in the first quick-switch slot ("01Deagle" when absent).</summary>
    public static string ReadWeaponAName() => GameSession.Current.Profile.WeaponSlotA.Value;

    /// <summary>Weapon in the second quick-switch slot ("02AK47" when absent).</summary>
    public static string ReadWeaponBName() => GameSession.Current.Profile.WeaponSlotB.Value;
}
