/*
 * Paints a 128 × 128 avatar in code, with no image files. Paint hashes the id into an AvatarDice,
 * chooses a sunset, a cat or a portrait, and has that method layer shapes on one AvatarCanvas; Png
 * encodes the result. Later shapes cover earlier ones, so the order of the paint calls is part of
 * the drawing. The helpers also share the one dice, so adding, removing or reordering a draw
 * changes what later draws give, and with them the pictures of existing ids. Coordinates are in
 * the unit square with y pointing down.
 */
using System.Security.Cryptography;
using System.Text;
using LiveDice.Backend.Bots;

namespace LiveDice.Backend.Http;

/// <summary>
/// A player's profile picture made from their id, the same picture for the same id every time: most are
/// portraits (face, skin, hair style and colour, clothes, glasses, earrings, a cap, a background of their
/// own), a few are what people also put there, a sunset or a cat. A bot's portrait follows its name.
/// </summary>
public static class AvatarPainter
{
    public const int Size = 128;

    /// <summary>
    /// Pick takes a draw modulo the list's length, so adding, removing or moving a palette entry
    /// recolours existing ids.
    /// </summary>
    private static readonly uint[] SkinTones = [0xF3D7BE, 0xEBC7A6, 0xE0B491, 0xD3A27C, 0xC08D67, 0xF6DFCB, 0xDBA988];
    /// <summary>
    /// The first entry is also the fixed colour that Portrait falls back on, so it must stay a
    /// plausible common hair colour.
    /// </summary>
    private static readonly uint[] HairColours = [0x17110E, 0x1E1713, 0x2B1E17, 0x3A271B, 0x4E3322, 0x6B4129, 0x8A6448, 0x5A2232, 0x2F3440, 0xB49B7E];
    private static readonly uint[] LipColours = [0xC2455B, 0xD46371, 0xB04A50, 0xE07A7E];
    private static readonly uint[] FrameColours = [0x1C1C1C, 0x5A3A22, 0xC8A25A, 0x3A3F4A];

    /// <summary>
    /// BackHair and FrontHair each switch on the style. A new value without cases of its own would
    /// get no back hair and the centre parting of FrontHair's default arm.
    /// </summary>
    private enum Hair { Crop, SidePart, Quiff, Buzz, Fringe, Long, Bob, Bun, Ponytail }

    public static byte[] Png(string id) => PngEncoder.Encode(Size, Size, Paint(id));

    /// <summary>Straight-alpha RGBA, top row first.</summary>
    public static byte[] Paint(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        // Hashing spreads similar ids over unrelated seeds, so "bot1" and "bot2" do not come out
        // alike.
        var dice = new AvatarDice(SHA256.HashData(Encoding.UTF8.GetBytes(id)));
        var canvas = new AvatarCanvas(Size);
        // Null means the id gives no hint. Only then are the sunset and the cat possible, and only
        // then does a draw decide the portrait's kind.
        bool? feminine = BotPlayers.LooksFeminine(id);
        // Drawn even when the hint makes it irrelevant. Without a hint, 0.05 gives a sunset, 0.12
        // a cat and 0.5 a portrait, so about 8%, 8% and 84%.
        float kind = dice.Float();
        if (feminine is null && kind < 0.08f)
            Sunset(canvas, dice);
        else if (feminine is null && kind < 0.16f)
            Cat(canvas, dice);
        else
            Portrait(canvas, dice, feminine ?? dice.Chance(0.5f));
        return canvas.ToBytes();
    }

    // ---- portraits ---------------------------------------------------------------------------

