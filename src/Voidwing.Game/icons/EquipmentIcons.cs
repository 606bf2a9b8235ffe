/*
 * Paints item icons as layered vector shapes on a caller's canvas, in a square about 100 units
 * wide with y growing downwards. Five public methods, one per item kind, take a style and one or
 * two colours and choose the artwork with switches; weapons and thrusters hand most of it to
 * private painters. Nothing is returned and no state is kept here, so the result lives in the
 * canvas. Later fills cover earlier ones, so statement order is depth order, and each public
 * method ends with the ink outline. Shapes combine with | for union, & for clipping and - for
 * cutting away.
 */
using System.Numerics;
using Voidwing.Platform;
using static Voidwing.Game.Icons.IconPalette;
using static Voidwing.Game.Icons.Shapes;

namespace Voidwing.Game.Icons;

/// <summary>
/// A new member needs a case in Gun's second switch, which has no default: without one the icon is
/// only grip, stock and receiver, with no barrel.
/// </summary>
public enum WeaponStyle { Laser, HeavyLaser, PulseCannon, Railgun, PlasmaLance, IonRepeater, MissilePod, Plain }

/// <summary>
/// Vector and Plain have no arms of their own in Nozzle, so both take its fallback sizes and steel
/// bell; Vector differs by the tilt and arrows added in Thruster.
/// </summary>
public enum ThrusterStyle { Ion, Fusion, Afterburner, Vector, SolarSail, Plain }

/// <summary>
/// Plain, like a value with no case, reaches the default branch in Hull.
/// </summary>
public enum HullStyle { Alloy, Reactive, Ceramic, Nanoweave, Bastion, Plain }

/// <summary>
/// Plain has no case of its own in Systems and gets the default grid of dots.
/// </summary>
public enum SystemsStyle { Targeting, ShieldCapacitor, Sensors, Ecm, Overclock, Plain }

/// <summary>
/// Rookie and Plain have no case in Pilot, so both give the helmet without marks, told apart only
/// by the colours passed in.
/// </summary>
public enum PilotStyle { Rookie, Ace, Veteran, Ghost, Commander, Plain }

/// <summary>The pictures of equippable items: guns, drives, armour, ship systems and pilots.</summary>
public static class EquipmentIcons
{
    /// <summary>
    /// Pivot for the weapon tilt and enlargement; scaling and turning about the middle keeps the
    /// gun centred instead of swinging it around the corner at (0, 0).
    /// </summary>
    private static readonly Vector2 Centre = new(50, 50);

    // ---- Weapons: side views of the gun, muzzle up and to the right.

    public static void Weapon(IconCanvas c, WeaponStyle style, Color energy)
    {
        // Guns are long and thin: tilted and enlarged, they use the square's diagonal.
        c.Transform = Matrix3x2.CreateScale(1.1f, Centre) * Matrix3x2.CreateRotation(-32f * MathF.PI / 180f, Centre) * Matrix3x2.CreateTranslation(-1f, 2f);
        // Both painters draw with the muzzle along +x and rely on the transform above, which
        // scales, then turns, then shifts. A laser beam's end at (100, 50.5) lands near (96, 23),
        // so long guns stay inside the square.
        switch (style)
        {
            // The pod has its own body and shares no parts with the guns, so it bypasses Gun.
            case WeaponStyle.MissilePod: MissilePod(c, energy); break;
            default: Gun(c, style, energy); break;
        }
        // The transform is canvas state: left in place, it would tilt whatever is drawn next.
        c.ResetTransform();
        c.Outline(1.6f, Ink);
    }

