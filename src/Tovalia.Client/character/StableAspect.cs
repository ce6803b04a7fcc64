using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Keeps the 900 × 1600 design visible whatever the window's shape: a centred band with bars on the sides for
/// wider windows, above and below for taller ones. Set once at creation and again whenever the window is resized.
/// </summary>
public sealed class StableAspect : Component
{
    private Camera? cam;
    public float width = 900f;
    public float height = 1600f;
    // 20 units tall: 16-texel tiles come out at whole pixels (5 per texel on the design, 3 at 540 × 960).
    public float pixelPerUnit = 80f;
    private (int w, int h) applied_;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        Apply();
    }

    protected override void LateUpdate()
    {
        if (applied_ != (Screen.Width, Screen.Height)) Apply();
    }

    private void Apply()
    {
        applied_ = (Screen.Width, Screen.Height);
        if (!cam.Alive() || Screen.Width <= 0 || Screen.Height <= 0) return;
        cam.OrthographicSize = height * 0.5f / pixelPerUnit;
        cam.Viewport = Viewport(Screen.Width, Screen.Height, width, height);
    }

    /// <summary>The normalised viewport for a W × H screen (single precision, as the design has always been fitted).</summary>
    public static RectangleF Viewport(int W, int H, float width = 900f, float height = 1600f)
    {
        if ((float)H / W < height / width)
        {
            var w = width / ((height / H) * W);
            return new RectangleF((1f - w) * 0.5f, 0f, w, 1f);
        }
        var h = height / ((width / W) * H);
        return new RectangleF(0f, (1f - h) * 0.5f, 1f, h);
    }
}