    private static void Portrait(AvatarCanvas canvas, AvatarDice dice, bool feminine)
    {
        // Painted while Zoom is still 1, so the backdrop fills the picture exactly; the zoom set
        // next enlarges only the person.
        Background(canvas, dice);

        // People frame their face large in a profile picture.
        canvas.Zoom = dice.Range(1.22f, 1.38f);
        // The zoom holds this point still. At zoom 1.3 the visible x range is 0.5 ± 0.385, about
        // 0.115 to 0.885, so parts of the person beyond that are cropped.
        canvas.Focus = (0.5f, 0.52f);

        var skin = Colour.Hex(dice.Pick(SkinTones));
        // The short circuit means a feminine portrait takes no Chance draw here. For the others
        // the first colour comes up with probability 0.2 + 0.8 / 10 = 0.28.
        var hair = Colour.Hex(feminine || dice.Chance(0.8f) ? dice.Pick(HairColours) : HairColours[0]);
        // A repeated entry is a weight: Long and SidePart each hold two of the six places in their
        // lists.
        var style = feminine
            ? dice.Pick(new[] { Hair.Long, Hair.Long, Hair.Bob, Hair.Bun, Hair.Ponytail, Hair.Fringe })
            : dice.Pick(new[] { Hair.Crop, Hair.SidePart, Hair.Quiff, Hair.Buzz, Hair.Fringe, Hair.SidePart });
        // The measures of the head, on which the parts below are placed. cx and cy are its centre,
        // rx and ry its radii; with rx 0.16 and a factor of 1.25, ry is 0.20.
        float cx = 0.5f + dice.Range(-0.03f, 0.03f);
        float cy = 0.44f + dice.Range(-0.02f, 0.02f);
        float rx = dice.Range(0.15f, 0.17f);
        float ry = rx * dice.Range(1.18f, 1.28f);

        // Painted from back to front: hair behind the head, clothes, neck, ears, face, front hair,
        // features. Moving a call would put its part over or under the wrong neighbour.
        BackHair(canvas, style, hair, cx, cy, rx, ry, dice);
        Clothes(canvas, dice, skin, cx, cy, ry, feminine);
        // Starts at half the face's lower radius, so the face ellipse painted later overlaps its
        // top and leaves no gap under the chin.
        canvas.Fill(Shapes.RoundedRect(cx - 0.055f, cy + ry * 0.5f, cx + 0.055f, 0.84f, 0.03f), skin.Shade(-0.12f));
        canvas.Ellipse(cx, cy + ry * 0.78f, 0.06f, 0.03f, skin.Shade(-0.25f).WithAlpha(0.5f));
        // The ears are centred just inside the edge of the face, which then covers their inner
        // halves.
        canvas.Ellipse(cx - rx * 0.97f, cy + 0.012f, 0.027f, 0.04f, skin.Shade(-0.06f));
        canvas.Ellipse(cx + rx * 0.97f, cy + 0.012f, 0.027f, 0.04f, skin.Shade(-0.06f));
        // The shade amount runs from about +0.07 at the upper left edge to -0.07 at the lower
        // right, as if lit from the upper left.
        canvas.Ellipse(cx, cy, rx, ry, (x, y) => skin.Shade(0.10f * ((cx - x) / rx + (cy - y) / ry) * 0.5f));
        FrontHair(canvas, style, hair, cx, cy, rx, ry, dice);
        Face(canvas, dice, skin, hair, cx, cy, rx, ry, feminine);

        // Tested last, so this draw moves no other feature. Buzz is ruled out before the draw is
        // made.
        if (!feminine && style != Hair.Buzz && dice.Chance(0.12f))
            Cap(canvas, dice, cx, cy, rx, ry);
    }

