/*
 * Composes each house advert picture from flat rectangles and a few named sprites, added as
 * children of a box the caller supplies. Draw picks one scene by Kind and places its parts through
 * B; railcars in the larger scenes come from Car, and the one piece of text from Label.
 * Coordinates start at the box's top left with y growing downwards, and a later part lies over an
 * earlier one, so the order of the calls is part of the picture. Nothing is kept between calls
 * beyond the fixed palette.
 */
using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Line.Ads.House;

/// <summary>The house adverts' pictures, drawn from plain panels and discs in a 300 × 220 box (the icon: 100 × 60).</summary>
public static class HouseAdArt
{
    /// <summary>Which picture.</summary>
    public enum Kind
    {
        /// <summary>A railcar on the line by day.</summary>
        Train,

        /// <summary>A driver's cap with a recruiting stamp.</summary>
        Recruit,

        /// <summary>The railcar at night under the moon, windows lit.</summary>
        Night,

        /// <summary>Three film frames of the line.</summary>
        Gallery,

        /// <summary>A freight train by the harbour crane.</summary>
        Port,

        /// <summary>Two railcars about to couple.</summary>
        Coupling,

        /// <summary>The banner's small railcar.</summary>
        Icon,
    }

    /// <summary>
    /// Components are red, green, blue and alpha from 0 to 1. The palette is shared between scenes:
    /// changing Cream, for instance, recolours Car, the gallery's small cars and the icon together.
    /// </summary>
    private static readonly Vector4 Cream = new(0.94f, 0.89f, 0.72f, 1);
    private static readonly Vector4 Red = new(0.78f, 0.16f, 0.12f, 1);
    private static readonly Vector4 Glass = new(0.42f, 0.55f, 0.66f, 1);
    private static readonly Vector4 Lit = new(1f, 0.88f, 0.45f, 1);
    private static readonly Vector4 Dark = new(0.08f, 0.08f, 0.09f, 1);
    private static readonly Vector4 Rail = new(0.55f, 0.55f, 0.58f, 1);
    private static readonly Vector4 Grass = new(0.30f, 0.55f, 0.28f, 1);
    private static readonly Vector4 Sky = new(0.55f, 0.78f, 0.95f, 1);
    private static readonly Vector4 Sea = new(0.18f, 0.42f, 0.70f, 1);

