namespace Town.Engine;

/// <summary>
/// Shows a camera's view in this element's rectangle of a screen canvas, in canvas order and inside its clip.
/// The camera gets a world list of its own, culled to its view and, with a subject, limited to that
/// object's subtree; a camera shown this way is never the main one.
/// </summary>
public class CameraView : Graphic
{
    private Camera? _camera;
    [NotCopied] private WorldListBuilder? _builder;
    [NotCopied] private readonly CameraViewList _list = new();

    public CameraView() => RaycastTarget = false;

    public Camera? Camera
    {
        get => _camera;
        set
        {
            _camera = value;
            if (value != null) value.ShowsInCanvas = true;
        }
    }

    /// <summary>Only this object and its children are shown; everything in the view when null.</summary>
    public Transform? Subject { get; set; }

    /// <summary>The last list built for this view.</summary>
    public CameraViewList List => _list;

    internal override void AddDrawItem(List<DrawItem> list, in UiDrawContext ctx)
    {
        if (_camera is not { IsActiveAndEnabled: true } camera || !ctx.Screen) return;
        if (Subject is { GameObject.IsDestroyed: true }) return;
        _builder ??= Game.Rendering.NewViewBuilder();
        _list.WorldView = camera.View;
        _builder.BuildSprites(_list.WorldView, Subject, _list.World);
        var item = new DrawItem
        {
            Kind = DrawKind.CameraView,
            Color = Color with { A = Color.A * ctx.Alpha },
            UvMin = System.Numerics.Vector2.Zero,
            UvMax = System.Numerics.Vector2.One,
            Clip = ctx.Clip,
            View = _list,
            Source = this,
        };
        ctx.SetCorners(ref item, RectTransform, RectTransform.Rect);
        list.Add(item);
    }
}