    private static void Background(AvatarCanvas canvas, AvatarDice dice)
    {
        // Drawn ahead of the switch though only the studio case uses it, so each case starts at
        // the same place in the sequence.
        float hue = dice.Range(0, 360);
        switch (dice.Next() % 5)
        {
            case 0: // studio light
                var light = Colour.Hsl(hue, 0.35f, 0.78f);
                var edge = Colour.Hsl(hue, 0.40f, 0.45f);
                // The mix factor is 0 at (0.45, 0.35), up and left of the middle, and reaches 1 at
                // a distance of about 0.71.
                canvas.Fill((_, _) => true, (x, y) => light.Mix(edge, MathF.Sqrt((x - 0.45f) * (x - 0.45f) + (y - 0.35f) * (y - 0.35f)) * 1.4f));
                break;
            case 1: // sky with clouds
                canvas.Fill((_, _) => true, (_, y) => Colour.Hex(0x4F9BE0).Mix(Colour.Hex(0xCFE8F7), y));
                for (int i = 0; i < 3; i++)
                {
                    float x = dice.Range(0.05f, 0.95f), y = dice.Range(0.08f, 0.35f);
                    // Three puffs 0.06 apart with a horizontal radius of 0.06 overlap into one
                    // cloud; the middle one sits 0.02 higher.
                    for (int k = 0; k < 3; k++)
                        canvas.Ellipse(x + (k - 1) * 0.06f, y + (k == 1 ? -0.02f : 0), 0.06f, 0.04f, new Colour(1, 1, 1, 0.85f));
                }
                break;
            case 2: // city lights at night
                canvas.Fill((_, _) => true, (_, y) => Colour.Hex(0x1A1C3C).Mix(Colour.Hex(0x4A2A55), y));
                for (int i = 0; i < 12; i++)
                {
                    var glow = Colour.Hsl(dice.Range(20, 60), 0.9f, 0.65f).WithAlpha(dice.Range(0.25f, 0.5f));
                    float r = dice.Range(0.03f, 0.08f);
                    // Arguments are evaluated from left to right, so x is drawn before y, after
                    // the hue, alpha and radius above.
                    canvas.Ellipse(dice.Range(0, 1), dice.Range(0, 0.8f), r, r, glow);
                }
                break;
            case 3: // a room with a window
                var wall = Colour.Hsl(dice.Range(20, 50), 0.30f, 0.72f);
                canvas.Fill((_, _) => true, (x, y) => wall.Shade(-0.15f * y));
                // Both places leave the same margin: the window spans 0.04 to 0.34 or 0.66 to
                // 0.96, to one side of the head.
                float wx = dice.Chance(0.5f) ? 0.04f : 0.66f;
                canvas.Fill(Shapes.Rect(wx, 0.08f, wx + 0.30f, 0.55f), Colour.Hex(0xF4F1E8));
                // Inset by 0.02 on each side, which leaves the pale rectangle beneath showing as
                // the frame; the bar painted next splits the pane at its middle.
                canvas.Fill(Shapes.Rect(wx + 0.02f, 0.10f, wx + 0.28f, 0.53f), (_, y) => Colour.Hex(0x9FD0F0).Mix(Colour.Hex(0xE2F2FA), y * 2));
                canvas.Fill(Shapes.Rect(wx + 0.145f, 0.10f, wx + 0.155f, 0.53f), Colour.Hex(0xF4F1E8));
                break;
            default: // trees in a park
                canvas.Fill((_, _) => true, (_, y) => Colour.Hex(0xA9D7F2).Mix(Colour.Hex(0xE9F4E0), y));
                for (int i = 0; i < 9; i++)
                {
                    var leaf = Colour.Hsl(dice.Range(85, 140), 0.45f, dice.Range(0.30f, 0.50f)).WithAlpha(0.9f);
                    float r = dice.Range(0.10f, 0.18f);
                    // Centres may lie slightly outside the picture so that the foliage runs off
                    // its edges; the canvas clips what falls beyond.
                    canvas.Ellipse(dice.Range(-0.05f, 1.05f), dice.Range(0.0f, 0.45f), r, r * 0.9f, leaf);
                }
                break;
        }
    }

    private static void Clothes(AvatarCanvas canvas, AvatarDice dice, Colour skin, float cx, float cy, float ry, bool feminine)
    {
        // One in five gets a fixed neutral colour, the rest a random hue with limited saturation
        // and lightness, so the cloth is neither garish nor nearly black.
        var cloth = dice.Chance(0.2f)
            ? Colour.Hex(dice.Pick(new uint[] { 0xF2F2F2, 0x26262B, 0x6E7683, 0x23334F }))
            : Colour.Hsl(dice.Range(0, 360), dice.Range(0.35f, 0.7f), dice.Range(0.35f, 0.6f));
        float neckY = cy + ry * 1.15f;
        // Centred on 0.5 rather than cx, so the shoulders stay put while the head moves by up to
        // 0.03. Their top is at 1.02 - 0.32 = 0.70.
        canvas.Ellipse(0.5f, 1.02f, 0.44f, 0.32f, (x, y) => cloth.Shade(-0.18f * MathF.Abs(x - 0.5f) * 2));
        switch (dice.Next() % 4)
        {
            case 0: // V-neck
                canvas.Fill(Shapes.Polygon((cx - 0.07f, neckY - 0.02f), (cx + 0.07f, neckY - 0.02f), (cx, neckY + 0.11f)), skin.Shade(-0.12f));
                break;
            case 1: // shirt collar
                canvas.Fill(Shapes.Polygon((cx - 0.06f, neckY - 0.02f), (cx, neckY + 0.07f), (cx + 0.06f, neckY - 0.02f)), skin.Shade(-0.12f));
                // The two flaps mirror each other about cx; a change to one needs the same change,
                // with the sign of x turned, in the other.
                canvas.Fill(Shapes.Polygon((cx - 0.075f, neckY - 0.03f), (cx - 0.005f, neckY + 0.075f), (cx - 0.10f, neckY + 0.05f)), Colour.Hex(0xFAFAFA));
                canvas.Fill(Shapes.Polygon((cx + 0.075f, neckY - 0.03f), (cx + 0.005f, neckY + 0.075f), (cx + 0.10f, neckY + 0.05f)), Colour.Hex(0xFAFAFA));
                break;
            case 2: // round neck with a rim
                // The rectangle cuts away the upper half of the ring, leaving the curve that lies
                // on the chest.
                canvas.Fill(Shapes.Ring(cx, neckY - 0.01f, 0.07f, 0.035f, 0.016f).And(Shapes.Rect(0, neckY - 0.01f, 1, 1)), cloth.Shade(-0.25f));
                break;
            default: // hoodie strings or a necklace
                if (feminine)
                    canvas.Fill(Shapes.Ring(cx, neckY - 0.015f, 0.06f, 0.045f, 0.007f).And(Shapes.Rect(0, neckY - 0.01f, 1, 1)), Colour.Hex(0xE6C36A));
                else
                {
                    canvas.Line(cx - 0.035f, neckY, cx - 0.04f, neckY + 0.1f, 0.01f, Colour.Hex(0xF0F0F0));
                    canvas.Line(cx + 0.035f, neckY, cx + 0.04f, neckY + 0.1f, 0.01f, Colour.Hex(0xF0F0F0));
                }
                break;
        }
    }

