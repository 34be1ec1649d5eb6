using System.Globalization;
using System.Numerics;
using vantor.camera;
using vantor.mono;
using vantor.platform.camera;
using vantor.platform.media;
using vantor.platform.physics;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.app.gallery.pages;

/// <summary>
/// A small 3D scene: a floor grid and a few shapes seen by a free-fly camera over the page area, an overview camera in
/// the page's top right corner showing the main camera's view outlines and the mouse ray, the frame rate window, and
/// screenshots with P. Shapes drag with the left button; the green one keeps its height, the grey one is locked.
/// </summary>
public sealed class ThreeDPage : GalleryPage
{
    public override string TitleKey => "page.threed";

    /// <summary>The world lies behind the canvas: presses on the page reach its shapes.</summary>
    public override bool PointerPassesThrough => true;

    public override void Build(SceneObject content)
    {
        var hint = GalleryUI.Label(content.transform, "threed.hint", 16, "Hint");
        hint.color = GalleryUI.Dim;
        hint.takesRays = false;
        var view = content.AddComponent<ThreeDView>();
        view.Page = (RectangleTransform)content.transform;
    }
}

/// <summary>The 3D page's world; made when the page opens and gone with the page's content.</summary>
public sealed class ThreeDView : Behaviour
{
    public static readonly Color RedShape = new(0.85f, 0.25f, 0.2f, 1);
    public static readonly Color BlueShape = new(0.2f, 0.45f, 0.9f, 1);
    public static readonly Color GreenShape = new(0.2f, 0.75f, 0.35f, 1);
    public static readonly Color GreyShape = new(0.6f, 0.6f, 0.62f, 1);

    public RectangleTransform Page = null!;
    public SceneObject World { get; private set; } = null!;
    public Camera Main { get; private set; } = null!;
    public Camera Overview { get; private set; } = null!;
    public SceneObject Red { get; private set; } = null!;
    public SceneObject Blue { get; private set; } = null!;
    public SceneObject Green { get; private set; } = null!;
    public SceneObject Grey { get; private set; } = null!;

    private SceneObject? _background;
    private int _frames;
    private double _frameSum, _paintSum;

    protected override void OnCreate()
    {
        // the gallery's full-window background would cover the world drawn before the UI
        _background = SceneObject.Find("Canvas")?.transform.Find("Background")?.sceneObject;
        _background?.SetActive(false);
        DebugPass.For(Device).Enabled = true;

        World = new SceneObject("World3D");
        var w = World.transform;

        var camObj = new SceneObject("Main Camera", w);
        camObj.transform.position = new Vector3(0, 4, -11);
        camObj.transform.eulerAngles = new Vector3(15, 0, 0);
        Main = camObj.AddComponent<Camera>();
        Main.drawDebugLines = false; // seen from the camera itself its outlines lie on the window's edges
        camObj.AddComponent<SimpleCameraController>();

        var overObj = new SceneObject("Overview Camera", w);
        // above and behind, to the right: the outlined cross-sections show as quads
        overObj.transform.position = new Vector3(18, 16, -22);
        overObj.transform.eulerAngles = new Vector3(28, -32, 0);
        Overview = overObj.AddComponent<Camera>();
        Overview.isMain = false;
        Overview.depth = 1;
        Overview.backgroundColor = new Color(0.16f, 0.17f, 0.21f, 1);

        var floor = new SceneObject("Floor", w);
        floor.transform.localScale = new Vector3(24, 0.02f, 24);
        floor.transform.position = new Vector3(0, -0.01f, 0);
        var plane = floor.AddComponent<ShapeRenderer>();
        plane.shape = Shape.Cube;
        plane.color = new Color(0.2f, 0.21f, 0.25f, 1);
        plane.outlineColor = Color.clear;
        floor.AddComponent<BoxCollider>();
        var grid = new SceneObject("Grid", w);
        grid.transform.position = new Vector3(0, 0.005f, 0);
        grid.transform.localScale = new Vector3(24, 1, 24);
        var lines = grid.AddComponent<ShapeRenderer>();
        lines.shape = Shape.Grid;
        lines.gridCells = 24;
        lines.color = new Color(0.45f, 0.47f, 0.55f, 1);

        Red = Shape3D(w, "Red Cube", Shape.Cube, RedShape, new Vector3(-3.5f, 0.75f, 0), 1.5f);
        Blue = Shape3D(w, "Blue Ball", Shape.Sphere, BlueShape, new Vector3(0, 1, 2.5f), 2f);
        Green = Shape3D(w, "Green Cube", Shape.Cube, GreenShape, new Vector3(3.5f, 0.75f, 0), 1.5f);
        Grey = Shape3D(w, "Grey Pillar", Shape.Cube, GreyShape, new Vector3(0, 1.5f, 7), 1f);
        Grey.transform.localScale = new Vector3(1, 3, 1);
        Grey.AddComponent<SceneObjectLock>().IsLocked = true;

        var tools = new SceneObject("Tools", w);
        tools.AddComponent<CameraView>();
        tools.AddComponent<MouseRayGizmos>();
        tools.AddComponent<SimpleFPS>();
        tools.AddComponent<Snapshoter>();
    }