    /// <summary>
    /// Builds a gun from back to front: grip, stock and receiver common to the styles, then the
    /// barrel and energy effects of one style. Coordinates are those before Weapon's tilt.
    /// </summary>
    private static void Gun(IconCanvas c, WeaponStyle style, Color energy)
    {
        // Heavy guns get a receiver starting at y 38 instead of 42. The bottom stays at 60, so the
        // height is 22 or 18 and the grip fits both.
        bool heavy = style is WeaponStyle.HeavyLaser or WeaponStyle.PulseCannon or WeaponStyle.Railgun;
        // Laser and Plain take the Steel fallback. The colour also returns in the pulse cannon's
        // barrel block and the ion repeater's drum.
        Color body = style switch
        {
            WeaponStyle.HeavyLaser => Color.FromHex("#5B6F95"),
            WeaponStyle.Railgun => Color.FromHex("#4E5A70"),
            WeaponStyle.PlasmaLance => Color.FromHex("#556C62"),
            WeaponStyle.IonRepeater => Color.FromHex("#5A6690"),
            WeaponStyle.PulseCannon => Color.FromHex("#6C7890"),
            _ => Steel,
        };

        // Grip and stock sit behind the receiver.
        c.Fill(Polygon(22, 58, 34, 58, 31, 76, 19, 76).Grown(1.5f), Metal(SteelDark, 58, 76));
        // The stock runs to x 14 and the receiver starts at 12, so the later receiver fill hides
        // the joint.
        c.Fill(Polygon(6, 46, 14, 44, 14, 60, 8, 61).Grown(1f), Metal(SteelDark, 44, 61));
        float top = heavy ? 38 : 42;
        c.Fill(Rect(12, top, 42, 60 - top, 4), Metal(body, top, 60));
        c.Fill(Rect(18, top + 3, 26, 2.2f, 1), Lighter(body, 0.55f).WithAlpha(0.8f));

        switch (style)
        {
            case WeaponStyle.Laser:
            case WeaponStyle.HeavyLaser:
            {
                // One case serves both lasers. The heavy one has a longer barrel (86 against 80),
                // three fins instead of one and two arrowheads on the receiver; its beam is
                // thicker but shorter, as both beams stop at x 100.
                bool mk2 = style == WeaponStyle.HeavyLaser;
                float end = mk2 ? 86 : 80;
                c.Fill(Rect(50, 47, end - 50, 7, 2), Metal(Steel, 47, 54));
                int fins = mk2 ? 3 : 1;
                for (int i = 0; i < fins; i++)
                    c.Fill(Rect(56 + i * 8, 43, 4, 15, 1.2f), Metal(SteelLight, 43, 58));
                if (mk2)
                    for (int i = 0; i < 2; i++)
                        c.Fill(Polygon(20 + i * 8, 48, 25 + i * 8, 51, 20 + i * 8, 54, 22 + i * 8, 51), energy);
                // Energy effects here are drawn twice: a wide coloured glow, then a thin white
                // core over it. Swapping the two would bury the core.
                c.Glow(Line(end + 2, 50.5f, 100, 50.5f, mk2 ? 4f : 3f), mk2 ? 7 : 5, energy.WithAlpha(0.9f));
                c.Fill(Line(end + 2, 50.5f, 100, 50.5f, mk2 ? 1.8f : 1.2f), White);
                c.Glow(Circle(end, 50.5f, 3.6f), 5, energy);
                c.Fill(Circle(end, 50.5f, 2f), White);
                break;
            }
            case WeaponStyle.PulseCannon:
            {
                c.Fill(Rect(50, 42, 18, 16, 2), Metal(body, 42, 58));
                c.Fill(Polygon(66, 42, 82, 33, 82, 67, 66, 58).Grown(1f), Metal(SteelLight, 33, 67));
                c.Fill(Rect(80, 35, 4, 30, 1.5f), Metal(Steel, 35, 65));
                // The second arc is centred 8 further out, 3 larger, thinner and fainter, so the
                // pulse seems to spread and fade. It reaches x 103, which fits the square only
                // once Weapon has tilted it.
                for (int i = 0; i < 2; i++)
                    c.Glow(Arc(new Vector2(78 + i * 8, 50), 14 + i * 3, 2.6f - i * 0.6f, -55, 55), 4, energy.WithAlpha(0.95f - i * 0.3f));
                c.Glow(Ellipse(new Vector2(82, 50), 2.2f, 11), 4, energy);
                break;
            }
            case WeaponStyle.Railgun:
            {
                c.Fill(Rect(46, 41, 48, 5, 1.5f), Metal(SteelLight, 41, 46));
                c.Fill(Rect(46, 54, 48, 5, 1.5f), Metal(SteelLight, 54, 59));
                // Four clamps at x 50, 60.5, 71 and 81.5 span y 39 to 61, tying both rails
                // together. The beam is filled afterwards, so it passes over them through the gap
                // between the rails.
                for (int i = 0; i < 4; i++)
                    c.Fill(Rect(50 + i * 10.5f, 39, 3.5f, 22, 1), Metal(SteelDark, 39, 61));
                c.Glow(Line(48, 50, 96, 50, 2.4f), 5, energy);
                c.Fill(Line(48, 50, 96, 50, 1f), White);
                break;
            }
            case WeaponStyle.PlasmaLance:
            {
                c.Fill(Polygon(50, 45, 76, 48, 76, 53, 50, 56), Metal(Steel, 45, 56));
                // Each ring starts 0.8 lower and is 1.6 shorter than the last, so all three stay
                // centred on y 50.5 while following the barrel's taper.
                for (int i = 0; i < 3; i++)
                    c.Fill(Rect(54 + i * 7, 44.5f + i * 0.8f, 3, 12 - i * 1.6f, 1), Darker(energy, 0.25f));
                var orb = new Vector2(84, 50.5f);
                c.Glow(Circle(orb, 9), 10, energy.WithAlpha(0.85f));
                // The gradient's centre sits 2 up and left of the orb's own, which puts the white
                // spot off-centre and makes the disc look round.
                c.Fill(Circle(orb, 8.5f), Paint.Radial(orb - new Vector2(2, 2), 10, White, Lighter(energy, 0.3f), energy));
                break;
            }
            case WeaponStyle.Plain:
            {
                // A gun of no known make: a plain barrel and a muzzle flash in its colour.
                c.Fill(Rect(50, 45, 30, 10, 2), Metal(Steel, 45, 55));
                c.Fill(Rect(50, 49, 30, 2, 1), Darker(Steel, 0.5f));
                c.Glow(Shapes.Star(new Vector2(88, 50), 11, 4, 6, 30), 5, energy.WithAlpha(0.9f));
                c.Fill(Circle(88, 50, 3.5f), White);
                break;
            }
            case WeaponStyle.IonRepeater:
            {
                c.Fill(Rect(50, 42, 34, 6, 2), Metal(SteelLight, 42, 48));
                c.Fill(Rect(50, 53, 34, 6, 2), Metal(SteelLight, 53, 59));
                c.Fill(Rect(72, 40, 4, 21, 1), Metal(SteelDark, 40, 61));
                c.Fill(Circle(30, 64, 9), Metal(SteelDark, 55, 73));
                c.Fill(Circle(30, 64, 4), Darker(body, 0.3f));
                for (int i = 0; i < 2; i++)
                {
                    // These are the barrels' centre lines: 42 + 3 and 53 + 3. Moving a barrel
                    // means moving its flash too.
                    float y = i == 0 ? 45 : 56;
                    c.Glow(Line(89, y, 97, y, 3.2f), 4, energy);
                    c.Fill(Line(89, y, 97, y, 1.2f), White);
                }
                break;
            }
        }
    }