    private static void BackHair(AvatarCanvas canvas, Hair style, Colour hair, float cx, float cy, float rx, float ry, AvatarDice dice)
    {
        // Shade is 0 at the top of the head, y = cy - ry, and falls to -0.2 at y = cy + 2 * ry,
        // which darkens long hair towards its ends.
        Func<float, float, Colour> paint = (x, y) => hair.Shade(-0.2f * (y - cy + ry) / (ry * 3));
        // Crop, SidePart, Quiff, Buzz and Fringe have no case: nothing shows behind the head and
        // no draw is taken.
        switch (style)
        {
            case Hair.Long:
                // An ellipse over the skull joined to a block that hangs 1.7 to 2.1 ry below the
                // centre. Both are about 1.3 rx wide, so hair shows on each side of the face.
                canvas.Fill(Shapes.Ellipse(cx, cy - ry * 0.05f, rx * 1.32f, ry * 1.12f)
                    .Or(Shapes.RoundedRect(cx - rx * 1.3f, cy, cx + rx * 1.3f, cy + ry * dice.Range(1.7f, 2.1f), 0.07f)), paint);
                break;
            case Hair.Bob:
                canvas.Fill(Shapes.Ellipse(cx, cy - ry * 0.05f, rx * 1.3f, ry * 1.1f)
                    .Or(Shapes.RoundedRect(cx - rx * 1.28f, cy, cx + rx * 1.28f, cy + ry * 0.95f, 0.05f)), paint);
                break;
            case Hair.Ponytail:
                float side = dice.Chance(0.5f) ? -1 : 1;
                canvas.Ellipse(cx + side * rx * 1.05f, cy + ry * 0.75f, rx * 0.38f, ry * 0.75f, paint);
                canvas.Ellipse(cx, cy - ry * 0.05f, rx * 1.12f, ry * 1.05f, paint);
                break;
            case Hair.Bun:
                // Both radii come from rx, which keeps the bun nearly round however long the face
                // is.
                canvas.Ellipse(cx, cy - ry * 1.12f, rx * 0.5f, rx * 0.45f, paint);
                canvas.Ellipse(cx, cy - ry * 0.05f, rx * 1.12f, ry * 1.05f, paint);
                break;
        }
    }