    private static SceneObject Shape3D(Transform parent, string name, Shape shape, Color color, Vector3 at, float size)
    {
        var so = new SceneObject(name, parent);
        so.transform.position = at;
        so.transform.localScale = new Vector3(size);
        var r = so.AddComponent<ShapeRenderer>();
        r.shape = shape;
        r.color = color;
        if (shape == Shape.Sphere) so.AddComponent<SphereCollider>();
        else so.AddComponent<BoxCollider>();
        var drag = so.AddComponent<DragableMono>();
        drag.lockY = true;                               // a shape moves over the floor, at the height it stands
        drag.OnStopDrag = () =>
        {
            var p = so.transform.position;
            var screen = Camera.main is { } cam ? cam.WorldToScreenPoint(p) : Vector3.Zero;
            so.Device.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"3d page: {name} dropped at {p.X:0.00},{p.Y:0.00},{p.Z:0.00} screen {screen.X:0},{screen.Y:0}"));
        };
        return so;
    }

    /// <summary>Where a shape is on screen, in window pixels (for tools and tests).</summary>
    public Vector2 ScreenOf(SceneObject so)
    {
        var p = Main.WorldToScreenPoint(so.transform.position);
        return new Vector2(p.X, p.Y);
    }

    protected override void OnFrame()
    {
        // the cameras follow the page area; the overview takes its top right corner
        var ui = UISystem.For(Device);
        var r = Page.screenRect;
        float sw = ui.ScreenWidth, sh = ui.ScreenHeight;
        if (r.width > 0 && r.height > 0)
        {
            Main.rect = new Rect(r.x / sw, r.y / sh, r.width / sw, r.height / sh);
            // below the hint line
            float ow = r.width * 0.32f, oh = r.height * 0.4f, top = r.y + 64;
            Overview.rect = new Rect((r.xMax - ow) / sw, top / sh, ow / sw, oh / sh);
        }
        if (++_frames > 2 && _frames <= 122)
        {
            _frameSum += GameTime.unscaledFrameTime;
            _paintSum += vantor.platform.desktop.WorldPainter.LastPaintMs;
        }
        if (_frames == 3)
            Device.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"3d page ready: red={Describe(Red)} blue={Describe(Blue)} green={Describe(Green)} grey={Describe(Grey)} overview={Overview.pixelRect.x:0},{Overview.pixelRect.y:0},{Overview.pixelRect.width:0},{Overview.pixelRect.height:0}"));
        if (_frames == 122)
            Device.Log.Info(string.Create(CultureInfo.InvariantCulture, $"3d page: {_frameSum / 120 * 1000:0.00} ms per frame over 120 frames, world drawing {_paintSum / 120:0.00} ms of it"));
    }

    private string Describe(SceneObject so)
    {
        var p = ScreenOf(so);
        return string.Create(CultureInfo.InvariantCulture, $"{p.X:0},{p.Y:0}");
    }

    protected override void OnDestroyed()
    {
        if (World) Destroy(World);
        // the page opened again: its new view is already up and keeps the background hidden
        if (SceneQuery.Active<ThreeDView>(Device, v => v != this && !v.sceneObject.IsDestroyRequested).Count > 0) return;
        if (_background) _background!.SetActive(true);
        DebugPass.For(Device).Enabled = false;
    }
}