    /// <summary>
    /// Draws a boxy launcher with three loaded tubes, under the same tilt as the guns. The energy
    /// colour shows only on the missile tips.
    /// </summary>
    private static void MissilePod(IconCanvas c, Color energy)
    {
        c.Fill(Polygon(26, 66, 38, 66, 35, 77, 23, 77).Grown(1.5f), Metal(SteelDark, 66, 77));
        c.Fill(Rect(12, 30, 50, 38, 5), Metal(Color.FromHex("#5E6B58"), 30, 68));
        c.Fill(Rect(16, 34, 24, 3, 1.2f), Warning.WithAlpha(0.9f));
        for (int i = 0; i < 3; i++)
        {
            // Tubes start at y 32, 44 and 56 and are 10 high, leaving gaps of 2 and ending at 66,
            // inside the casing that ends at 68.
            float y = 32 + i * 12;
            c.Fill(Rect(58, y, 10, 10, 2), Metal(Gunmetal, y, y + 10));
            // Pushes the middle missile 8 further out, its tip at x 96 instead of 88, so the three
            // read as separate missiles.
            float lead = i == 1 ? 8 : 0;
            c.Fill(Rect(62, y + 2.5f, 16 + lead, 5, 1.5f), Metal(SteelLight, y + 2.5f, y + 7.5f));
            c.Fill(Polygon(78 + lead, y + 2.2f, 88 + lead, y + 5, 78 + lead, y + 7.8f).Grown(0.4f), Metal(energy, y + 2, y + 8));
        }
    }