    private static void FrontHair(AvatarCanvas canvas, Hair style, Colour hair, float cx, float cy, float rx, float ry, AvatarDice dice)
    {
        Func<float, float, Colour> paint = (x, y) => hair.Shade(0.12f * ((cx - x) / rx - (y - cy) / ry) * 0.5f);
        // Drawn for every style, though Crop, Buzz and Fringe ignore it, so the style does not
        // shift the draws that follow.
        float lean = dice.Chance(0.5f) ? -1 : 1;
        // Slightly wider than the face and raised, reaching up to cy - 1.10 * ry, so that hair
        // stands out around the skull.
        Func<float, float, bool> cap = Shapes.Ellipse(cx, cy - ry * 0.12f, rx * 1.07f, ry * 0.98f);
        // Each arm trims a skull shape with a hairline. For Crop it lies at cy - 0.50 * ry in the
        // middle, about -0.44 * ry halfway out and +0.40 * ry at the face's edge: flat over the
        // forehead, then down the temples. Long, Bob, Bun and Ponytail take the last arm, a
        // parting shifted 0.02 to one side from which the hairline falls both ways.
        Func<float, float, bool> shape = style switch
        {
            Hair.Crop => cap.And((x, y) => y < cy - ry * 0.50f + 0.9f * ry * Pow4((x - cx) / rx)),
            Hair.SidePart => Shapes.Ellipse(cx, cy - ry * 0.18f, rx * 1.09f, ry * 1.0f)
                .And((x, y) => y < cy - ry * 0.42f + lean * (x - cx) * 0.45f + 0.8f * ry * Pow4((x - cx) / rx)),
            Hair.Quiff => cap.And((x, y) => y < cy - ry * 0.50f + 0.9f * ry * Pow4((x - cx) / rx))
                .Or(Shapes.Ellipse(cx + lean * rx * 0.2f, cy - ry * 0.92f, rx * 0.8f, ry * 0.3f)),
            Hair.Buzz => cap.And((x, y) => y < cy - ry * 0.58f + 0.9f * ry * Pow4((x - cx) / rx)),
            Hair.Fringe => cap.And((x, y) => y < cy - ry * 0.28f + 0.012f * MathF.Sin(x * 90) + 0.7f * ry * Pow4((x - cx) / rx)),
            _ => cap.And((x, y) => y < cy - ry * 0.62f + 1.1f * MathF.Abs(x - cx + lean * 0.02f)),
        };
        var colour = style == Hair.Buzz ? paint : paint;
        // Only points in this box are sampled, so a taller or wider style needs a larger one; the
        // quiff already reaches 1.22 * ry above the centre. Buzz is made slightly transparent so
        // the skin shows through.
        canvas.Fill(shape, style == Hair.Buzz ? (x, y) => colour(x, y).WithAlpha(0.85f) : colour, cx - rx * 1.4f, cy - ry * 1.4f, cx + rx * 1.4f, cy + ry);
        if (style is Hair.Long or Hair.Bob)
        {
            // Locks falling in front of the shoulders.
            canvas.Fill(Shapes.Ellipse(cx - rx * 1.0f, cy + ry * 0.2f, rx * 0.22f, ry * 0.85f).And(Shapes.Ellipse(cx, cy, rx, ry).Not()), paint);
            canvas.Fill(Shapes.Ellipse(cx + rx * 1.0f, cy + ry * 0.2f, rx * 0.22f, ry * 0.85f).And(Shapes.Ellipse(cx, cy, rx, ry).Not()), paint);
        }

        // A soft shine.
        canvas.Fill(Shapes.Ring(cx - rx * 0.25f, cy - ry * 0.55f, rx * 0.35f, ry * 0.2f, 0.012f).And(shape).And((_, y) => y < cy - ry * 0.6f),
            new Colour(1, 1, 1, 0.18f));
    }

