/*
 * Turns a sprite key into a painted texture, either from a table of specific pictures or from a
 * generic picture of the key's family. RegisterAll hands painters, not textures, to the runtime's
 * sprite library: the table first, then family painters for content keys still missing.
 * Paint(string) follows the same table-then-family order but draws at once and bypasses the
 * library. Both routes end in the private Paint overload, which creates a canvas, lets a callback
 * draw on it and converts it to a texture named after the key. The two static tables are the
 * shared state, and nothing here changes them once built.
 */
using Voidwing.Game.Items;
using Voidwing.Platform;
using Voidwing.Platform.Rendering;
using static Voidwing.Game.Icons.IconPalette;

namespace Voidwing.Game.Icons;

/// <summary>
/// Paints the game's item and interface icons in code and registers them with the renderer's sprite
/// library under the keys items and slots name. Each picture is drawn the first time it is shown.
/// </summary>
public static class IconPainter
{
    /// <summary>Item and pilot icons: drawn larger than the ~56 px slot picture so they stay crisp on big windows.</summary>
    public const int ItemPixels = 96;
    /// <summary>Ship silhouettes, shown larger on the ship screen.</summary>
    public const int ShipPixels = 128;
    /// <summary>Badges and empty-slot outlines, shown at 16 to 40 px.</summary>
    public const int BadgePixels = 64;

    /// <summary>
    /// Has no family prefix, so it resolves through its own entry in BuildKnown and would be
    /// unknown without it. The lines and disc keys work the same way.
    /// </summary>
    public const string StarKey = "star";
    public const string LinesKey = "lines";
    /// <summary>A plain white disc: round gauges and dots take their colour from the image.</summary>
    public const string DiscKey = "disc";

    /// <summary>
    /// Maps an exact key to the function that paints it. It is filled once, when the type is
    /// initialised, and building it draws nothing because the functions run later.
    /// </summary>
    private static readonly Dictionary<string, Func<Texture2D>> Known = BuildKnown();

    /// <summary>Unknown keys under these families get a generic picture of the family, coloured by the key.</summary>
    private static readonly (string Prefix, Func<string, Texture2D> Paint)[] Families =
    [
        ("icon.weapon.", key => Item(key, c => EquipmentIcons.Weapon(c, WeaponStyle.Plain, FromKey(key)))),
        ("icon.thruster.", key => Item(key, c => EquipmentIcons.Thruster(c, ThrusterStyle.Plain, FromKey(key)))),
        ("icon.hull.", key => Item(key, c => EquipmentIcons.Hull(c, HullStyle.Plain, FromKey(key, 0.35f, 0.8f)))),
        ("icon.systems.", key => Item(key, c => EquipmentIcons.Systems(c, SystemsStyle.Plain, FromKey(key)))),
        ("icon.avatar.", key => Item(key, c => EquipmentIcons.Pilot(c, PilotStyle.Plain, SteelLight, FromKey(key)))),
        ("icon.currency.", key => Item(key, c => ItemIcons.Coin(c, FromKey(key, 0.45f, 0.9f)))),
        ("icon.part.", key => Item(key, c => ItemIcons.Part(c, FromKey(key, 0.4f, 0.9f), 0))),
        ("icon.material.", key => Item(key, c => ItemIcons.Material(c, MaterialStyle.Crystal, FromKey(key)))),
        ("icon.usable.", key => Item(key, c => ItemIcons.Usable(c, UsableStyle.Vial, FromKey(key)))),
        ("icon.ship.", key => Paint(key, ShipPixels, c => ShipIcons.Ship(c, ShipStyle.Plain, FromKey(key, 0.45f, 0.85f)))),
        ("glow.", key => Item(key, c => UiIcons.Glow(c, GlowStyle.Equipment))),
    ];

    /// <summary>Every key with a picture of its own.</summary>
    public static IReadOnlyCollection<string> KnownKeys => Known.Keys;