    // ---- Thrusters: a mount, a bell nozzle and the exhaust colour of the drive.

    public static void Thruster(IconCanvas c, ThrusterStyle style, Color flame)
    {
        switch (style)
        {
            case ThrusterStyle.SolarSail:
                SolarSail(c, flame);
                break;
            case ThrusterStyle.Vector:
                // Only the nozzle is turned. The reset must come before the arrows, which are
                // placed in upright coordinates.
                c.Rotate(18f, new Vector2(50, 30));
                Nozzle(c, style, flame);
                c.ResetTransform();
                c.Glow(Arc(new Vector2(50, 34), 30, 3f, 200, 250), 2, SteelLight);
                c.Fill(Polygon(18, 52, 13, 40, 24, 44), SteelLight);
                // Mirrors the first arc about x 50: an angle a becomes 180 - a, so 200 to 250
                // turns into -70 to -20. The arrowheads mirror the same way, 18 becoming 82.
                c.Glow(Arc(new Vector2(50, 34), 30, 3f, -70, -20), 2, SteelLight);
                c.Fill(Polygon(82, 52, 87, 40, 76, 44), SteelLight);
                break;
            default:
                Nozzle(c, style, flame);
                break;
        }
        c.Outline(1.6f, Ink);
    }

    /// <summary>
    /// Paints the exhaust first, then mount, bell and lip, so the metal hides the root of the
    /// flame. Style sets the flame's size, the bell's shape and colour, and the trim.
    /// </summary>
    private static void Nozzle(IconCanvas c, ThrusterStyle style, Color flame)
    {
        float flameLength = style switch
        {
            ThrusterStyle.Afterburner => 38,
            ThrusterStyle.Fusion => 32,
            ThrusterStyle.Ion => 28,
            _ => 26,
        };
        // This is half the width at the mouth, as it is laid off to both sides of x 50: Fusion's
        // 22 gives 28 to 72, within the lip's 23 to 77.
        float flameWidth = style switch { ThrusterStyle.Fusion => 22, ThrusterStyle.Ion => 13, ThrusterStyle.Afterburner => 11, _ => 16 };
        float mouth = 60;
        float tipY = mouth + flameLength;
        // The plume fades along its length; the white core is the hottest part, just out of the nozzle.
        var plume = Polygon(50 - flameWidth, mouth, 50 + flameWidth, mouth, 50 + 2, tipY, 50 - 2, tipY).Grown(2f) | Ellipse(new Vector2(50, mouth + 2), flameWidth + 1, 6);
        c.Glow(plume, 8, Paint.Vertical(mouth, tipY + 8, flame.WithAlpha(0.7f), flame.WithAlpha(0f)));
        c.Fill(plume, Paint.Vertical(mouth, tipY, Lighter(flame, 0.3f), flame, flame.WithAlpha(0.15f)));
        c.Fill(Polygon(50 - flameWidth * 0.5f, mouth, 50 + flameWidth * 0.5f, mouth, 51, mouth + flameLength * 0.65f, 49, mouth + flameLength * 0.65f).Grown(1.5f),
            Paint.Vertical(mouth, mouth + flameLength * 0.65f, White, Lighter(flame, 0.5f).WithAlpha(0.6f)));
        // Three shrinking diamonds at y 69, 78 and 87 sit in the afterburner's plume, whose tip is
        // at 98.
        if (style == ThrusterStyle.Afterburner)
            for (int i = 0; i < 3; i++)
                c.Fill(RegularPolygon(new Vector2(50, mouth + 9 + i * 9), 3.4f - i * 0.6f, 4), White);

        c.Fill(Rect(30, 8, 40, 14, 3), Metal(SteelDark, 8, 22));
        c.Fill(Rect(34, 11, 32, 2.4f, 1), Steel);
        Color bell = style switch
        {
            ThrusterStyle.Fusion => Color.FromHex("#7A6A60"),
            ThrusterStyle.Afterburner => Color.FromHex("#6A6A78"),
            ThrusterStyle.Ion => Color.FromHex("#7590B8"),
            _ => Steel,
        };
        // The afterburner's bell is a barrel that narrows towards the mouth; the others flare from
        // 24 wide to 48. The lip below has a matching width for each.
        var bellShape = style == ThrusterStyle.Afterburner
            ? Polygon(33, 22, 67, 22, 67, 46, 62, 58, 38, 58, 33, 46).Grown(1.2f)
            : Polygon(38, 22, 62, 22, 74, 58, 26, 58).Grown(1.2f);
        // The stops run sideways from dark through light to dark, so the flat bell looks like a
        // round one.
        c.Fill(bellShape, Paint.Linear(new Vector2(26, 0), new Vector2(74, 0), Darker(bell, 0.35f), Lighter(bell, 0.45f), bell, Darker(bell, 0.5f)));
        if (style == ThrusterStyle.Afterburner) c.Fill(Rect(35, 56, 30, 6, 2), Metal(SteelLight, 56, 62));
        else c.Fill(Rect(23, 56, 54, 6, 2), Metal(SteelLight, 56, 62));
        switch (style)
        {
            case ThrusterStyle.Ion:
                // Each band starts 2 further left and is 4 wider, so the bands stay centred on x
                // 50 and widen with the bell.
                for (int i = 0; i < 3; i++) c.Fill(Rect(34 - i * 2, 30 + i * 9, 32 + i * 4, 2, 1), Lighter(flame, 0.2f).WithAlpha(0.9f));
                break;
            case ThrusterStyle.Fusion:
                c.Glow(Box(new Vector2(50, 34), new Vector2(19, 3.2f), 2), 4, flame);
                c.Fill(Box(new Vector2(50, 34), new Vector2(17, 1.4f), 1), White);
                break;
            case ThrusterStyle.Afterburner:
                c.Fill(Rect(33, 30, 34, 3, 1) | Rect(33, 38, 34, 3, 1), Darker(bell, 0.45f));
                for (int i = 0; i < 4; i++)
                {
                    float x = 40 + i * 6.7f;
                    // The lower end leans 15% of the way to the centre, following the narrowing
                    // barrel: a line from x 40 ends at 41.5.
                    c.Fill(Line(x, 47, x + (x - 50) * -0.15f, 56, 1.4f), Darker(bell, 0.5f));
                }
                break;
        }
    }