    private static void Face(AvatarCanvas canvas, AvatarDice dice, Colour skin, Colour hair, float cx, float cy, float rx, float ry, bool feminine)
    {
        float eyeY = cy + ry * 0.02f;
        // Half the distance between the eyes, about 0.067 for rx 0.16. Brows, lenses and the
        // bridge use it too and so stay aligned with the eyes.
        float eyeDx = rx * 0.42f;
        var dark = Colour.Hex(0x2A1C16);

        float browWidth = feminine ? 0.011f : 0.016f;
        float browLift = dice.Range(0.0f, 0.012f);
        var brow = hair.Mix(dark, 0.3f);
        // The outer end is fixed and the inner end rises by the random lift; the second brow
        // mirrors the first.
        canvas.Line(cx - eyeDx - 0.035f, eyeY - 0.045f, cx - eyeDx + 0.03f, eyeY - 0.05f - browLift, browWidth, brow);
        canvas.Line(cx + eyeDx + 0.035f, eyeY - 0.045f, cx + eyeDx - 0.03f, eyeY - 0.05f - browLift, browWidth, brow);

        if (dice.Chance(0.2f))
        {
            // Smiling eyes.
            canvas.Fill(Shapes.Ring(cx - eyeDx, eyeY + 0.008f, 0.022f, 0.014f, 0.008f).And((_, y) => y < eyeY + 0.006f), dark);
            canvas.Fill(Shapes.Ring(cx + eyeDx, eyeY + 0.008f, 0.022f, 0.014f, 0.008f).And((_, y) => y < eyeY + 0.006f), dark);
        }
        else
        {
            float open = dice.Range(0.012f, 0.016f);
            foreach (float side in new[] { -1f, 1f })
            {
                float ex = cx + side * eyeDx;
                canvas.Ellipse(ex, eyeY, 0.026f, open + 0.004f, new Colour(1, 1, 1, 0.9f));
                // Its radii stay below those of the white ellipse, so a rim of white remains
                // whatever the opening drawn.
                canvas.Ellipse(ex, eyeY + 0.001f, 0.014f, open + 0.001f, dark);
                // The offset is not multiplied by side, so both glints sit to the right, as from a
                // single light.
                canvas.Ellipse(ex + 0.006f, eyeY - 0.005f, 0.0045f, 0.0045f, new Colour(1, 1, 1, 0.95f));
                if (feminine)
                    canvas.Fill(Shapes.Ring(ex, eyeY + 0.004f, 0.027f, open + 0.006f, 0.006f).And((_, y) => y < eyeY - 0.004f), dark);
            }
        }

        var shadow = skin.Shade(-0.22f).WithAlpha(0.7f);
        canvas.Line(cx + 0.004f, eyeY + 0.03f, cx - 0.008f, eyeY + 0.075f, 0.009f, shadow.WithAlpha(0.35f));
        canvas.Ellipse(cx - 0.012f, eyeY + 0.082f, 0.008f, 0.005f, shadow);
        canvas.Ellipse(cx + 0.012f, eyeY + 0.082f, 0.008f, 0.005f, shadow);

        float mouthY = eyeY + ry * 0.58f;
        float mouthW = dice.Range(0.04f, 0.055f);
        // Only the feminine branch takes a draw; the other blends the skin towards red.
        var lips = feminine ? Colour.Hex(dice.Pick(LipColours)) : skin.Mix(Colour.Hex(0xB04A50), 0.45f);
        if (dice.Chance(0.45f))
        {
            // A wide smile with teeth.
            var smile = Shapes.Ellipse(cx, mouthY - 0.005f, mouthW, 0.035f).And((_, y) => y > mouthY);
            canvas.Fill(smile, Colour.Hex(0x7A2A2E));
            canvas.Fill(smile.And((_, y) => y < mouthY + 0.012f), Colour.Hex(0xFBF8F2));
            canvas.Fill(Shapes.Ring(cx, mouthY - 0.005f, mouthW, 0.035f, 0.007f).And((_, y) => y > mouthY), lips);
        }
        else
        {
            canvas.Fill(Shapes.Ring(cx, mouthY - 0.012f, mouthW * 0.9f, 0.022f, 0.009f).And((_, y) => y > mouthY - 0.004f), lips);
        }

        if (feminine && dice.Chance(0.7f))
        {
            canvas.Ellipse(cx - rx * 0.62f, eyeY + 0.06f, 0.03f, 0.02f, Colour.Hex(0xF08A8A).WithAlpha(0.28f));
            canvas.Ellipse(cx + rx * 0.62f, eyeY + 0.06f, 0.03f, 0.02f, Colour.Hex(0xF08A8A).WithAlpha(0.28f));
        }

        if (!feminine && dice.Chance(0.2f))
        {
            // Stubble on the chin.
            canvas.Fill(Shapes.Ellipse(cx, cy + ry * 0.6f, rx * 0.75f, ry * 0.45f).And(Shapes.Ellipse(cx, cy, rx, ry)).And((_, y) => y > mouthY + 0.02f),
                hair.Shade(-0.3f).WithAlpha(0.18f));
        }

        // Glasses come after the eyes so that the lens tint and the rims lie over them.
        if (dice.Chance(0.28f))
        {
            var frame = Colour.Hex(dice.Pick(FrameColours));
            // Drawn once outside the loop, so both lenses share a shape.
            bool round = dice.Chance(0.5f);
            foreach (float side in new[] { -1f, 1f })
            {
                float ex = cx + side * eyeDx;
                var lens = round
                    ? Shapes.Ellipse(ex, eyeY, 0.045f, 0.038f)
                    : Shapes.RoundedRect(ex - 0.048f, eyeY - 0.032f, ex + 0.048f, eyeY + 0.032f, 0.014f);
                // Smaller than the lens by 0.009 on each side, which is the thickness of the rim
                // left when it is cut out below.
                var inner = round
                    ? Shapes.Ellipse(ex, eyeY, 0.036f, 0.029f)
                    : Shapes.RoundedRect(ex - 0.039f, eyeY - 0.023f, ex + 0.039f, eyeY + 0.023f, 0.008f);
                canvas.Fill(inner, new Colour(0.8f, 0.9f, 1f, 0.12f));
                canvas.Fill(lens.And(inner.Not()), frame);
            }
            // Joins the inner edges of the lenses. The smallest eyeDx is 0.42 * 0.15 = 0.063,
            // above the widest lens half of 0.048, so the lenses do not touch.
            canvas.Line(cx - eyeDx + 0.045f, eyeY - 0.008f, cx + eyeDx - 0.045f, eyeY - 0.008f, 0.008f, frame);
        }

        if (feminine && dice.Chance(0.45f))
        {
            var gold = Colour.Hex(0xE9C46A);
            // The ears end at about cy + 0.052, so a stud centred at cy + 0.06 hangs from the
            // lobe.
            canvas.Ellipse(cx - rx * 0.99f, cy + 0.06f, 0.011f, 0.011f, gold);
            canvas.Ellipse(cx + rx * 0.99f, cy + 0.06f, 0.011f, 0.011f, gold);
        }
    }

