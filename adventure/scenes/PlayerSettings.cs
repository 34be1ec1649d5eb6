using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.storage;

namespace vantor.LumoAvgEngine.scenes;

/// <summary>The reader's player settings, kept in the preference store for the user (not per story).</summary>
public static class PlayerSettings
{
    private const string Prefix = "adventure.player.";

    /// <summary>Characters a second as a line appears; 0 shows it at once.</summary>
    public static float TextSpeed { get => Get("textSpeed", 60); set => Set("textSpeed", System.Math.Clamp(value, 0, 200)); }

    /// <summary>Auto mode's pause after a line: this many seconds plus <see cref="AutoPerChar"/> a character.</summary>
    public static float AutoBase { get => Get("autoBase", StoryPlayer.AutoBase); set => Set("autoBase", System.Math.Clamp(value, 0.2f, 10)); }
    public static float AutoPerChar { get => Get("autoPerChar", StoryPlayer.AutoPerChar); set => Set("autoPerChar", System.Math.Clamp(value, 0, 0.5f)); }

    public static float MusicVolume { get => Get("musicVolume", 1); set => Set("musicVolume", System.Math.Clamp(value, 0, 1)); }
    public static float SoundVolume { get => Get("soundVolume", 1); set => Set("soundVolume", System.Math.Clamp(value, 0, 1)); }
    public static bool Mute { get => Get("mute", 0) != 0; set => Set("mute", value ? 1 : 0); }
    public static bool FullScreen { get => Get("fullScreen", 0) != 0; set => Set("fullScreen", value ? 1 : 0); }

    /// <summary>Skip passes lines not read before too (otherwise it stops at the first unread one; Ctrl held skips all).</summary>
    public static bool SkipUnread { get => Get("skipUnread", 0) != 0; set => Set("skipUnread", value ? 1 : 0); }

    /// <summary>How many steps rollback keeps.</summary>
    public static int RollbackSteps { get => (int)Get("rollbackSteps", 100); set => Set("rollbackSteps", System.Math.Clamp(value, 0, 1000)); }


    private static float Get(string key, float fallback) => Preferences.HasKey(Prefix + key) ? Preferences.GetFloat(Prefix + key, fallback) : fallback;

    private static void Set(string key, float value)
    {
        Preferences.SetFloat(Prefix + key, value);
        Preferences.Save();
    }

    /// <summary>Puts the window mode as kept.</summary>
    public static void ApplyWindow()
    {
        if (WindowMode.FullScreen != FullScreen) WindowMode.FullScreen = FullScreen;
    }

    /// <summary>Puts the music and sound volumes on the device's mix (both 0 when muted); what plays follows at once.</summary>
    public static void ApplyVolumes()
    {
        AudioMix.SetVolume(AudioChannel.Music, Mute ? 0 : MusicVolume);
        AudioMix.SetVolume(AudioChannel.Sound, Mute ? 0 : SoundVolume);
    }

    /// <summary>Everything kept that acts outside the player: the window mode and the volumes.</summary>
    public static void Apply()
    {
        ApplyWindow();
        ApplyVolumes();
    }
}