    /// <summary>
    /// Draws a sail with a small pod instead of a nozzle. The pod is filled last to cover the
    /// mast's foot and the top of the exhaust.
    /// </summary>
    private static void SolarSail(IconCanvas c, Color glow)
    {
        var sail = Polygon(50, 6, 88, 40, 50, 62, 12, 40);
        c.Fill(sail.Grown(1f), Paint.Linear(new Vector2(20, 10), new Vector2(80, 60), Lighter(Gold, 0.5f), Gold, GoldDark));
        for (int i = 1; i < 4; i++)
        {
            // Quarter points 0.25, 0.5 and 0.75 along opposite edges are joined, once in each
            // direction, giving a grid of seams without redrawing the sail's border.
            float t = i / 4f;
            c.Fill(Line(Vector2.Lerp(new Vector2(50, 6), new Vector2(12, 40), t), Vector2.Lerp(new Vector2(88, 40), new Vector2(50, 62), t), 1.1f), GoldDark.WithAlpha(0.8f));
            c.Fill(Line(Vector2.Lerp(new Vector2(50, 6), new Vector2(88, 40), t), Vector2.Lerp(new Vector2(12, 40), new Vector2(50, 62), t), 1.1f), GoldDark.WithAlpha(0.8f));
        }
        c.Fill(Line(50, 6, 50, 70, 2.6f), SteelLight);
        c.Glow(Polygon(42, 80, 58, 80, 50, 96).Grown(1f), 6, glow.WithAlpha(0.9f));
        c.Fill(Polygon(44, 80, 56, 80, 50, 90), White);
        c.Fill(Polygon(44, 66, 56, 66, 60, 80, 40, 80).Grown(1f), Metal(Steel, 66, 80));
    }

    // ---- Hulls: an armour shield in the material's colour and finish.

    private static Shape ShieldShape(float inset = 0) =>
        Polygon(18 + inset, 14 + inset, 82 - inset, 14 + inset, 82 - inset, 48, 74 - inset * 0.8f, 68 - inset * 0.3f, 50, 90 - inset * 1.3f, 26 + inset * 0.8f, 68 - inset * 0.3f, 18 + inset, 48).Grown(3f);