    private static void Cap(AvatarCanvas canvas, AvatarDice dice, float cx, float cy, float rx, float ry)
    {
        var colour = Colour.Hsl(dice.Range(0, 360), 0.55f, 0.42f);
        // The dome is cut at cy - 0.42 * ry, the same height at which the brim is centred, so the
        // brim hides the cut. The brim is shifted to the right, as if the cap were turned.
        canvas.Fill(Shapes.Ellipse(cx, cy - ry * 0.32f, rx * 1.1f, ry * 0.82f).And((_, y) => y < cy - ry * 0.42f), (x, y) => colour.Shade(0.15f * (cx - x) / rx));
        canvas.Fill(Shapes.Ellipse(cx + rx * 0.35f, cy - ry * 0.42f, rx * 0.95f, ry * 0.12f), colour.Shade(-0.2f));
        canvas.Ellipse(cx, cy - ry * 1.12f, 0.012f, 0.01f, colour.Shade(-0.3f));
    }

    // ---- the others -----------------------------------------------------------------------

    private static void Sunset(AvatarCanvas canvas, AvatarDice dice)
    {
        float horizon = dice.Range(0.58f, 0.68f);
        // The first factor is 1 at the horizon. The second is negative over the upper 80% of the
        // sky and climbs to 0.8 at the horizon, which keeps the pale glow low.
        canvas.Fill((_, _) => true, (_, y) => Colour.Hex(0x3B2B6B).Mix(Colour.Hex(0xF59E5B), y / horizon).Mix(Colour.Hex(0xFFD9A0), (y / horizon - 0.8f) * 4));
        float sx = dice.Range(0.3f, 0.7f);
        canvas.Ellipse(sx, horizon - 0.02f, 0.12f, 0.12f, Colour.Hex(0xFFE6A8).WithAlpha(0.5f));
        // The sun reaches 0.065 below the horizon. Hills and then water are painted after it, and
        // the water hides that part.
        canvas.Ellipse(sx, horizon - 0.02f, 0.085f, 0.085f, Colour.Hex(0xFFF1C9));
        canvas.Fill(Shapes.Polygon((0, horizon), (0.18f, horizon - 0.14f), (0.34f, horizon - 0.04f), (0.5f, horizon - 0.1f), (0.62f, horizon), (0, horizon)), Colour.Hex(0x2E2446).WithAlpha(0.85f));
        canvas.Fill(Shapes.Rect(0, horizon, 1, 1), (_, y) => Colour.Hex(0x2C3F72).Mix(Colour.Hex(0x151D3B), (y - horizon) * 2.5f));
        for (int i = 0; i < 7; i++)
        {
            // Reflections narrow and fade as they come nearer: from the first to the seventh, the
            // half width goes from 0.09 to 0.042 and the alpha from 0.6 to 0.24.
            float y = horizon + 0.03f + i * 0.045f;
            float w = 0.09f - i * 0.008f;
            canvas.Line(sx - w, y, sx + w, y, 0.012f, Colour.Hex(0xFFD79A).WithAlpha(0.6f - i * 0.06f));
        }
    }