    /// <summary>Draws a picture as children of the given box.</summary>
    public static void Draw(GameObject box, Kind kind)
    {
        // Parts are only added, never cleared, so a second call on the same box stacks another
        // picture over the first. A kind without a case draws nothing.
        switch (kind)
        {
            case Kind.Train:
                B(box, "Sky", 0, 0, 300, 150, Sky);
                // The field, drawn next from y 150, covers the disc's lower part and leaves only
                // its top 54 units as a hill.
                B(box, "Hill", 150, 96, 150, 110, Grass, "round");
                B(box, "Field", 0, 150, 300, 70, Grass);
                Car(box, "Car", 40, 92, 220, lit: false);
                break;
            case Kind.Night:
                B(box, "Sky", 0, 0, 300, 170, new(0.04f, 0.05f, 0.14f, 1));
                B(box, "Moon", 226, 18, 44, 44, new(1f, 0.96f, 0.78f, 1), "round");
                // The remainder scatters the stars without randomness, so the sky is the same on
                // each draw: y runs 14, 43, 22, 51, 30, 59. The last star ends at x 206, clear of
                // the moon at 226.
                for (int i = 0; i < 6; i++) B(box, "Star" + i, 16 + i * 37, 14 + (i * 29 % 50), 5, 5, new(1, 1, 1, 0.8f), "round");
                B(box, "Ground", 0, 170, 300, 50, new(0.06f, 0.09f, 0.08f, 1));
                // Starts at x 250, exactly where the car's front ends (30 + 220).
                B(box, "Beam", 250, 128, 50, 26, new(1f, 0.95f, 0.7f, 0.35f), "round");
                Car(box, "Car", 30, 92, 220, lit: true);
                break;
            case Kind.Recruit:
                B(box, "Crown", 60, 40, 140, 70, new(0.09f, 0.13f, 0.30f, 1), "round");
                B(box, "Band", 62, 92, 136, 24, Dark);
                B(box, "Brim", 44, 112, 150, 18, new(0.05f, 0.05f, 0.06f, 1), "round");
                B(box, "Badge", 118, 60, 24, 24, new(1f, 0.82f, 0.25f, 1), "round");
                var stamp = B(box, "Stamp", 178, 120, 100, 100, Red, "ring");
                Label(stamp, "募集", 30, Red);
                break;
            case Kind.Gallery:
                B(box, "Strip", 0, 50, 300, 120, Dark);
                for (int i = 0; i < 10; i++)
                {
                    B(box, "HoleTop" + i, 8 + i * 30, 56, 14, 10, new(0.85f, 0.85f, 0.85f, 1));
                    B(box, "HoleBottom" + i, 8 + i * 30, 154, 14, 10, new(0.85f, 0.85f, 0.85f, 1));
                }
                for (int i = 0; i < 3; i++)
                {
                    // Frames are 88 wide with a gap of 8, giving x 10, 106 and 202. The car's
                    // extra i * 8 moves it further right in each frame, as if it were travelling.
                    float x = 10 + i * 96;
                    B(box, "Frame" + i, x, 72, 88, 76, i == 1 ? new(0.98f, 0.62f, 0.35f, 1) : Sky);
                    B(box, "Land" + i, x, 118, 88, 30, i == 2 ? Sea : Grass);
                    B(box, "Car" + i, x + 18 + i * 8, 106, 40, 16, Cream);
                    B(box, "Stripe" + i, x + 18 + i * 8, 115, 40, 4, Red);
                }
                break;
            case Kind.Port:
                B(box, "Sky", 0, 0, 300, 140, new(0.75f, 0.86f, 0.95f, 1));
                B(box, "Sea", 0, 140, 300, 80, Sea);
                B(box, "Mast", 222, 20, 12, 130, new(0.90f, 0.40f, 0.15f, 1));
                B(box, "Jib", 160, 20, 120, 10, new(0.90f, 0.40f, 0.15f, 1));
                B(box, "Hook", 172, 30, 3, 40, Dark);
                B(box, "Quay", 0, 160, 300, 14, new(0.6f, 0.6f, 0.6f, 1));
                B(box, "Loco", 20, 118, 70, 40, new(0.80f, 0.30f, 0.15f, 1));
                B(box, "Cab", 40, 104, 30, 16, new(0.80f, 0.30f, 0.15f, 1));
                B(box, "Wagon", 96, 146, 130, 10, Dark);
                B(box, "BoxA", 100, 118, 60, 28, new(0.20f, 0.45f, 0.75f, 1));
                B(box, "BoxB", 162, 118, 60, 28, new(0.85f, 0.75f, 0.20f, 1));
                // Drawn last so the wheels overlap the locomotive, wagon and quay; they stand at x
                // 26, 82, 138 and 194.
                for (int i = 0; i < 4; i++) B(box, "Wheel" + i, 26 + i * 56, 154, 14, 14, Dark, "round");
                break;
            case Kind.Coupling:
                B(box, "Sky", 0, 0, 300, 150, Sky);
                B(box, "Field", 0, 150, 300, 70, Grass);
                // The cars span -40 to 130 and 170 to 340, running past the box's sides and
                // leaving a gap of 40 with the arrow centred in it. Their rails overlap from 160
                // to 190, so the track looks unbroken.
                Car(box, "Left", -40, 100, 170, lit: false);
                Car(box, "Right", 170, 100, 170, lit: false);
                B(box, "Arrow", 140, 60, 20, 20, Lit, "arrow-left");
                break;
            case Kind.Icon:
                // Built by hand because Car is 72 high and would not fit the icon's 60.
                B(box, "Body", 4, 14, 92, 30, Cream);
                B(box, "Stripe", 4, 34, 92, 5, Red);
                for (int i = 0; i < 3; i++) B(box, "Window" + i, 12 + i * 28, 19, 18, 11, Glass);
                B(box, "Wheel0", 16, 42, 12, 12, Dark, "round");
                B(box, "Wheel1", 72, 42, 12, 12, Dark, "round");
                B(box, "Rail", 0, 53, 100, 3, Rail);
                break;
        }
    }

    private static void Car(GameObject box, string name, float x, float y, float width, bool lit)
    {
        // A holder without a colour; the parts inside use positions relative to it, so the car
        // moves as a whole.
        var car = B(box, name, x, y, width, 72, null);
        B(car, "Body", 0, 0, width, 58, Cream);
        B(car, "Stripe", 0, 40, width, 8, Red);
        // One window per full 44 units: 220 gives 5 and 170 gives 3. Rounding down keeps the last
        // window at least 2 units inside the body.
        int windows = (int)(width / 44);
        for (int i = 0; i < windows; i++) B(car, "Window" + i, 12 + i * 44, 10, 30, 22, lit ? Lit : Glass);
        B(car, "Wheel0", 18, 54, 20, 20, Dark, "round");
        B(car, "Wheel1", width - 38, 54, 20, 20, Dark, "round");
        // A child of the box, not of the car, hence the added x and y. Its left end is held at 0:
        // the car at -40 gets a rail from 0 to 190.
        B(box, name + "Rail", Math.Max(0, x - 10), y + 72, Math.Min(300, width + 20), 5, Rail);
    }

    private static GameObject B(GameObject parent, string name, float x, float y, float w, float h, Vector4? colour, string? sprite = null) =>
        Ui.Box(parent, name, x, y, w, h, colour, sprite);

    private static void Label(GameObject parent, string text, float size, Vector4 colour) =>
        Ui.Label(parent, "Caption", text, size, TextAlign.MiddleCentre, colour);
}