    public static void Hull(IconCanvas c, HullStyle style, Color material)
    {
        // ShieldShape's inset shrinks the outline by different amounts per corner: 7 moves the
        // sides in by 7 but raises the tip by 9.1, and the side corners stay at y 48. Its final
        // growth of 3 applies at any inset.
        var shield = ShieldShape();
        switch (style)
        {
            case HullStyle.Alloy:
            {
                c.Fill(shield, Paint.Linear(new Vector2(20, 12), new Vector2(80, 90), Lighter(material, 0.5f), material, Darker(material, 0.5f)));
                // The bands are cut wider than the shield and clipped to it, so they follow its
                // edge exactly.
                c.Fill(Rect(10, 38, 80, 2.5f) & shield, Darker(material, 0.55f));
                c.Fill(Rect(10, 62, 80, 2.5f) & shield, Darker(material, 0.55f));
                foreach (var (x, y) in new[] { (24f, 22f), (76f, 22f), (24f, 46f), (76f, 46f), (34f, 70f), (66f, 70f), (50f, 22f), (50f, 46f) })
                {
                    c.Fill(Circle(x, y, 2.6f), Darker(material, 0.4f));
                    c.Fill(Circle(x - 0.6f, y - 0.6f, 1.4f), Lighter(material, 0.6f));
                }
                break;
            }
            case HullStyle.Reactive:
            {
                c.Fill(shield, Metal(Darker(material, 0.45f), 14, 90));
                for (int row = 0; row < 4; row++)
                    for (int col = 0; col < 4; col++)
                    {
                        // Odd rows shift by 8, half the pitch of 16, like brickwork. Tiles of 13
                        // by 14 on a pitch of 16 by 17 leave gaps of 3 where the dark base shows;
                        // clipping trims those that overrun.
                        float x = 20 + col * 16 + (row % 2) * 8 - 4, y = 17 + row * 17;
                        var tile = Rect(x, y, 13, 14, 2.5f) & ShieldShape(4);
                        c.Fill(tile, Metal(material, y, y + 14));
                        c.Fill(Rect(x + 2, y + 2, 9, 2.2f, 1) & ShieldShape(4), Warning.WithAlpha(0.85f));
                    }
                break;
            }
            case HullStyle.Ceramic:
            {
                c.Fill(shield, Paint.Linear(new Vector2(30, 14), new Vector2(70, 90), White, material, Darker(material, 0.3f)));
                var inner = ShieldShape(5);
                for (int row = 0; row < 6; row++)
                    for (int col = 0; col < 6; col++)
                    {
                        // Odd rows move by half the 14.5 pitch so the hexagons interlock. At
                        // radius 8.2 they measure about 14.2 across the flats, just under the
                        // pitch.
                        var p = new Vector2(14 + col * 14.5f + (row % 2) * 7.25f, 16 + row * 13);
                        c.Stroke(RegularPolygon(p, 8.2f, 6, 30) & inner, 1.4f, Darker(material, 0.35f).WithAlpha(0.8f));
                    }
                c.Fill(Ellipse(new Vector2(38, 30), 12, 6).Rotated(-25, new Vector2(38, 30)), White.WithAlpha(0.55f));
                break;
            }
            case HullStyle.Nanoweave:
            {
                c.Fill(shield, Metal(Darker(material, 0.55f), 14, 90));
                var inner = ShieldShape(4);
                for (int i = -6; i <= 6; i++)
                {
                    // Thirteen offsets from -54 to 54 slide two opposite diagonals sideways. The
                    // second strand is lighter and more transparent, so the crossings look woven.
                    float o = i * 9;
                    c.Fill(Line(10 + o, 10, 90 + o, 90, 1.6f) & inner, material.WithAlpha(0.85f));
                    c.Fill(Line(90 + o, 10, 10 + o, 90, 1.6f) & inner, Lighter(material, 0.35f).WithAlpha(0.55f));
                }
                c.Stroke(ShieldShape(2.5f), 1.6f, Lighter(material, 0.5f));
                break;
            }
            case HullStyle.Bastion:
            {
                c.Fill(shield, Metal(material, 14, 90));
                c.Fill(ShieldShape(7), Metal(Darker(material, 0.35f), 20, 80));
                c.Stroke(ShieldShape(7), 2f, Lighter(material, 0.5f));
                // The battlements are joined to the tower before filling so that one gradient runs
                // over the whole silhouette.
                var tower = Rect(38, 38, 24, 28, 1) | Rect(35, 30, 7, 10, 1) | Rect(46.5f, 30, 7, 10, 1) | Rect(58, 30, 7, 10, 1);
                c.Fill(tower, Metal(Lighter(material, 0.3f), 30, 66));
                // Keeps only the rounded top of the door, cutting it off at y 60; the square fill
                // that follows gives it a flat foot. Together they form an arch.
                c.Fill(Rect(46, 52, 8, 14, 4) - Rect(40, 60, 20, 10), Darker(material, 0.6f));
                c.Fill(Rect(46, 56, 8, 10), Darker(material, 0.6f));
                break;
            }
            default:
            {
                c.Fill(shield, Paint.Linear(new Vector2(20, 12), new Vector2(80, 90), Lighter(material, 0.5f), material, Darker(material, 0.5f)));
                c.Stroke(ShieldShape(6), 2.2f, Lighter(material, 0.4f));
                break;
            }
        }
        // The sheen goes over every style, so it must follow the switch; clipping at inset 2 keeps
        // it off the shield's rim.
        c.Fill(Polygon(22, 18, 48, 18, 24, 44).Grown(1f) & ShieldShape(2), White.WithAlpha(0.18f));
        c.Outline(1.6f, Ink);
    }