    private static void Cat(AvatarCanvas canvas, AvatarDice dice)
    {
        // Range(0, 0) gives 0, so the hue stays at 200, yet it takes a draw for each pixel: 128 ×
        // 128 = 16,384 come before the fur is picked. Dropping the call or changing Size would
        // therefore recolour existing cats.
        canvas.Fill((_, _) => true, (x, y) => Colour.Hsl(dice.Range(0, 0) + 200, 0.25f, 0.82f).Mix(Colour.Hex(0x8FA7B8), y));
        var fur = Colour.Hex(dice.Pick(new uint[] { 0xE39A4C, 0x8F8F95, 0x2B2B30, 0xF2EDE4, 0xB98A5E }));
        float cx = 0.5f, cy = 0.56f;
        canvas.Ellipse(0.5f, 1.05f, 0.36f, 0.3f, fur.Shade(-0.1f));
        foreach (float side in new[] { -1f, 1f })
        {
            // The ears are painted before the head, whose ellipse then covers their lower corners.
            canvas.Fill(Shapes.Polygon((cx + side * 0.30f, cy - 0.08f), (cx + side * 0.26f, cy - 0.40f), (cx + side * 0.08f, cy - 0.22f)), fur.Shade(-0.05f));
            canvas.Fill(Shapes.Polygon((cx + side * 0.25f, cy - 0.12f), (cx + side * 0.24f, cy - 0.32f), (cx + side * 0.13f, cy - 0.21f)), Colour.Hex(0xF2A7B0));
        }
        canvas.Ellipse(cx, cy, 0.31f, 0.26f, (x, y) => fur.Shade(0.12f * (cx - x - (y - cy))));
        // Stripes are for warm coats only: 0xE39A4C and 0xB98A5E pass, while the greys and the
        // cream colour have red and blue too close together.
        if (fur.R > fur.B + 0.2f)
        {
            for (int i = -1; i <= 1; i++)
                canvas.Line(cx + i * 0.06f, cy - 0.25f, cx + i * 0.045f, cy - 0.14f, 0.025f, fur.Shade(-0.25f));
        }
        canvas.Ellipse(cx, cy + 0.1f, 0.12f, 0.08f, fur.Shade(0.45f));
        var iris = Colour.Hex(dice.Pick(new uint[] { 0x9BC53D, 0xE3B23C, 0x5DA9E9 }));
        foreach (float side in new[] { -1f, 1f })
        {
            canvas.Ellipse(cx + side * 0.12f, cy - 0.03f, 0.055f, 0.05f, iris);
            canvas.Ellipse(cx + side * 0.12f, cy - 0.03f, 0.014f, 0.045f, Colour.Hex(0x111111));
            canvas.Ellipse(cx + side * 0.12f + 0.018f, cy - 0.05f, 0.01f, 0.01f, new Colour(1, 1, 1, 0.9f));
            for (int k = -1; k <= 1; k++)
                canvas.Line(cx + side * 0.1f, cy + 0.1f + k * 0.02f, cx + side * 0.36f, cy + 0.08f + k * 0.05f, 0.006f, new Colour(1, 1, 1, 0.8f));
        }
        canvas.Fill(Shapes.Polygon((cx - 0.03f, cy + 0.06f), (cx + 0.03f, cy + 0.06f), (cx, cy + 0.095f)), Colour.Hex(0xE07A8A));
        canvas.Line(cx, cy + 0.095f, cx, cy + 0.12f, 0.008f, Colour.Hex(0x4A3A3A));
        // The lower halves of two rings that meet at cx, just under the line from the nose, form
        // the mouth.
        canvas.Fill(Shapes.Ring(cx - 0.025f, cy + 0.12f, 0.025f, 0.018f, 0.008f).And((_, y) => y > cy + 0.12f), Colour.Hex(0x4A3A3A));
        canvas.Fill(Shapes.Ring(cx + 0.025f, cy + 0.12f, 0.025f, 0.018f, 0.008f).And((_, y) => y > cy + 0.12f), Colour.Hex(0x4A3A3A));
    }

    /// <summary>
    /// The even power drops the sign, so hairlines are symmetric; 0.5 gives 0.0625 and 1 gives 1,
    /// hence flat in the middle and steep at the temples.
    /// </summary>
    private static float Pow4(float v) => v * v * v * v;
}
