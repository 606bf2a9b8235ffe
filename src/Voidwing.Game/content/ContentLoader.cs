/*
 * Turns a set of JSON texts into one linked GameContent object, or into a list of faults.
 * LoadEmbedded gathers the embedded texts and hands them to Load, which wraps TryLoad and throws
 * where that returns false; TryLoad gives a fresh Builder the error list to fill. Builder.Build
 * reads the files in dependency order: items before the ships, missions, recipes and offers that
 * name them, and ships before skins. The read methods add a fault to the shared list and carry on
 * with a default value, so the list decides in the end whether the built objects are handed out.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Numerics;
using Voidwing.Game.Inventory;
using Voidwing.Game.Crafting;
using Voidwing.Game.Items;
using Voidwing.Game.Progression;
using Voidwing.Game.Shop;
using Voidwing.Platform;

namespace Voidwing.Game.Content;

/// <summary>
/// Loads the game's data files (embedded in the game assembly as "content/&lt;name&gt;.json"), checks
/// every field and resolves the references between assets by id. A broken file gives a
/// <see cref="ContentException"/> listing every fault by file, entry and field, at start-up rather
/// than as a crash deep in the game.
/// </summary>
public static partial class ContentLoader
{
    /// <summary>
    /// These names serve as keys of the text dictionary, as the tail of the resource names and as
    /// the start of error labels. FileOf cuts a label at its first colon, so a file name must not
    /// contain one.
    /// </summary>
    public const string ItemsFile = "items.json";
    public const string ShipsFile = "ships.json";
    public const string StartingItemsFile = "starting-items.json";
    public const string MissionsFile = "missions.json";
    public const string RecipesFile = "recipes.json";
    public const string ShopFile = "shop.json";
    public const string SkinsFile = "skins.json";
    public const string TutorialFile = "tutorial.json";
    public static readonly IReadOnlyList<string> Files = [ItemsFile, EnemiesFile, ShipsFile, StartingItemsFile, MissionsFile, RecipesFile, ShopFile, SkinsFile, TutorialFile];

    /// <summary>Reward entries a mission may have: the panel and the won screen show three reward slots.</summary>
    public const int MaxMissionRewards = 3;
    /// <summary>
    /// Upper limit that ReadMission puts on 'experienceReward'; 0 is accepted there, but the field
    /// itself must be given.
    /// </summary>
    public const int MaxExperienceReward = 100_000;

    /// <summary>Upper bound of one stack and of a starting amount, far above any sane content.</summary>
    public const int MaxAmount = 100_000;
    /// <summary>
    /// A ship must have at least one slot, so ReadShip accepts 1 to 5.
    /// </summary>
    public const int MaxEquipmentSlots = 5;

    /// <summary>
    /// The resource name is this prefix plus the file name, for example "content/items.json". The
    /// lookup is by exact name, so the names given to the embedded resources at build time must
    /// match, slash and case included.
    /// </summary>
    private const string ResourcePrefix = "content/";

    /// <summary>Loads the files shipped with the game.</summary>
    public static GameContent LoadEmbedded() => Load(ReadEmbeddedFiles());

    /// <summary>The texts of the shipped files by file name.</summary>
    public static Dictionary<string, string> ReadEmbeddedFiles()
    {
        // Taken from this type and not from the running program, so the files are found whichever
        // executable hosts the game assembly.
        var assembly = typeof(ContentLoader).Assembly;
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in Files)
        {
            using var stream = assembly.GetManifestResourceStream(ResourcePrefix + name);
            // A resource that is not there is left out of the dictionary without an error here.
            // Root then finds no text under that name and reports the file as missing along with
            // the other faults.
            if (stream == null) continue;
            using var reader = new StreamReader(stream);
            files[name] = reader.ReadToEnd();
        }
        return files;
    }

    /// <summary>Loads content from file texts by file name; throws <see cref="ContentException"/> with every fault.</summary>
    public static GameContent Load(IReadOnlyDictionary<string, string> files)
    {
        // TryLoad sets the content to non-null whenever it returns true, which is what the '!'
        // relies on.
        if (TryLoad(files, out var content, out var errors)) return content!;
        throw new ContentException(errors);
    }

    /// <summary>
    /// The non-throwing form: on success the error list is empty and the content is set, on failure
    /// the content is null and the list has at least one entry. The out list is non-null in both
    /// cases.
    /// </summary>
    public static bool TryLoad(IReadOnlyDictionary<string, string> files, out GameContent? content, out IReadOnlyList<string> errors)
    {
        // The Builder writes into this same list, so it must start empty: its count afterwards is
        // the test for success.
        var list = new List<string>();
        content = new Builder(list).Build(files);
        errors = list;
        if (list.Count == 0) return true;
        content = null;
        return false;
    }

    /// <summary>
    /// Form shared by the ids of items, ships, pools, missions, recipes, offers and skins.
    /// Upper-case letters, dots and dashes are refused, so "laser_mk2" passes and "Laser-Mk2" does
    /// not.
    /// </summary>
    [GeneratedRegex("^[a-z0-9_]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex IdPattern();

    /// <summary>
    /// Six hex digits, or eight with alpha, after a '#'. The three-digit short form does not match.
    /// </summary>
    [GeneratedRegex("^#[0-9A-Fa-f]{6}([0-9A-Fa-f]{2})?$", RegexOptions.CultureInvariant)]
    private static partial Regex ColorPattern();

    /// <summary>
    /// "icon.weapon.laser" has two parts after the prefix and passes. "icon" alone has none and
    /// "icon.a.b.c.d" has four, so both fail.
    /// </summary>
    [GeneratedRegex(@"^(icon|glow)(\.[a-z0-9_]+){1,3}$", RegexOptions.CultureInvariant)]
    private static partial Regex SpritePattern();

    /// <summary>
    /// Unlike sprite keys, picture keys have exactly one part after the prefix: "portrait.pilot"
    /// passes, "portrait.pilot.young" does not.
    /// </summary>
    [GeneratedRegex(@"^(portrait|location)\.[a-z0-9_]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex PicturePattern();


    private sealed partial class Builder(List<string> errors)
    {
        /// <summary>
        /// Items of all three kinds by id, so an id must be unique across the kinds and not just
        /// within its own list. When an id is used twice the first item keeps the entry.
        /// </summary>
        private readonly Dictionary<string, Item> _items = new(StringComparer.Ordinal);
        /// <summary>
        /// Maps an icon key to the entry that claimed it, worded for error messages. Items and
        /// ships share this table, so a ship cannot take an icon that an item already has.
        /// </summary>
        private readonly Dictionary<string, string> _iconOwners = new(StringComparer.Ordinal);
        /// <summary>
        /// Collects the well-formed sprite keys from items, ships, offers and skins. The set drops
        /// repeats and keeps ordinal order, so the resulting key list does not depend on the order
        /// of entries in the files.
        /// </summary>
        private readonly SortedSet<string> _spriteKeys = new(StringComparer.Ordinal);
        // Salvage lists name materials that may come later in the file: resolved once every item is known.
        private readonly List<(Item Item, List<(EntryReader Ref, string Id, int Amount)> Refs)> _salvage = new();
        /// <summary>
        /// Set once items.json has been parsed and walked, even if single entries in it had faults.
        /// Later readers look up item ids only when it is true; without that guard one unreadable
        /// items file would add a false "names no item" fault for each reference in the other
        /// files.
        /// </summary>
        private bool _itemsRead;

        /// <summary>
        /// Runs once per Builder, because the fields keep what they have gathered. Each block is
        /// skipped when Root returns null, and the blocks after it still run so that their own
        /// faults are found too. The order matters: items come first for the id lookups, and ships
        /// come before skins.
        /// </summary>
        public GameContent? Build(IReadOnlyDictionary<string, string> files)
        {
            var currencies = new List<CurrencyItem>();
            var usables = new List<UsableItem>();
            var equippables = new List<EquippableItem>();
            var ships = new List<Ship>();
            Item[] startInventory = [], startCurrency = [];
            var missions = new List<Mission>();
            var pools = new List<GalaxyRandomMissionCollection>();
            var galaxy = new List<GalaxyTile>();

            if (Root(files, ItemsFile) is { } items)
            {
                // Add drops the null that a reader returns for an entry without an id.
                foreach (var e in items.Objects("currency", required: true)) Add(ReadCurrency(e), currencies);
                foreach (var e in items.Objects("usable", required: true)) Add(ReadUsable(e), usables);
                foreach (var e in items.Objects("equippable", required: true)) Add(ReadEquippable(e), equippables);
                items.CheckUnknownFields();
                // Must wait until all three lists are read, as an item in one list may name a
                // material that stands later in the file.
                ResolveSalvage();
                _itemsRead = true;
            }
            if (Root(files, EnemiesFile) is { } enemyFile)
            {
                ReadEnemyFile(enemyFile);
                enemyFile.CheckUnknownFields();
            }
            if (Root(files, ShipsFile) is { } shipFile)
            {
                var entries = shipFile.Objects("ships", required: true);
                // Reports a list that is present but empty. A missing field is left to 'required:
                // true', so the Has test avoids two faults for one cause. The same pair of tests
                // recurs for the other lists that must not be empty.
                if (entries.Count == 0 && shipFile.Has("ships")) shipFile.Error("ships", "must list at least one ship");
                var seen = new HashSet<string>(StringComparer.Ordinal);
                // The index goes along because the first ship in the file has a rule of its own:
                // the player must own it.
                for (int i = 0; i < entries.Count; i++)
                    if (ReadShip(entries[i], i, seen) is { } ship) ships.Add(ship);
                shipFile.CheckUnknownFields();
            }
            if (Root(files, StartingItemsFile) is { } start)
            {
                startInventory = ReadStartingList(start, "inventory", currency: false);
                startCurrency = ReadStartingList(start, "currency", currency: true);
                start.CheckUnknownFields();
            }
            if (Root(files, MissionsFile) is { } missionFile)
            {
                ReadMissionFile(missionFile, missions, pools, galaxy);
                missionFile.CheckUnknownFields();
            }
            var recipes = new List<CraftingRecipe>();
            var offers = new List<ShopItem>();
            var skins = new List<Skin>();
            if (Root(files, RecipesFile) is { } recipeFile)
            {
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var e in recipeFile.Objects("recipes", required: true))
                    if (ReadRecipe(e, seen) is { } recipe) recipes.Add(recipe);
                recipeFile.CheckUnknownFields();
            }
            if (Root(files, ShopFile) is { } shopFile)
            {
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var e in shopFile.Objects("offers", required: true))
                    if (ReadOffer(e, seen) is { } offer) offers.Add(offer);
                shopFile.CheckUnknownFields();
            }
            if (Root(files, SkinsFile) is { } skinFile)
            {
                var seen = new HashSet<string>(StringComparer.Ordinal);
                // The finished ship list is passed in so that a skin can check the ship it names
                // and borrow that ship's icon.
                foreach (var e in skinFile.Objects("skins", required: true))
                    if (ReadSkin(e, seen, ships) is { } skin) skins.Add(skin);
                skinFile.CheckUnknownFields();
            }
            TutorialTexts? tutorial = null;
            if (Root(files, TutorialFile) is { } tutorialFile)
            {
                tutorial = ReadTutorial(tutorialFile);
                tutorialFile.CheckUnknownFields();
            }
            // Root adds an error each time it returns null, so past this point all the files were
            // present and parsed, and the reading of each one left no fault. That is why
            // 'tutorial!' can be used below.
            if (errors.Count > 0) return null;

            // The database gets one joined list in the fixed order currency, usable, equippable,
            // and the equippable items once more as a list of their own.
            var all = new List<Item>();
            all.AddRange(currencies);
            all.AddRange(usables);
            all.AddRange(equippables);
            var database = new ItemDatabase(all, equippables);
            return new GameContent(database, currencies, usables, equippables, startInventory, startCurrency, ships, _spriteKeys.ToArray(),
                missions, pools, galaxy)
            {
                CombatModels = _combatModels,
                Enemies = _enemies,
                Squadrons = _squadrons,
                SceneReferences = _sceneRefs,
                Tutorial = tutorial!,
                Recipes = recipes,
                ShopItems = offers,
                Skins = skins,
            };
        }

        private static void Add<T>(T? item, List<T> list) where T : class
        {
            if (item != null) list.Add(item);
        }

        /// <summary>
        /// Finds and parses one file. A missing text, invalid JSON and a root that is not an object
        /// each add one error and give null, which tells Build to skip that file's block.
        /// </summary>
        private EntryReader? Root(IReadOnlyDictionary<string, string> files, string file)
        {
            if (!files.TryGetValue(file, out var text))
            {
                errors.Add($"{file}: the file is missing");
                return null;
            }
            try
            {
                // The document lives as long as the readers made from it; content files are small.
                var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 });
                // JSON that is valid but has a list or a bare value at the top, such as "[]", ends
                // here, since the readers look fields up by name.
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    errors.Add($"{file}: must hold one JSON object");
                    return null;
                }
                return new EntryReader(errors, file, doc.RootElement);
            }
            catch (JsonException e)
            {
                errors.Add($"{file}: not valid JSON (line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}): {FirstSentence(e.Message)}");
                return null;
            }
        }

        private static string FirstSentence(string message)
        {
            // Cuts at the marker " Path:" and not at the end of a sentence; a message without the
            // marker is returned whole.
            int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
            return cut > 0 ? message[..cut] : message;
        }

        /// <summary>
        /// Takes "items.json" from a label such as "items.json: item 'laser'". The label must
        /// contain a colon: without one IndexOf gives -1 and the slice throws.
        /// </summary>
        private static string FileOf(EntryReader e) => e.Label[..e.Label.IndexOf(':')];

        /// <summary>The fields every item kind shares, in the item's field order.</summary>
        private bool ReadItemFields(EntryReader e, Item item)
        {
            // The result says only whether the entry has an id. A malformed or repeated id still
            // gives true, because its fault is already in the error list and the kind's own fields
            // are worth checking as well.
            string id = e.String("id", required: true);
            if (id.Length > 0)
            {
                // Done before the remaining fields are read, so that their faults name the item by
                // its id.
                e.Relabel($"{FileOf(e)}: item '{id}'");
                if (!IdPattern().IsMatch(id)) e.Error("id", "must be 1 to 64 characters of a-z, 0-9 and '_'");
                else if (_items.ContainsKey(id)) e.Error("id", "is already used by another item");
            }
            item.id = id;
            item.ItemName = e.String("ItemName", required: true);
            item.Icon = SpriteKey(e, "Icon", required: true, distinct: true);
            item.IconGlow = SpriteKey(e, "IconGlow", required: false, distinct: false);
            // The numbers are the default, the minimum and the maximum: a missing field gives 1,
            // and the accepted range runs from 1 to MaxAmount.
            item.MaximumStacks = e.Int("MaximumStacks", 1, 1, MaxAmount);
            item.Rarity = e.Int("Rarity", 0, 0, 2);
            item.isLocked = e.Bool("isLocked", false);
            item.isSalvageable = e.Bool("isSalvageable", false);
            // Each reference keeps the reader of its own entry, so that ResolveSalvage can later
            // report a bad id at the very line of the list it came from.
            var refs = new List<(EntryReader, string, int)>();
            foreach (var m in e.Objects("salvageMaterials"))
            {
                refs.Add((m, m.String("item", required: true), m.Int("Amount", 1, 1, MaxAmount)));
                m.CheckUnknownFields();
            }
            // Applies when the field is absent: an item marked as salvageable has to state its
            // yield, while an item that is not salvageable may leave the list out.
            if (item.isSalvageable && refs.Count == 0 && !e.Has("salvageMaterials"))
                e.Error("salvageMaterials", "must list what salvaging yields when 'isSalvageable' is true");
            _salvage.Add((item, refs));
            // Only well-formed ids can be referred to. TryAdd leaves the first item in place when
            // the id is a duplicate, where Add would throw and end the load before the other
            // faults were found.
            if (id.Length > 0 && IdPattern().IsMatch(id)) _items.TryAdd(id, item);
            return id.Length > 0;
        }

        /// <summary>
        /// Returns the key as written even when it is faulty, since a recorded error already keeps
        /// the content from being handed out. Only keys that match the pattern reach the key set.
        /// </summary>
        private string SpriteKey(EntryReader e, string field, bool required, bool distinct)
        {
            string key = e.String(field, required);
            if (key.Length == 0) return key;
            if (!SpritePattern().IsMatch(key))
            {
                e.Error(field, "must be a sprite key such as \"icon.weapon.laser\" (icon or glow, then 1 to 3 dot-separated parts of a-z, 0-9 and '_')");
                return key;
            }
            if (distinct)
            {
                // The owner text is the label after the colon and the space: "items.json: item
                // 'laser'" is stored as "item 'laser'". The label must therefore have its id by
                // now, which is why callers relabel the entry before they read its icon.
                if (_iconOwners.TryGetValue(key, out var owner)) e.Error(field, $"'{key}' is already the icon of {owner}");
                else _iconOwners.Add(key, e.Label[(e.Label.IndexOf(':') + 2)..]);
            }
            _spriteKeys.Add(key);
            return key;
        }

        /// <summary>
        /// CurrencyItem stands for currencies and for crafting materials alike. 'IsCurrency' is
        /// false unless the file sets it.
        /// </summary>
        private CurrencyItem? ReadCurrency(EntryReader e)
        {
            var item = new CurrencyItem();
            bool ok = ReadItemFields(e, item);
            item.IsCurrency = e.Bool("IsCurrency", false);
            e.CheckUnknownFields();
            return ok ? item : null;
        }

        private UsableItem? ReadUsable(EntryReader e)
        {
            var item = new UsableItem();
            bool ok = ReadItemFields(e, item);
            item.IsConsumable = e.Bool("IsConsumable", true);
            var effects = e.Objects("Effects", required: true);
            if (effects.Count == 0 && e.Has("Effects")) e.Error("Effects", "must list at least one effect");
            foreach (var fx in effects)
            {
                string type = fx.String("type", required: true);
                // Each arm reads just the fields of its own type, so CheckUnknownFields below can
                // flag a field that belongs to the other one, such as 'Duration' on a heal effect.
                UsableItemEffect? effect = type switch
                {
                    "heal" => new HealItemEffect { HealAmount = fx.Int("HealAmount", 0, 1, MaxAmount, required: true) },
                    "statBuff" => new StatBuffItemEffect
                    {
                        AgilityBuff = fx.Int("AgilityBuff", 0, -1000, 1000, required: true),
                        Duration = fx.Float("Duration", 0, 0.1f, 3600f),
                    },
                    _ => null,
                };
                if (effect == null && type.Length > 0) fx.Error("type", "must be \"heal\" or \"statBuff\"");
                // Duration is read without being marked as required, so its absence has to be
                // caught by hand; otherwise the buff would keep the default of 0, which is below
                // the accepted minimum of 0.1.
                if (effect is StatBuffItemEffect buff && !fx.Has("Duration")) fx.Error("Duration", "is required");
                // Zero lies inside the range -1000 to 1000 and has to be refused separately, as
                // such a buff would change nothing. The Has test leaves a missing field to the
                // 'required' check.
                if (effect is StatBuffItemEffect { AgilityBuff: 0 } && fx.Has("AgilityBuff")) fx.Error("AgilityBuff", "must not be 0");
                if (effect == null) continue; // its other fields mean nothing without a known type
                item.Effects.Add(effect);
                fx.CheckUnknownFields();
            }
            e.CheckUnknownFields();
            return ok ? item : null;
        }

        private EquippableItem? ReadEquippable(EntryReader e)
        {
            var item = new EquippableItem();
            bool ok = ReadItemFields(e, item);
            // ReadItemFields has already read the value against the general stack range. A missing
            // field gave 1 there, so the complaint comes only when the file states another number.
            if (item.MaximumStacks != 1 && e.Has("MaximumStacks")) e.Error("MaximumStacks", "must be 1 for an equippable item (each one is its own instance)");
            item.MaximumStacks = 1;
            item.EquipmentType = e.Enum("EquipmentType", EquipmentType.Weapon, required: true);
            ReadAffix(e, "damage", "DamageBonus", out item.damageMinAffix, out item.damageMaxAffix, out item.DamageBonus);
            ReadAffix(e, "accuracy", "AccuracyBonus", out item.accuracyMinAffix, out item.accuracyMaxAffix, out item.AccuracyBonus);
            ReadAffix(e, "speed", "SpeedBonus", out item.speedMinAffix, out item.speedMaxAffix, out item.SpeedBonus);
            ReadAffix(e, "shield", "ShieldBonus", out item.shieldMinAffix, out item.shieldMaxAffix, out item.ShieldBonus);
            item.DamagePercentBonus = e.Float("DamagePercentBonus", 0, -0.9f, 5f);
            item.AccuracyPercentBonus = e.Float("AccuracyPercentBonus", 0, -0.9f, 5f);
            item.SpeedPercentBonus = e.Float("SpeedPercentBonus", 0, -0.9f, 5f);
            item.ShieldPercentBonus = e.Float("ShieldPercentBonus", 0, -0.9f, 5f);
            item.purityPercentage = e.Float("purityPercentage", 1f, -2f, 2f);
            item.rarePercentage = e.Float("rarePercentage", 0.6f, 0f, 1f);
            item.legendaryPercentage = e.Float("legendaryPercentage", 0.9f, 0f, 1f);
            // Compares the values after defaults are filled in, so one field alone can break the
            // rule: a 'rarePercentage' of 0.95 without a 'legendaryPercentage' is measured against
            // 0.9 and fails. Equal values pass.
            if (item.rarePercentage > item.legendaryPercentage)
                e.Error("legendaryPercentage", "must not be below 'rarePercentage'");
            e.CheckUnknownFields();
            return ok ? item : null;
        }

        /// <summary>One stat's roll range and factor: the range includes its minimum and excludes its maximum.</summary>
        private static void ReadAffix(EntryReader e, string stat, string bonusField, out int min, out int max, out int factor)
        {
            // The field names are built from the stat, so "damage" reads 'damageMinAffix' and
            // 'damageMaxAffix'. Leaving all three fields out gives 0, 0 and 0, which passes and
            // means the stat has no roll.
            factor = e.Int(bonusField, 0, 0, 100);
            min = e.Int(stat + "MinAffix", 0, 0, MaxAmount);
            max = e.Int(stat + "MaxAffix", 0, 0, MaxAmount);
            // A minimum of 5 with no maximum fails here, because the maximum then defaults to 0.
            // With both at 0 and a factor of 3 the second test fails instead, so a bad range gives
            // one fault and not two.
            if (max < min) e.Error(stat + "MaxAffix", $"must not be below '{stat}MinAffix' ({min})");
            else if (factor > 0 && max < 1) e.Error(stat + "MaxAffix", $"must be at least 1 when '{bonusField}' is set (it divides the purity ratio)");
        }

        /// <summary>
        /// Second pass over the lists gathered by ReadItemFields, when all items are in the table.
        /// Good references are added to the item itself; two entries for the same material stay two
        /// entries.
        /// </summary>
        private void ResolveSalvage()
        {
            foreach (var (item, refs) in _salvage)
            {
                foreach (var (r, id, amount) in refs)
                {
                    // A missing id was reported when the entry was read, so it is passed over
                    // here.
                    if (id.Length == 0) continue;
                    if (!_items.TryGetValue(id, out var material)) r.Error("item", $"names no item ('{id}')");
                    else if (material is not CurrencyItem) r.Error("item", $"'{id}' is not a currency or material item");
                    else item.salvageMaterials.Add(new SalvageMaterial(material, amount));
                }
            }
        }

        /// <summary>
        /// Gives null only for a ship without an id. The ids seen so far are kept by the caller, as
        /// they must be unique within the ships file but may equal an item's id.
        /// </summary>
        private Ship? ReadShip(EntryReader e, int index, HashSet<string> seen)
        {
            var ship = new Ship();
            ship.id = e.String("id", required: true);
            if (ship.id.Length > 0)
            {
                e.Relabel($"{ShipsFile}: ship '{ship.id}'");
                if (!IdPattern().IsMatch(ship.id)) e.Error("id", "must be 1 to 64 characters of a-z, 0-9 and '_'");
                else if (!seen.Add(ship.id)) e.Error("id", "is already used by another ship");
            }
            ship.shipName = e.String("shipName", required: true);
            ship.shipType = e.Enum("shipType", Ship.ShipType.Fighter, required: true);
            ship.Damage = e.Int("Damage", 0, 0, 1000);
            ship.Accuracy = e.Int("Accuracy", 0, 0, 1000);
            ship.Speed = e.Int("Speed", 0, 0, 1000);
            ship.Hull = e.Int("Hull", 0, 0, 1000);
            ship.equipmentSlots = e.Int("equipmentSlots", 0, 1, MaxEquipmentSlots, required: true);
            foreach (var p in e.Objects("currencyMaterials"))
            {
                string id = p.String("item", required: true);
                int amount = p.Int("Amount", 1, 1, MaxAmount);
                // The id and amount are read either way, so their own faults still show when the
                // items file could not be parsed; just the lookup is held back.
                if (id.Length > 0 && _itemsRead)
                {
                    if (!_items.TryGetValue(id, out var item)) p.Error("item", $"names no item ('{id}')");
                    else if (item is not CurrencyItem currency) p.Error("item", $"'{id}' is not a currency item");
                    else ship.currencyMaterials.Add(new Ship.Currency(currency, amount));
                }
                p.CheckUnknownFields();
            }
            ship.isBought = e.Bool("isBought", false);
            // Ownership is fixed by position: the first entry must be marked as bought, while the
            // later ones may be either bought or priced.
            if (index == 0 && !ship.isBought) e.Error("isBought", "must be true for the first ship (the player starts with it)");
            if (index > 0 && !ship.isBought && ship.currencyMaterials.Count == 0 && !e.Has("currencyMaterials"))
                e.Error("currencyMaterials", "must give a price for a ship that is not owned");
            // The icon is optional for a ship, but once given it must differ from the icons of all
            // items and of the ships before it.
            if (e.Has("Icon")) ship.Icon = SpriteKey(e, "Icon", required: false, distinct: true);
            else e.String("Icon", required: false);
            // Has to run before CheckUnknownFields, so that the combat fields it reads from the
            // same entry are not taken for unknown ones.
            if (ship.id.Length > 0) ReadShipCombat(e, ship);
            e.CheckUnknownFields();
            return ship.id.Length > 0 ? ship : null;
        }

        // ------------------------------------------------------------------ missions

        private void ReadMissionFile(EntryReader root, List<Mission> missions, List<GalaxyRandomMissionCollection> pools, List<GalaxyTile> galaxy)
        {
            // Pools and missions refer to each other, so the work is split: pools are created
            // without members, missions are read and linked to their pools, and then the pools are
            // filled by id. The galaxy tiles come last because they need the finished mission
            // table.
            var poolEntries = root.Objects("randomMissionCollections", required: true);
            var poolsById = new Dictionary<string, GalaxyRandomMissionCollection>(StringComparer.Ordinal);
            var poolRefs = new List<(EntryReader Entry, GalaxyRandomMissionCollection Pool, List<string> Ids)>();
            foreach (var e in poolEntries)
            {
                var pool = new GalaxyRandomMissionCollection { id = e.String("id", required: true) };
                if (pool.id.Length > 0)
                {
                    e.Relabel($"{MissionsFile}: pool '{pool.id}'");
                    if (!IdPattern().IsMatch(pool.id)) e.Error("id", "must be 1 to 64 characters of a-z, 0-9 and '_'");
                    else if (!poolsById.TryAdd(pool.id, pool)) e.Error("id", "is already used by another pool");
                }
                // The limit of 1000 is only a first check. Both numbers are indexes into the pool,
                // and the true bound is tested below when the pool's size is known.
                pool.randomMissionInteger = e.Int("randomMissionInteger", 0, 0, 1000);
                pool.previousMissionInteger = e.Int("previousMissionInteger", 0, 0, 1000);
                var ids = new List<string>();
                if (e.Has("randomMissionCollection")) ids = Strings(e, "randomMissionCollection");
                else e.String("randomMissionCollection", required: true);
                e.CheckUnknownFields();
                // The pool is kept even if its id is faulty, so that its list of missions is
                // checked in the later pass too.
                pools.Add(pool);
                poolRefs.Add((e, pool, ids));
            }

            var byId = new Dictionary<string, Mission>(StringComparer.Ordinal);
            foreach (var e in root.Objects("missions", required: true))
                if (ReadMission(e, byId, poolsById) is { } mission) missions.Add(mission);
            if (missions.Count == 0 && root.Has("missions")) root.Error("missions", "must list at least one mission");

            foreach (var (e, pool, ids) in poolRefs)
            {
                // Mission ids are resolved in file order, which fixes the index of each mission in
                // the pool. A repeated id is a fault and is not added a second time.
                foreach (var id in ids)
                {
                    if (!byId.TryGetValue(id, out var mission)) e.Error("randomMissionCollection", $"names no mission ('{id}')");
                    else if (pool.randomMissionCollection.Contains(mission)) e.Error("randomMissionCollection", $"names '{id}' twice");
                    else pool.randomMissionCollection.Add(mission);
                }
                // A draw always picks another index than the last one, which needs a second mission.
                if (ids.Count < 2 && e.Has("randomMissionCollection")) e.Error("randomMissionCollection", "must list at least two missions");
                else if (pool.randomMissionCollection.Count == ids.Count)
                {
                    // Reached only when all listed ids were resolved, so a misspelt id does not
                    // bring a misleading index fault with it. In a pool of three missions the
                    // indexes 0 to 2 are valid and 3 is refused.
                    if (pool.randomMissionInteger >= ids.Count) e.Error("randomMissionInteger", $"must be below the pool size ({ids.Count})");
                    if (pool.previousMissionInteger >= ids.Count) e.Error("previousMissionInteger", $"must be below the pool size ({ids.Count})");
                }
            }

            // Holds the missions that have a tile, as a mission may be placed once. A mission
            // without a tile is not reported.
            var placed = new HashSet<string>(StringComparer.Ordinal);
            var tiles = root.Objects("galaxy", required: true);
            if (tiles.Count == 0 && root.Has("galaxy")) root.Error("galaxy", "must place at least one mission");
            foreach (var t in tiles)
            {
                string id = t.String("mission", required: true);
                float x = t.Float("x", 0.5f, 0f, 1f);
                float y = t.Float("y", 0.5f, 0f, 1f);
                // The default of 0.5 would hide a forgotten coordinate by putting the tile in the
                // middle of its range, so presence is tested separately.
                if (!t.Has("x")) t.Error("x", "is required");
                if (!t.Has("y")) t.Error("y", "is required");
                t.CheckUnknownFields();
                if (id.Length == 0) continue;
                if (!byId.TryGetValue(id, out var mission)) t.Error("mission", $"names no mission ('{id}')");
                else if (!placed.Add(id)) t.Error("mission", $"'{id}' already has a tile");
                else galaxy.Add(new GalaxyTile(mission, new Vector2(x, y)));
            }
        }

        /// <summary>
        /// Pools must already be in the table when this runs, though they are still empty. The
        /// mission puts itself into 'byId' at the very end.
        /// </summary>
        private Mission? ReadMission(EntryReader e, Dictionary<string, Mission> byId, Dictionary<string, GalaxyRandomMissionCollection> pools)
        {
            var m = new Mission();
            m.id = e.String("id", required: true);
            if (m.id.Length > 0)
            {
                e.Relabel($"{MissionsFile}: mission '{m.id}'");
                if (!IdPattern().IsMatch(m.id)) e.Error("id", "must be 1 to 64 characters of a-z, 0-9 and '_'");
                else if (byId.ContainsKey(m.id)) e.Error("id", "is already used by another mission");
            }
            m.missionName = e.String("missionName", required: true);
            m.sceneName = e.String("sceneName", required: true);
            m.isNew = e.Bool("isNew", true);
            m.isLocked = e.Bool("isLocked", false);
            m.unlockLevel = e.Int("unlockLevel", 1, 1, Progression.LevelSystem.MaxLevel, required: true);
            string pool = e.String("randomMissions", required: false);
            if (pool.Length > 0)
            {
                // The mission gets the pool object itself and not a copy, so it sees the members
                // that ReadMissionFile adds afterwards.
                if (pools.TryGetValue(pool, out var collection)) m.randomMissions = collection;
                else e.Error("randomMissions", $"names no pool ('{pool}')");
            }
            m.isRandomMission = e.Bool("isRandomMission", false);
            if (m.isRandomMission && pool.Length == 0) e.Error("randomMissions", "must name the pool to draw from when 'isRandomMission' is true");
            m.characterName = e.String("characterName", required: true);
            m.characterPortrait = Picture(e, "characterPortrait", "portrait");
            m.profession = e.String("profession", required: true);
            m.species = e.String("species", required: true);
            m.alliance = e.String("alliance", required: true);
            m.missionDescription = e.String("missionDescription", required: true);
            m.locationSprite = Picture(e, "locationSprite", "location");
            m.locationName = e.String("locationName", required: true);
            m.missionType = e.Enum("missionType", MissionType.RACE, required: true);
            string color = e.String("missionColor", required: true);
            if (color.Length > 0)
            {
                if (ColorPattern().IsMatch(color)) m.missionColor = Color.FromHex(color);
                else e.Error("missionColor", "must be a colour such as \"#3FA9FF\" (or \"#3FA9FFCC\" with alpha)");
            }
            var rewards = e.Objects("rewards", required: true);
            if (rewards.Count == 0 && e.Has("rewards")) e.Error("rewards", "must list at least one reward");
            // The surplus is a fault and not silently cut off; the entries are still read below so
            // that each one is checked.
            if (rewards.Count > MaxMissionRewards) e.Error("rewards", $"must list at most {MaxMissionRewards} rewards (the reward screens show {MaxMissionRewards} slots)");
            foreach (var r in rewards)
            {
                string id = r.String("item", required: true);
                int amount = r.Int("Amount", 1, 1, MaxAmount);
                r.CheckUnknownFields();
                // Comes after CheckUnknownFields, so the entry's own fields are checked even if
                // its item cannot be looked up. Rewards may be items of any kind, unlike prices
                // and salvage.
                if (id.Length == 0 || !_itemsRead) continue;
                if (!_items.TryGetValue(id, out var item)) r.Error("item", $"names no item ('{id}')");
                else m.rewards.Add(new RewardAmount(item, amount));
            }
            m.experienceReward = e.Int("experienceReward", 0, 0, MaxExperienceReward, required: true);
            // Both calls read further fields from this same entry, so they must stay ahead of
            // CheckUnknownFields.
            ReadMissionPlan(e, m);
            ReadMissionObjectives(e, m);
            e.CheckUnknownFields();
            // Only a mission with a valid and unused id is registered and returned, which keeps
            // the table and the mission list in step. The reason for a null was reported when the
            // id was read.
            if (m.id.Length == 0 || !IdPattern().IsMatch(m.id) || !byId.TryAdd(m.id, m)) return null;
            return m;
        }

        // Pictures are made per load: each runtime loads its own content, and so has its own sprites.
        private readonly Dictionary<string, Voidwing.Platform.UI.Sprite> _pictures = new(StringComparer.Ordinal);

        private Voidwing.Platform.UI.Sprite? Picture(EntryReader e, string field, string kind)
        {
            string key = e.String(field, required: true);
            if (key.Length == 0) return null;
            // The pattern accepts both kinds of key, so the prefix is compared as well:
            // "location.dock" is a valid key but is refused for a portrait.
            if (!PicturePattern().IsMatch(key) || !key.StartsWith(kind + ".", StringComparison.Ordinal))
            {
                e.Error(field, $"must be a picture key such as \"{kind}.name\" (a-z, 0-9 and '_' after the dot)");
                return null;
            }
            // Missions that name the same key share one Sprite object; it is created at the first
            // use and kept for the rest of this load.
            if (!_pictures.TryGetValue(key, out var sprite)) _pictures[key] = sprite = new Voidwing.Platform.UI.Sprite(key, key);
            return sprite;
        }

        private static List<string> Strings(EntryReader e, string field) => e.StringList(field);
        /// <summary>Relabels an entry by its id and checks the id's form and that it is not used twice in its file.</summary>
        private static string ReadId(EntryReader e, string file, string kind, HashSet<string> seen)
        {
            string id = e.String("id", required: true);
            // An entry without an id keeps the label it came with, and the empty text tells the
            // caller to return null. A malformed or repeated id is returned as it stands, with its
            // fault recorded.
            if (id.Length == 0) return id;
            e.Relabel($"{file}: {kind} '{id}'");
            if (!IdPattern().IsMatch(id)) e.Error("id", "must be 1 to 64 characters of a-z, 0-9 and '_'");
            else if (!seen.Add(id)) e.Error("id", $"is already used by another {kind}");
            return id;
        }

        /// <summary>
        /// A list of (item, Amount) entries naming items of kind <typeparamref name="T"/>. Nothing is
        /// resolved when the items file could not be read (its own fault is the one to report).
        /// </summary>
        private List<(T Item, int Amount)> ReadAmounts<T>(EntryReader e, string field, bool required, string kindText, int minAmount = 1) where T : Item
        {
            // Holds just the entries that resolved, so it can be shorter than the list in the
            // file. Callers that insist on at least one entry must therefore tell an empty list
            // from a list of faulty entries.
            var list = new List<(T, int)>();
            foreach (var p in e.Objects(field, required))
            {
                string id = p.String("item", required: true);
                int amount = p.Int("Amount", 1, minAmount, MaxAmount);
                p.CheckUnknownFields();
                if (id.Length == 0 || !_itemsRead) continue;
                if (!_items.TryGetValue(id, out var item)) p.Error("item", $"names no item ('{id}')");
                else if (item is not T typed) p.Error("item", $"'{id}' is not {kindText}");
                else list.Add((typed, amount));
            }
            return list;
        }

        private CraftingRecipe? ReadRecipe(EntryReader e, HashSet<string> seen)
        {
            var recipe = new CraftingRecipe { id = ReadId(e, RecipesFile, "recipe", seen) };
            foreach (var (item, amount) in ReadAmounts<CurrencyItem>(e, "Materials", required: true, "a currency or material item"))
                recipe.Materials.Add(new CurrencyItemAmount(item, amount));
            // The error count is noted so that an empty result can be explained: if it has not
            // grown after the list was read, the list really was empty. If it has grown, the
            // entries have their own faults and a second message would mislead.
            int before = errors.Count;
            var results = ReadAmounts<EquippableItem>(e, "Results", required: true, "an equippable item");
            foreach (var (item, amount) in results) recipe.Results.Add(new EquippableItemAmount(item, amount));
            // The first result names and pictures the recipe; a recipe without one cannot be shown.
            if (_itemsRead && e.Has("Results") && recipe.Results.Count == 0 && errors.Count == before)
                e.Error("Results", "must list at least one equippable item");
            e.CheckUnknownFields();
            return recipe.id.Length > 0 ? recipe : null;
        }

        private ShopItem? ReadOffer(EntryReader e, HashSet<string> seen)
        {
            var offer = new ShopItem { id = ReadId(e, ShopFile, "offer", seen) };
            offer.shopItemName = e.String("shopItemName", required: true);
            // Not held to be distinct, so an offer may show the icon of an item it sells.
            offer.shopItemIcon = SpriteKey(e, "shopItemIcon", required: true, distinct: false);
            offer.purchaseType = e.Enum("purchaseType", ShopItem.PurchaseType.Ingame, required: true);
            // Same comparison as in ReadRecipe, but here it spans both lists: a fault in 'Price'
            // also holds back the message about an empty 'Reward'.
            int before = errors.Count;
            foreach (var (item, amount) in ReadAmounts<CurrencyItem>(e, "Reward", required: true, "a currency or material item"))
                offer.Reward.Add(new ShopCurrencyAmount(item, amount));
            foreach (var (item, amount) in ReadAmounts<CurrencyItem>(e, "Price", required: false, "a currency or material item"))
                offer.Price.Add(new ShopCurrencyAmount(item, amount));
            if (_itemsRead && e.Has("Reward") && offer.Reward.Count == 0 && errors.Count == before) e.Error("Reward", "must list what the offer grants");
            // A free in-game offer would hand out its reward on every click.
            if (offer.purchaseType == ShopItem.PurchaseType.Ingame && !e.Has("Price"))
                e.Error("Price", "is required for an Ingame offer");
            e.CheckUnknownFields();
            return offer.id.Length > 0 ? offer : null;
        }

        private Skin? ReadSkin(EntryReader e, HashSet<string> seen, List<Ship> ships)
        {
            var skin = new Skin { id = ReadId(e, SkinsFile, "skin", seen) };
            skin.skinName = e.String("skinName", required: true);
            // Optional: a skin without a ship is accepted and has an empty text here.
            skin.ship = e.String("ship", required: false);
            Ship? ship = null;
            if (skin.ship.Length > 0)
            {
                foreach (var s in ships) if (s.id == skin.ship) ship = s;
                // With no ships loaded, ships.json has a fault of its own, and reporting each
                // skin's ship as unknown would only bury it.
                if (ship == null && ships.Count > 0) e.Error("ship", $"names no ship ('{skin.ship}')");
            }
            // An icon in the file wins; otherwise the skin takes over its ship's icon, and without
            // a ship it gets an empty key. The borrowed key was checked when the ship was read.
            skin.skinIcon = e.Has("skinIcon") ? SpriteKey(e, "skinIcon", required: false, distinct: false) : ship?.Icon ?? "";
            skin.color = ReadColor(e, "color", Color.White, required: true);
            skin.emissionColor = ReadColor(e, "emissionColor", Color.Black, required: false);
            foreach (var (item, amount) in ReadAmounts<CurrencyItem>(e, "currencyMaterials", required: false, "a currency item"))
                skin.currencyMaterials.Add(new Skin.Currency(item, amount));
            skin.isBought = e.Bool("isBought", false);
            if (!skin.isBought && !e.Has("currencyMaterials")) e.Error("currencyMaterials", "must give a price for a skin that is not owned");
            e.CheckUnknownFields();
            if (skin.id.Length == 0) return null;
            // Comes last so that the colours and other fields are filled in when GetMaterial runs.
            skin.skinMaterial = skin.GetMaterial();
            return skin;
        }

        /// <summary>
        /// A missing or malformed text gives the default, so the caller has a usable colour in each
        /// case. Color.FromHex is called only with text that matched the pattern.
        /// </summary>
        private static Color ReadColor(EntryReader e, string field, Color defaultValue, bool required)
        {
            string text = e.String(field, required);
            if (text.Length == 0) return defaultValue;
            if (!ColorPattern().IsMatch(text))
            {
                e.Error(field, "must be a colour such as \"#FF8800\" (#RRGGBB or #RRGGBBAA)");
                return defaultValue;
            }
            return Color.FromHex(text);
        }

        /// <summary>
        /// Turns amounts into single units: an entry with amount 3 puts three references to the
        /// same Item object into the array. Nothing is cloned, so code that changes one of them
        /// changes the shared definition.
        /// </summary>
        private Item[] ReadStartingList(EntryReader root, string field, bool currency)
        {
            var units = new List<Item>();
            foreach (var e in root.Objects(field, required: true))
            {
                string id = e.String("item", required: true);
                int amount = e.Int("amount", 1, 1, MaxAmount);
                e.CheckUnknownFields();
                if (id.Length == 0 || !_itemsRead) continue;
                if (!_items.TryGetValue(id, out var item))
                {
                    e.Error("item", $"names no item ('{id}')");
                    continue;
                }
                // The two lists are kept strictly apart: 'currency' takes nothing but CurrencyItem
                // entries, materials included, and 'inventory' refuses them, so each item has one
                // place where it may be listed.
                if (currency && item is not CurrencyItem) { e.Error("item", $"'{id}' is not a currency or material item"); continue; }
                if (!currency && item is CurrencyItem) { e.Error("item", $"'{id}' is a currency item; it belongs in 'currency'"); continue; }
                for (int i = 0; i < amount; i++) units.Add(item);
            }
            return units.ToArray();
        }
    }

    /// <summary>The sprite keys of the shipped content, for the renderer to prepare its icons.</summary>
    public static IReadOnlyList<string> EmbeddedIconKeys() => LoadEmbedded().IconKeys;

}