    /// <summary>
    /// Registers a painter for every key this class draws, and for each of <paramref name="keys"/> (the
    /// content's keys) that it does not know but whose family it does. A key already in the library is
    /// left as it is, so a picture registered on purpose wins. Keys of no known family are reported once
    /// here, since they will show as plain boxes.
    /// </summary>
    public static void RegisterAll(Runtime runtime, IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(keys);
        var sprites = runtime.Rendering.Sprites;
        // The table has to go in before the content keys. A key such as "icon.weapon.railgun" also
        // matches the "icon.weapon." family, so with the loops swapped it would be registered with
        // the plain weapon and its own picture would then be skipped as already present.
        foreach (var (key, paint) in Known)
            if (!sprites.Contains(key)) sprites.Register(key, paint);
        foreach (var key in keys)
        {
            // Empty keys are passed over without a warning. The Contains test also drops keys
            // registered by the loop above and repeats of a family key met earlier in this loop.
            if (string.IsNullOrEmpty(key) || sprites.Contains(key)) continue;
            var painter = FamilyPainter(key);
            // The lambda captures this iteration's key and painter, so the library can call it
            // later without arguments and still get the right colour and texture name.
            if (painter != null) sprites.Register(key, () => painter(key));
            else runtime.Log.Warning($"No icon is drawn for sprite key '{key}': it is of no known family, so it shows as a plain box.");
        }
    }

    /// <summary>Paints <paramref name="key"/> now, or returns null when neither the key nor its family is known.</summary>
    public static Texture2D? Paint(string key)
    {
        // Nothing is cached here: two calls with the same key paint two separate textures. The
        // sprite library is not consulted either, so a picture registered there under this key is
        // not what comes back.
        ArgumentNullException.ThrowIfNull(key);
        // An exact match must be tried first, since many table keys also start with a family
        // prefix and would otherwise come out as the generic picture.
        if (Known.TryGetValue(key, out var paint)) return paint();
        return FamilyPainter(key)?.Invoke(key);
    }

    /// <summary>
    /// Finds the generic painter by prefix, or null when no family fits. The returned function
    /// still needs the full key, because the key supplies the texture name and, for the icon
    /// families, the colour.
    /// </summary>
    private static Func<string, Texture2D>? FamilyPainter(string key)
    {
        // The comparison is ordinal, so case matters. The length test refuses a bare prefix:
        // "icon.hull." gives null, while "icon.hull.x" gets the plain hull. No prefix in the list
        // begins another, so the order of the families does not affect the result.
        foreach (var (prefix, paint) in Families)
            if (key.StartsWith(prefix, StringComparison.Ordinal) && key.Length > prefix.Length) return paint;
        return null;
    }

    /// <summary>
    /// Every picture made by this class passes through here. The callback draws in design units on
    /// a canvas that is 100 across, so the same coordinates work at any pixel size.
    /// </summary>
    private static Texture2D Paint(string key, int pixels, Action<IconCanvas> draw)
    {
        // A new canvas starts fully transparent with no transform, so nothing carries over from
        // one picture to the next. At 96 pixels a design unit is 0.96 pixels, at 128 it is 1.28.
        var canvas = new IconCanvas(pixels);
        draw(canvas);
        return canvas.ToTexture(key);
    }

    /// <summary>
    /// Shorthand for the common 96-pixel size, used by the family painters. Ships call Paint
    /// directly because they need 128.
    /// </summary>
    private static Texture2D Item(string key, Action<IconCanvas> draw) => Paint(key, ItemPixels, draw);