    // ---- Systems: a circuit chip with the function's symbol lit on it.

    public static void Systems(IconCanvas c, SystemsStyle style, Color light)
    {
        var body = Rect(22, 22, 56, 56, 6);
        for (int i = 0; i < 4; i++)
        {
            // Pins are centred at 30, 42.5, 55 and 67.5, and moving them by 64 makes the opposite
            // side. Their inner ends reach 2 under the body, which is filled later and hides them.
            float o = 30 + i * 12.5f;
            var pinTop = Rect(o - 2, 12, 4, 12, 1.2f);
            var pinLeft = Rect(12, o - 2, 12, 4, 1.2f);
            c.Fill(pinTop, Metal(Gold, 12, 24));
            c.Fill(pinTop.Moved(new Vector2(0, 64)), Metal(Gold, 76, 88));
            c.Fill(pinLeft, Gold);
            c.Fill(pinLeft.Moved(new Vector2(64, 0)), Gold);
        }
        // The board takes a shade of the function's light, so chips tell apart before their symbols do.
        var board = Color.Lerp(Color.FromHex("#2A3A5C"), light, 0.22f);
        c.Fill(body, Metal(board, 22, 78));
        c.Fill(Rect(27, 27, 46, 46, 4), Paint.Radial(new Vector2(50, 50), 34, Color.Lerp(Navy, light, 0.3f), Color.Lerp(Navy, light, 0.08f)));
        c.Stroke(Rect(27, 27, 46, 46, 4), 1.2f, light.WithAlpha(0.45f));
        var m = new Vector2(50, 50);
        switch (style)
        {
            case SystemsStyle.Targeting:
                c.Glow(Ring(m, 14, 3.6f), 4, light.WithAlpha(0.7f));
                c.Fill(Ring(m, 14, 3f), light);
                // The four strokes cross the ring but stop 8 short of the centre, leaving room for
                // the white dot.
                c.Fill(Line(50, 30, 50, 42, 3.4f) | Line(50, 58, 50, 70, 3.4f) | Line(30, 50, 42, 50, 3.4f) | Line(58, 50, 70, 50, 3.4f), light);
                c.Fill(Circle(m, 3.2f), White);
                break;
            case SystemsStyle.ShieldCapacitor:
            {
                var s = Polygon(35, 33, 65, 33, 65, 50, 50, 68, 35, 50).Grown(1.5f);
                c.Glow(s, 5, light.WithAlpha(0.6f));
                c.Fill(s, Paint.Vertical(34, 66, Lighter(light, 0.5f), light));
                c.Fill(Polygon(53, 37, 43, 53, 50, 53, 47, 64, 58, 47, 51, 47), White);
                break;
            }
            case SystemsStyle.Sensors:
            {
                // The dish sits low and left, and the quarter arcs from -90 to 0 open up and to
                // the right. Radii of 11, 21 and 31 fade from full strength to 0.6.
                var o = new Vector2(34, 66);
                c.Fill(Circle(o, 4f), White);
                for (int i = 0; i < 3; i++)
                    c.Glow(Arc(o, 11 + i * 10, 3.6f, -90, 0), 2.5f, light.WithAlpha(1f - i * 0.2f));
                break;
            }
            case SystemsStyle.Ecm:
            {
                Vector2[] zig = [new(30, 50), new(37, 36), new(45, 62), new(55, 38), new(63, 64), new(70, 48)];
                c.Glow(Path(4.2f, zig), 4, light.WithAlpha(0.85f));
                c.Fill(Path(1.6f, zig), White);
                break;
            }
            case SystemsStyle.Overclock:
                for (int i = 0; i < 3; i++)
                {
                    float y = 38 + i * 11;
                    var chev = Path(4.4f, new Vector2(35, y + 9), new Vector2(50, y - 3), new Vector2(65, y + 9));
                    // i / 2 gives 0, 0.5 and 1, so the chevrons go from the chip's own light at
                    // the top to the Bad colour at the bottom.
                    c.Glow(chev, 3, Color.Lerp(light, Bad, i / 2f).WithAlpha(0.9f));
                }
                break;
            default:
                for (int i = 0; i < 3; i++)
                    for (int j = 0; j < 3; j++)
                        c.Glow(Circle(40 + i * 10, 40 + j * 10, 2.4f), 2, light);
                break;
        }
        c.Outline(1.4f, Ink);
    }

