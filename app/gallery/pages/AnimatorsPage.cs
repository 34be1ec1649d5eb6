/*
 * Builds four demonstrations in a single Build pass, top to bottom: zoom, slider, alpha and canvas
 * group. Each block puts a heading and a row on the page, creates the object to animate, attaches
 * its animator component and adds buttons. The class has no fields of its own: the button actions
 * capture the objects they act on, and the click count is a captured local that starts from zero
 * with each Build.
 */
using System.Numerics;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.tween;
using vantor.platform.ui;
using vantor.ui;

namespace vantor.app.gallery.pages;

/// <summary>The zoom, slider and alpha animators, and a UI group that hides without blocking clicks.</summary>
public sealed class AnimatorsPage : GalleryPage
{
    public override string TitleKey => "page.animators";

    public override void Build(SceneObject content)
    {
        var c = content.transform;

        GalleryUI.Label(c, "animators.zoom");
        var zoomRow = GalleryUI.Row(c, 84, "ZoomRow", 24);
        var holder = GalleryUI.Box(zoomRow, "ZoomHolder", 160, 80, GalleryUI.Rgb(36, 38, 46));
        var pop = UI.CreateImage("Pop", holder.transform, GalleryUI.Accent, new Vector2(140, 64));
        pop.cornerRadius = 10;
        GalleryUI.Label(pop.transform, "animators.box", 24).alignment = Alignment.MiddleCenter;
        // The line above uses the new label only to set its alignment, so it is looked up again
        // here. Stretching it makes the centred text refer to the whole box.
        pop.GetComponentInChildren<TextLabel>()!.rectTransform.Stretch();
        pop.sceneObject.AddComponent<ZoomAnimator>();
        // The button makes no call on the ZoomAnimator; it replays the zoom by switching the
        // object off and on again within one click.
        GalleryUI.Button(zoomRow, "animators.zoomAgain", () => { pop.sceneObject.SetActive(false); pop.sceneObject.SetActive(true); }, 170, 40, "ZoomAgain");

        GalleryUI.Label(c, "animators.slider");
        var sliderRow = GalleryUI.Row(c, 44, "SliderRow");
        var slider = UI.CreateSlider("Slider", sliderRow, new Vector2(300, 20));
        // GalleryUI.Row controls the width and height of its children, so the slider also states
        // its 300 by 20 as a layout size.
        GalleryUI.Fixed(slider.rectTransform, 300, 20);
        var mover = slider.sceneObject.AddComponent<SliderAnimator>();
        GalleryUI.Button(sliderRow, "animators.to20", () => mover.to(0.2f), 120, 40, "To20");
        GalleryUI.Button(sliderRow, "animators.to80", () => mover.to(0.8f), 120, 40, "To80");
        GalleryUI.Button(sliderRow, "animators.to100slow", () => mover.to(1f, 1f), 170, 40, "To100");

        GalleryUI.Label(c, "animators.alpha");
        var alphaRow = GalleryUI.Row(c, 60, "AlphaRow");
        var faded = UI.Create<HorizontalStack>("Faded", alphaRow);
        faded.spacing = 8;
        // Three squares of 56 and two gaps of 8 between them: 168 + 16 = 184 wide.
        GalleryUI.Fixed(faded.rectTransform, 3 * 56 + 16, 56);
        // ToArray runs the lazy Select once, here. Without it the squares would not exist yet, and
        // every loop over them in the fade button would create three more.
        var squares = new[] { GalleryUI.Bad, GalleryUI.Good, GalleryUI.Accent }
            .Select((col, i) => { var sq = UI.CreateImage("Square" + i, faded.transform, col, Vector2.Zero); sq.cornerRadius = 8; GalleryUI.Fixed(sq.rectTransform, 56, 56); return sq; })
            .ToArray();
        faded.sceneObject.AddComponent<AlphaAnimator>();
        GalleryUI.Button(alphaRow, "animators.fade", () =>
        {
            // Each square picks its target from its own current alpha: above 0.5 it goes to 0,
            // otherwise to 1. A click during a fade therefore turns on where the square is, so one
            // at 0.7 heads for 0 even if it was rising.
            foreach (var sq in squares) Tweens.Alpha(sq, sq.alpha > 0.5f ? 0 : 1, 3);
        }, 190, 40, "Fade");
        GalleryUI.Button(alphaRow, "animators.toggle", () => { faded.sceneObject.SetActive(false); faded.sceneObject.SetActive(true); }, 190, 40, "Toggle");

        GalleryUI.Label(c, "animators.group");
        var groupRow = GalleryUI.Row(c, 60, "GroupRow");
        var stage = GalleryUI.Box(groupRow, "GroupStage", 300, 56, GalleryUI.Rgb(36, 38, 46));
        int clicks = 0;
        // Created with an empty action because the counting listener needs the caption, which
        // exists only once the button does.
        var behind = GalleryUI.Button(stage.transform, "animators.behind", () => { }, 290, 44, "Behind");
        var behindText = behind.GetComponentInChildren<TextLabel>()!;
        GalleryUI.SetArgs(behindText, "0");
        // The increment comes before the formatting, so the first click shows 1.
        behind.onClick.AddListener(() => GalleryUI.SetArgs(behindText, (++clicks).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var cover = UI.CreateImage("Cover", stage.transform, new Color(0.85f, 0.55f, 0.2f, 1), new Vector2(300, 56));
        cover.cornerRadius = 6;
        GalleryUI.Label(cover.transform, "animators.cover", 22).alignment = Alignment.MiddleCenter;
        cover.GetComponentInChildren<TextLabel>()!.rectTransform.Stretch();
        // The two buttons below hide and show the cover through this component; the page never
        // changes the cover's active state.
        var visible = cover.sceneObject.AddComponent<CanvasGroupVisible>();
        GalleryUI.Button(groupRow, "animators.groupShow", () => visible.Show(), 160, 40, "GroupShow");
        GalleryUI.Button(groupRow, "animators.groupHide", () => visible.Hide(), 160, 40, "GroupHide");
    }
}
