using Crossroll.Engine;

namespace Crossroll.Core;

/// <summary>
/// The game's colours, world and screens alike. World boxes take three shades: top, the face toward the camera, and
/// the sides.
/// </summary>
public static class Palette
{
    // Road pieces and arrow connectors: a warm off-white whose three shades make the tall pieces read as walls.
    public static readonly Rgba RoadTop = Rgba.Hex("#F7F3EC");
    public static readonly Rgba RoadFront = Rgba.Hex("#D8D0C4");
    public static readonly Rgba RoadSide = Rgba.Hex("#BDB3A5");

    // Road type true: warm. Orange against blue stays apart for the common colour blindnesses.
    public static readonly Rgba WarmTop = Rgba.Hex("#FF8A3D");
    public static readonly Rgba WarmFront = Rgba.Hex("#E0692A");
    public static readonly Rgba WarmSide = Rgba.Hex("#C2541F");

    // Road type false: cool.
    public static readonly Rgba CoolTop = Rgba.Hex("#3D8BFF");
    public static readonly Rgba CoolFront = Rgba.Hex("#2A6CE0");
    public static readonly Rgba CoolSide = Rgba.Hex("#1F55C2");

    public static readonly Rgba ArrowMark = Rgba.white;
    // The arrow at the junction ahead: a warm yellow that neither road colour nor the road's off-white has.
    public static readonly Rgba ArrowLive = Rgba.Hex("#FFD43B");
    public static readonly Rgba ArrowLiveGlow = Rgba.Hex("#FFE98A");
    // Passed arrows fade back at once; they no longer matter.
    public static readonly Rgba ArrowPassed = Rgba.white.WithAlpha(0.35f);
    public static readonly Rgba EndMarker = Rgba.white;

    // Sky: #8EC5FF at the top to #FFD9C2 at the bottom, tilted a little so the light falls from the top right.
    // One colour per background vertex, in vertex order.
    public static readonly Rgba Sky0 = Rgba.Hex("#A0C8F5");   // top left
    public static readonly Rgba Sky1 = Rgba.Hex("#8EC5FF");   // top right
    public static readonly Rgba Sky2 = Rgba.Hex("#AACAF0");   // right, upper split
    public static readonly Rgba Sky3 = Rgba.Hex("#D0D1DB");   // right, lower split
    public static readonly Rgba Sky4 = Rgba.Hex("#EDD6CC");   // bottom right
    public static readonly Rgba Sky5 = Rgba.Hex("#FFD9C2");   // bottom left
    public static readonly Rgba Sky6 = Rgba.Hex("#E3D4D1");   // left, lower split
    public static readonly Rgba Sky7 = Rgba.Hex("#BDCDE6");   // left, upper split
    public static readonly Rgba Sky8 = Rgba.Hex("#95C6FB");   // split, top
    public static readonly Rgba Sky9 = Rgba.Hex("#B2CBEC");   // split, upper
    public static readonly Rgba Sky10 = Rgba.Hex("#D8D2D7");  // split, lower
    public static readonly Rgba Sky11 = Rgba.Hex("#F4D7C8");  // split, bottom
    // The window's backdrop behind the sky quad, carried by the camera.
    public static readonly Rgba SkyTop = Sky1;
    public static readonly Rgba SkyBottom = Sky5;

    // ---- screens ----
    public static readonly Rgba Navy = Rgba.Hex("#1B2440");
    public static readonly Rgba NavyDeep = Rgba.Hex("#141B33");
    public static readonly Rgba NavyText = Rgba.Hex("#27324F");
    // Text colours are chosen for contrast (WCAG AA) with what they stand on; the figures are against white.
    public static readonly Rgba Muted = Rgba.Hex("#5A6478");          // 6.0:1
    // The buttons and bar share the road colours; a button with a label takes the darker face (white on it 4.9:1).
    public static readonly Rgba Orange = WarmTop;
    public static readonly Rgba OrangeText = WarmSide; // 4.6:1
    public static readonly Rgba Blue = CoolFront;
    public static readonly Rgba Green = Rgba.Hex("#15874A");          // white on it 4.6:1
    public static readonly Rgba Gold = Rgba.Hex("#FFC233");
    public static readonly Rgba GoldDark = Rgba.Hex("#8A6100");       // 5.5:1
    /// <summary>Behind light text that stands over the world: white on it reads whatever passes below.</summary>
    public static readonly Rgba Plate = Rgba.Hex("#1B2440").WithAlpha(0.8f);
    public static readonly Rgba White = Rgba.white;
    public static readonly Rgba Dim = Rgba.Hex("#0E1428").WithAlpha(0.55f);
}
