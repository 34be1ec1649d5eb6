/*
 * Builds one button per entry of Tones, all driving a single AudioSource on the page's content
 * object. A click loads that tone's clip, plays it and rebinds the status label.
 */
using vantor.platform.media;
using vantor.platform.runtime;

namespace vantor.app.gallery.pages;

/// <summary>The seven tones a to g of the built-in resources, one button each.</summary>
public sealed class AudioPage : GalleryPage
{
    /// <summary>
    /// Each entry is both a clip name and the end of an "audio.tone." text key, so a new one needs
    /// both.
    /// </summary>
    public static readonly string[] Tones = ["a", "b", "c", "d", "e", "f", "g"];

    public override string TitleKey => "page.audio";

    public override void Build(SceneObject content)
    {
        var c = content.transform;
        GalleryUI.Label(c, "audio.intro");
        var row = GalleryUI.Row(c, 64, "Tones");
        var playing = GalleryUI.Label(c, "audio.none", 22, "Playing");
        if (AudioSource.Output is SilentAudioOutput) GalleryUI.Label(c, "audio.silent", 18, "Silent").color = GalleryUI.Dim;
        var source = content.AddComponent<AudioSource>();
        foreach (var tone in Tones)
        {
            var t = tone;
            var b = GalleryUI.Button(row, "audio.tone." + t, () =>
            {
                // The clip is loaded on click, not while the page is built, and must be assigned
                // before Play.
                source.clip = BuiltinResources.LoadAudioClip(t);
                source.Play();
                GalleryUI.Localize(playing, "audio.playing", GalleryUI.Text("audio.tone." + t));
            }, 64, 60, "Tone " + t);
            var caption = b.GetComponentInChildren<vantor.platform.ui.TextLabel>()!;
            caption.fontSize = 26;
        }
    }
}