    // ---- Pilots: a flight helmet seen from the front with the pilot's visor.

    public static void Pilot(IconCanvas c, PilotStyle style, Color helmet, Color visor)
    {
        // A round crown joined to a rounded jaw. The style marks clipped to this shape cannot
        // spill past the helmet.
        var shell = Circle(50, 44, 32) | Rect(20, 44, 60, 34, 12);
        c.Fill(Rect(32, 76, 36, 12, 4), Metal(SteelDark, 76, 88));
        c.Fill(shell, Paint.Radial(new Vector2(40, 28), 60, Lighter(helmet, 0.55f), helmet, Darker(helmet, 0.5f)));
        // Marks are painted before the visor, so its surround covers them where they meet, as with
        // the lower end of the Ace stripe.
        switch (style)
        {
            case PilotStyle.Ace:
                c.Fill(Rect(45, 12, 10, 28, 3) & shell, White.WithAlpha(0.9f));
                c.Fill(Polygon(16, 56, 6, 44, 20, 48) | Polygon(84, 56, 94, 44, 80, 48), Gold);
                break;
            case PilotStyle.Veteran:
                c.Fill(Line(62, 22, 72, 32, 1.4f) | Line(28, 66, 36, 72, 1.2f) | Line(66, 24, 70, 22, 1.2f), Darker(helmet, 0.5f));
                c.Fill(Rect(80, 20, 3, 26, 1.5f), Steel);
                c.Fill(Circle(81.5f, 19, 2.6f), Bad);
                break;
            case PilotStyle.Commander:
                c.Fill(Arc(new Vector2(50, 44), 29, 3.2f, 200, 340), Gold);
                c.Fill(Star(new Vector2(50, 24), 7, 3), Gold);
                break;
            case PilotStyle.Ghost:
                c.Fill(Rect(20, 60, 60, 3, 1) & shell, Darker(helmet, 0.6f));
                break;
        }
        var visorShape = Box(new Vector2(50, 50), new Vector2(24, 11), 10);
        // The halo comes before the surround, which covers its middle and leaves light showing
        // only around the rim.
        if (style == PilotStyle.Ghost) c.Glow(visorShape, 9, visor.WithAlpha(0.75f));
        c.Fill(visorShape.Grown(2.2f), Darker(helmet, 0.65f));
        c.Fill(visorShape, Paint.Linear(new Vector2(40, 38), new Vector2(58, 62), Lighter(visor, 0.5f), visor, Darker(visor, 0.45f)));
        c.Fill(Line(34, 46, 44, 42, 2.4f), White.WithAlpha(0.8f));
        c.Fill(Rect(30, 66, 8, 8, 2) | Rect(62, 66, 8, 8, 2), Darker(helmet, 0.35f));
        c.Outline(1.6f, Ink);
    }
}