    /// <summary>
    /// Builds the exact-key table. To give a key its own picture, add an entry here; without one, a
    /// key in a known family falls back to the generic picture.
    /// </summary>
    private static Dictionary<string, Func<Texture2D>> BuildKnown()
    {
        var d = new Dictionary<string, Func<Texture2D>>(StringComparer.Ordinal);
        // Stores a deferred call, so drawing waits until the entry is invoked. Dictionary.Add
        // throws on a repeated key, and since this runs in a static initialiser, one duplicate
        // entry would make the whole class fail to initialise.
        void Add(string key, int pixels, Action<IconCanvas> draw) => d.Add(key, () => Paint(key, pixels, draw));
        void AddItem(string key, Action<IconCanvas> draw) => Add(key, ItemPixels, draw);

        // The palette colours are read inside the lambdas, when the picture is painted.
        // Theme-backed ones such as Accent or Bad therefore take the theme's value at that moment,
        // and a finished texture keeps it.
        AddItem("icon.weapon.laser_mk1", c => EquipmentIcons.Weapon(c, WeaponStyle.Laser, LaserRed));
        AddItem("icon.weapon.laser_mk2", c => EquipmentIcons.Weapon(c, WeaponStyle.HeavyLaser, LaserPink));
        AddItem("icon.weapon.pulse_cannon", c => EquipmentIcons.Weapon(c, WeaponStyle.PulseCannon, Accent));
        AddItem("icon.weapon.railgun", c => EquipmentIcons.Weapon(c, WeaponStyle.Railgun, Cyan));
        AddItem("icon.weapon.plasma_lance", c => EquipmentIcons.Weapon(c, WeaponStyle.PlasmaLance, Plasma));
        AddItem("icon.weapon.ion_repeater", c => EquipmentIcons.Weapon(c, WeaponStyle.IonRepeater, Ion));
        AddItem("icon.weapon.missile_pod", c => EquipmentIcons.Weapon(c, WeaponStyle.MissilePod, Bad));

        AddItem("icon.thruster.ion", c => EquipmentIcons.Thruster(c, ThrusterStyle.Ion, Cyan));
        AddItem("icon.thruster.fusion", c => EquipmentIcons.Thruster(c, ThrusterStyle.Fusion, Flame));
        AddItem("icon.thruster.afterburner", c => EquipmentIcons.Thruster(c, ThrusterStyle.Afterburner, Color.FromHex("#FF4A2E")));
        AddItem("icon.thruster.vector", c => EquipmentIcons.Thruster(c, ThrusterStyle.Vector, Violet));
        AddItem("icon.thruster.solar_sail", c => EquipmentIcons.Thruster(c, ThrusterStyle.SolarSail, Gold));

        // Hulls carry muted tints. An unlisted hull key gets a hashed hue at saturation 0.35 and
        // value 0.8, below the FromKey defaults of 0.7 and 1.
        AddItem("icon.hull.alloy_plating", c => EquipmentIcons.Hull(c, HullStyle.Alloy, Color.FromHex("#8D9BB0")));
        AddItem("icon.hull.reactive_armor", c => EquipmentIcons.Hull(c, HullStyle.Reactive, Color.FromHex("#C8642E")));
        AddItem("icon.hull.ceramic", c => EquipmentIcons.Hull(c, HullStyle.Ceramic, Color.FromHex("#DCD3C0")));
        AddItem("icon.hull.nanoweave", c => EquipmentIcons.Hull(c, HullStyle.Nanoweave, Color.FromHex("#34D6C0")));
        AddItem("icon.hull.bastion", c => EquipmentIcons.Hull(c, HullStyle.Bastion, Color.FromHex("#B58A3C")));

        AddItem("icon.systems.targeting", c => EquipmentIcons.Systems(c, SystemsStyle.Targeting, Bad));
        AddItem("icon.systems.shield_capacitor", c => EquipmentIcons.Systems(c, SystemsStyle.ShieldCapacitor, Accent));
        AddItem("icon.systems.sensor_suite", c => EquipmentIcons.Systems(c, SystemsStyle.Sensors, Good));
        AddItem("icon.systems.ecm", c => EquipmentIcons.Systems(c, SystemsStyle.Ecm, Color.FromHex("#FFE45C")));
        AddItem("icon.systems.overclock_core", c => EquipmentIcons.Systems(c, SystemsStyle.Overclock, Warning));

        // Pilots take two colours. The family fallback fixes the first at SteelLight and derives
        // just the second from the key.
        AddItem("icon.avatar.rookie", c => EquipmentIcons.Pilot(c, PilotStyle.Rookie, Color.FromHex("#E6ECF4"), Good));
        AddItem("icon.avatar.ace", c => EquipmentIcons.Pilot(c, PilotStyle.Ace, Color.FromHex("#D8404A"), Gold));
        AddItem("icon.avatar.veteran", c => EquipmentIcons.Pilot(c, PilotStyle.Veteran, Color.FromHex("#6E7A52"), Warning));
        AddItem("icon.avatar.ghost", c => EquipmentIcons.Pilot(c, PilotStyle.Ghost, Color.FromHex("#2B2F3A"), Cyan));
        AddItem("icon.avatar.commander", c => EquipmentIcons.Pilot(c, PilotStyle.Commander, Color.FromHex("#3463B8"), Color.FromHex("#CFEAFF")));

        AddItem("icon.currency.credits", c => ItemIcons.Coin(c, Gold));
        // The last argument is the rarity step that ItemIcons.Part turns into sparkles: 0 draws
        // none, 1 draws one, 2 draws three. An unlisted part key falls back to step 0.
        AddItem("icon.part.common", c => ItemIcons.Part(c, Standard, 0));
        AddItem("icon.part.rare", c => ItemIcons.Part(c, Rare, 1));
        AddItem("icon.part.legendary", c => ItemIcons.Part(c, Legendary, 2));

        AddItem("icon.material.alloy_scrap", c => ItemIcons.Material(c, MaterialStyle.Ingots, Color.FromHex("#9AA6B8")));
        AddItem("icon.material.plasma_cell", c => ItemIcons.Material(c, MaterialStyle.Cell, Plasma));
        AddItem("icon.material.quantum_chip", c => ItemIcons.Material(c, MaterialStyle.Chip, Violet));
        AddItem("icon.material.void_crystal", c => ItemIcons.Material(c, MaterialStyle.Crystal, Color.FromHex("#8A4DFF")));

        AddItem("icon.usable.repair_kit", c => ItemIcons.Usable(c, UsableStyle.RepairKit, Good));
        AddItem("icon.usable.nano_repair", c => ItemIcons.Usable(c, UsableStyle.NanoSwarm, Cyan));
        AddItem("icon.usable.agility_booster", c => ItemIcons.Usable(c, UsableStyle.Booster, Color.FromHex("#C6F03C")));
        AddItem("icon.usable.overdrive_stim", c => ItemIcons.Usable(c, UsableStyle.Stim, Color.FromHex("#FF5A3C")));
        AddItem("icon.usable.lucky_charm", c => ItemIcons.Usable(c, UsableStyle.Charm, Good));

        Add("icon.ship.viper", ShipPixels, c => ShipIcons.Ship(c, ShipStyle.Viper, Color.FromHex("#3F7FD0")));
        Add("icon.ship.hammerhead", ShipPixels, c => ShipIcons.Ship(c, ShipStyle.Hammerhead, Color.FromHex("#C77A2E")));
        Add("icon.ship.bastion", ShipPixels, c => ShipIcons.Ship(c, ShipStyle.Bastion, Color.FromHex("#7C8A78")));
        Add("icon.ship.wraith", ShipPixels, c => ShipIcons.Ship(c, ShipStyle.Wraith, Color.FromHex("#4A3470")));

        // A "glow." key missing from these entries is painted as the Equipment glow, whatever its
        // name, because that family does not use the key for colour.
        AddItem("glow.equipment", c => UiIcons.Glow(c, GlowStyle.Equipment));
        AddItem("glow.currency", c => UiIcons.Glow(c, GlowStyle.Currency));
        AddItem("glow.material", c => UiIcons.Glow(c, GlowStyle.Material));
        AddItem("glow.usable", c => UiIcons.Glow(c, GlowStyle.Usable));

        Add(StarKey, BadgePixels, UiIcons.Star);
        Add(LinesKey, ItemPixels, UiIcons.Lines);
        Add(DiscKey, ItemPixels, UiIcons.Disc);
        // These keys match no family prefix, so there is no fallback for them: a further "type-"
        // key needs its own entry here, or RegisterAll warns about it and Paint returns null.
        Add("type-weapon", BadgePixels, c => UiIcons.TypeOutline(c, EquipmentType.Weapon));
        Add("type-systems", BadgePixels, c => UiIcons.TypeOutline(c, EquipmentType.Systems));
        Add("type-thruster", BadgePixels, c => UiIcons.TypeOutline(c, EquipmentType.Thruster));
        Add("type-hull", BadgePixels, c => UiIcons.TypeOutline(c, EquipmentType.Hull));
        return d;
    }
}
