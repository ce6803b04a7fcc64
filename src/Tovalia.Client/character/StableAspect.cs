using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Fits the field to the window. By default the camera fills the whole window at the tile scale the 900 × 1600
/// design would have there, so a wider window shows more of the world at the sides rather than bars. With
/// <see cref="DisplayPreferences.Letterbox"/> on it keeps the phone's view instead: the design whole in a centred band, with bars on
/// the sides for wider windows and above and below for taller ones, and the interface kept inside the band.
/// Applied at creation and again whenever the window or the setting changes.
/// </summary>
public sealed class StableAspect : Component
{
    private Camera? cam;
    public float width = 900f;
    public float height = 1600f;
    // 20 units tall: 16-texel tiles come out at whole pixels (5 per texel on the design, 3 at 540 × 960).
    public float pixelPerUnit = 80f;

    /// <summary>
    /// The most world units the filled view may span either way: the server sends 5 × 5 chunks around the
    /// player's chunk, so 20 tiles on each side of the player are always loaded.
    /// </summary>
    public const float MaxVisibleUnits = 40f;

    private static bool Letterbox => DisplayPreferences.Letterbox;

    private (int w, int h, bool box) applied_;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        Apply();
    }

    protected override void LateUpdate()
    {
        if (applied_ != (Screen.Width, Screen.Height, Letterbox)) Apply();
    }

    protected override void OnDestroy() => Canvas.Region = new RectangleF(0, 0, 1, 1);

    private void Apply()
    {
        applied_ = (Screen.Width, Screen.Height, Letterbox);
        if (!cam.Alive() || Screen.Width <= 0 || Screen.Height <= 0) return;
        if (Letterbox)
        {
            cam.OrthographicSize = height * 0.5f / pixelPerUnit;
            cam.Viewport = Viewport(Screen.Width, Screen.Height, width, height);
        }
        else
        {
            cam.OrthographicSize = FilledOrthographicSize(Screen.Width, Screen.Height, width, height, pixelPerUnit);
            cam.Viewport = new RectangleF(0, 0, 1, 1);
        }
        Canvas.Region = cam.Viewport;
    }

    /// <summary>
    /// Half the visible height of a camera that fills a W × H window with the tiles at the letterboxed design's
    /// size (window pixels per unit = the design's fitted scale × <paramref name="pixelPerUnit"/>), zoomed in just
    /// enough that neither side spans more than <see cref="MaxVisibleUnits"/>.
    /// </summary>
    public static float FilledOrthographicSize(int W, int H, float width = 900f, float height = 1600f, float pixelPerUnit = 80f)
    {
        var ppu = Math.Min(W / width, H / height) * pixelPerUnit;
        ppu = Math.Max(ppu, Math.Max(W, H) / MaxVisibleUnits);
        return H * 0.5f / ppu;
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
