using System.Numerics;
using Platform;
using Platform.UI;

namespace Game.Flow.Menu;

/// <summary>Scrolls a UI image's texture sideways. Each image scrolls its own texture window; nothing shared moves.</summary>
public sealed class Parallax : Behaviour
{
    public float speed = 0.5f;
    public float start;
    public Vector2 offset;

    RawImage? _image;

    protected override void Awake() => _image = GetComponent<RawImage>();

    protected override void Update()
    {
        if (_image == null) return;
        offset.X = start + Time.Now * speed;
        var uv = _image.UvRect;
        _image.UvRect = new Rect(offset.X, offset.Y, uv.width, uv.height);
    }
}
