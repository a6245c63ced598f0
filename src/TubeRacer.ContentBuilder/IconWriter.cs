/*
 * Builds sprites by painting distance fields onto pixel canvases and hands each one to the build
 * context as a PNG. Write first reads the finished table files back, then walks the goods,
 * category and region rows, and the asset names in those rows choose the drawing. Each drawing
 * routine is a back-to-front list of fills, so the order of statements decides what covers what. A
 * fill asks its distance function about the centre of each pixel, turns the answer into coverage
 * and blends the colour over what is there. ToPng then converts the float pixels to bytes.
 */
using System;
using System.Collections.Generic;
using System.IO;
using TubeRacer.Data.Table;

namespace TubeRacer.ContentBuilder;

/// <summary>Draws the shop's goods icons, the two category icons and the region flags as PNG sprites under
/// "UI/Sprites/". Shapes are signed distance fields, so every edge is smooth at any size. A skin's icon is
/// the rider's head and shoulders in its colours (with its accessory), a vehicle's icon its side view.</summary>
public static class IconWriter
{
    /// <summary>
    /// The goods and category drawings use fixed pixel coordinates laid out for 256, such as a
    /// centre at 128. Changing this number resizes the canvas but does not scale the shapes.
    /// </summary>
    public const int IconSize = 256;
    /// <summary>
    /// Flags are 3:2. Bands follow these sizes, but several details, such as the Nordic cross bars
    /// and the southern stars, use fixed pixel offsets and would need moving if the size changed.
    /// </summary>
    const int FlagWidth = 192, FlagHeight = 128;

    /// <summary>
    /// Must run after the table files exist under OutputRoot, since it reads them from there. The
    /// first table that fails to parse stops the build before any icon is written.
    /// </summary>
    public static void Write(BuildContext context)
    {
        // the icons follow the written tables, read back with the game's own parsers
        foreach (var entry in TableCatalog.All)
        {
            // A missing file makes ReadAllBytes throw its own exception, while a file that is
            // present but does not parse gives the ContentException below.
            byte[] bytes = File.ReadAllBytes(Path.Combine(context.OutputRoot, entry.AssetPath));
            if (!entry.Parse(bytes)) throw new ContentException(entry.AssetPath + ": written file does not parse back");
        }
        // These maps turn the ids held by goods rows into asset names. Filling them through the
        // indexer means that a repeated id keeps its last row instead of throwing, as Add would.
        var skinNames = new Dictionary<int, string>();
        foreach (var row in CharacterSkinTable.valueList) skinNames[row.Id] = row.Asset;
        var accessoryNames = new Dictionary<int, string>();
        foreach (var row in AccessoryTable.valueList) accessoryNames[row.Id] = row.Asset;
        var vehicleNames = new Dictionary<int, string>();
        foreach (var row in VehicleTable.valueList) vehicleNames[row.Id] = row.Asset;

        foreach (var goods in GoodsTable.valueList)
        {
            // A fresh canvas for each goods row starts fully transparent, so nothing carries over
            // from the icon before.
            var c = new IconCanvas(IconSize, IconSize);
            // The skin is tested first, so a row with both a skin id and a vehicle id is drawn as
            // a rider. Ids of zero or below count as not set.
            if (goods.CharacterSkinId > 0)
            {
                // An id that is not in the map leaves null here. SkinLook.For sends null to its
                // default colours, and DrawRider draws no accessory for a null name.
                skinNames.TryGetValue(goods.CharacterSkinId, out string skin);
                accessoryNames.TryGetValue(goods.AccessoryId, out string accessory);
                DrawRider(c, SkinLook.For(skin), accessory);
            }
            else if (goods.VehicleId > 0)
            {
                // The name must not reach DrawVehicle as null, because StartsWith is called on it
                // there. An id without a row is therefore replaced before the call.
                vehicleNames.TryGetValue(goods.VehicleId, out string vehicle);
                DrawVehicle(c, vehicle ?? "");
            }
            else throw new ContentException("Goods.csv goods " + goods.Id + " is neither a skin nor a vehicle");
            // The Icon column alone decides the file name, so two goods with the same Icon write
            // to the same path.
            context.WriteAsset("UI/Sprites/GoodsIcon/" + goods.Icon + ".png", c.ToPng());
        }

        // The icon name serves twice, as the file name and as the key that picks the drawing, so
        // renaming it in the table also changes what is drawn.
        foreach (var category in GoodsMainCategoryTable.valueList)
            context.WriteAsset("UI/Sprites/CategoryIcon/" + category.CategoryIcon + ".png", DrawCategory(category.CategoryIcon).ToPng());

        // As with categories, the flag asset name is both the file name and the code that DrawFlag
        // switches on.
        foreach (var region in RegionFlagTable.valueList)
            context.WriteAsset("UI/Sprites/RegionFlags/" + region.FlagIconAsset + ".png", DrawFlag(region.FlagIconAsset).ToPng());
    }

    // ---------- riders ----------

    /// <summary>The colours of one rider skin: suit, trim, skin tone, helmet or hair, and a detail mark.</summary>
    internal readonly struct SkinLook
    {
        /// <summary>
        /// The colour called top is used for whatever sits on the head: helmet shell, hair, spikes
        /// or beard. The visor colour shows only when DrawRider takes its helmet branch.
        /// </summary>
        public readonly Rgba suit, trim, face, top, visor;
        /// <summary>
        /// Selects more than the chest detail: DrawRider also reads it to choose between helmet and
        /// face, and to add the beard, eye patch, nose or chef's hat.
        /// </summary>
        public readonly string mark;

        SkinLook(Rgba suit, Rgba trim, Rgba face, Rgba top, Rgba visor, string mark)
        {
            this.suit = suit; this.trim = trim; this.face = face; this.top = top; this.visor = visor; this.mark = mark;
        }

        static readonly Rgba Light = Rgba.Hex(0xF2C8A0), Tan = Rgba.Hex(0xC98E62), Dark = Rgba.Hex(0x8A5A3C);

        public static SkinLook For(string asset)
        {
            // Names match exactly, including case. An unknown or null name takes the default look,
            // so a new skin still gets an icon before its colours are added here.
            switch (asset)
            {
                case "SkinRookie": return new SkinLook(Rgba.Hex(0xF28C28), Rgba.Hex(0x2F3E5C), Light, Rgba.Hex(0xE8E8EE), Rgba.Hex(0x1C2440), "stripe");
                case "SkinSprinter": return new SkinLook(Rgba.Hex(0xF4F4F4), Rgba.Hex(0xE23B3B), Dark, Rgba.Hex(0x151515), Rgba.Hex(0x1C2440), "number");
                case "SkinRobot": return new SkinLook(Rgba.Hex(0x9AA4B0), Rgba.Hex(0x36E0F0), Rgba.Hex(0xC4CCD8), Rgba.Hex(0x6E7888), Rgba.Hex(0x36E0F0), "bolts");
                case "SkinAstronaut": return new SkinLook(Rgba.Hex(0xF0F0F0), Rgba.Hex(0xFF7A1A), Light, Rgba.Hex(0xF0F0F0), Rgba.Hex(0xFFC23A), "badge");
                case "SkinPirate": return new SkinLook(Rgba.Hex(0xC02828), Rgba.Hex(0xF2EEE4), Tan, Rgba.Hex(0x2A1A10), Rgba.Hex(0x1A1A1A), "patch");
                case "SkinKnight": return new SkinLook(Rgba.Hex(0xB8BEC6), Rgba.Hex(0xD8A82A), Rgba.Hex(0xB8BEC6), Rgba.Hex(0x9CA3AC), Rgba.Hex(0x20242E), "cross");
                case "SkinCowboy": return new SkinLook(Rgba.Hex(0xD9C7A0), Rgba.Hex(0x3A5C8C), Tan, Rgba.Hex(0x8A5A2A), Rgba.Hex(0x1C2440), "vest");
                case "SkinDiver": return new SkinLook(Rgba.Hex(0xFFD21F), Rgba.Hex(0x1A1A1A), Light, Rgba.Hex(0x1A1A1A), Rgba.Hex(0x7AD8FF), "stripe");
                case "SkinChef": return new SkinLook(Rgba.Hex(0xFAFAFA), Rgba.Hex(0x3A3A3A), Light, Rgba.Hex(0x202020), Rgba.Hex(0x1C2440), "buttons");
                case "SkinPunk": return new SkinLook(Rgba.Hex(0x1E1E24), Rgba.Hex(0x9A3AC8), Light, Rgba.Hex(0x9A3AC8), Rgba.Hex(0x1C2440), "spikes");
                case "SkinViking": return new SkinLook(Rgba.Hex(0x6A4A2A), Rgba.Hex(0xC8B090), Light, Rgba.Hex(0xD06A20), Rgba.Hex(0x1C2440), "beard");
                case "SkinClown": return new SkinLook(Rgba.Hex(0xFFD21F), Rgba.Hex(0xE02020), Rgba.Hex(0xFFFFFF), Rgba.Hex(0x2D9CF0), Rgba.Hex(0x1C2440), "dots");
                default: return new SkinLook(Rgba.Hex(0x8090A8), Rgba.Hex(0xFFFFFF), Dark, Rgba.Hex(0x404858), Rgba.Hex(0x1C2440), "");
            }
        }
    }

    static void DrawRider(IconCanvas c, SkinLook look, string accessory)
    {
        // Must come first, since everything after it is painted on top of this disc.
        Backdrop(c, look.suit);
        const float cx = 128f;
        // shoulders and chest
        c.Fill(p => Sdf.RoundBox(p, new V(cx, 50), new V(84, 62), 40), look.suit);
        // The neck spans y 82 to 110. It overlaps the chest, which ends at 112, and the head,
        // which starts at 98, so no gap shows between them.
        c.Fill(p => Sdf.RoundBox(p, new V(cx, 96), new V(26, 14), 8), look.face);
        // Chest marks are painted before the head, so a head or beard that reaches down covers
        // them. A mark without a case leaves the suit plain.
        switch (look.mark)
        {
            case "stripe": c.Fill(p => Sdf.Box(p, new V(cx, 60), new V(84, 9)), look.trim); break;
            case "number":
                c.Fill(p => Sdf.Circle(p, new V(cx, 52), 24), look.trim);
                c.Fill(p => Sdf.Segment(p, new V(cx - 2, 66), new V(cx - 2, 38), 5), look.suit);
                c.Fill(p => Sdf.Segment(p, new V(cx - 2, 66), new V(cx - 12, 58), 5), look.suit);
                break;
            case "bolts":
                // Three discs at x 94, 128 and 162.
                for (int i = -1; i <= 1; i++) { float x = cx + i * 34; c.Fill(p => Sdf.Circle(p, new V(x, 52), 9), look.trim); }
                break;
            case "badge": c.Fill(p => Sdf.Circle(p, new V(cx + 36, 62), 14), look.trim); break;
            case "patch": c.Fill(p => Sdf.Segment(p, new V(cx - 70, 30), new V(cx + 60, 80), 8), look.trim); break;
            case "cross":
                c.Fill(p => Sdf.Box(p, new V(cx, 52), new V(8, 30)), look.trim);
                c.Fill(p => Sdf.Box(p, new V(cx, 58), new V(24, 7)), look.trim);
                break;
            case "vest":
                c.Fill(p => Sdf.Box(p, new V(cx, 50), new V(20, 60)), look.trim);
                break;
            case "buttons":
                // Counts downwards because y points up: the buttons sit at y 70, 50 and 30.
                for (int i = 0; i < 3; i++) { float y = 70 - i * 20; c.Fill(p => Sdf.Circle(p, new V(cx, y), 6), look.trim); }
                break;
            case "spikes":
                // Five studs from x 68 to 188 in steps of 30, near the top of the chest.
                for (int i = -2; i <= 2; i++) { float x = cx + i * 30; c.Fill(p => Sdf.Circle(p, new V(x, 74), 6), look.trim); }
                break;
            case "dots":
                c.Fill(p => Sdf.Circle(p, new V(cx - 40, 46), 10), look.trim);
                c.Fill(p => Sdf.Circle(p, new V(cx + 30, 66), 10), look.top);
                c.Fill(p => Sdf.Circle(p, new V(cx + 48, 34), 9), look.trim);
                break;
            // Nothing goes on the chest for this mark; the beard is painted with the head below.
            case "beard": break;
        }

        // head
        var head = new V(cx, 150);
        const float headR = 52f;
        bool helmet = accessory == "AccessoryHelmetClassic" || accessory == "AccessoryHelmetHorns";
        // Either a helmet accessory or one of these three marks leads to a closed helmet. The
        // face, hair, eyes and mouth are then skipped altogether, so a mark that needs them has no
        // effect on the head here.
        if (helmet || look.mark == "bolts" || look.mark == "cross" || look.mark == "badge")
        {
            // a full helmet with a visor
            var shell = accessory == "AccessoryHelmetHorns" ? Rgba.Hex(0x5A6270) : look.top;
            // The accessory's own shell colour wins over the skin's top colour, so the same helmet
            // looks alike on different riders.
            if (accessory == "AccessoryHelmetClassic") shell = Rgba.Hex(0xF4F4F8);
            c.Fill(p => Sdf.Circle(p, head, headR + 8), shell);
            c.Fill(p => Sdf.RoundBox(p, new V(cx, 146), new V(40, 20), 16), look.visor);
            // A highlight at 55 percent opacity, painted after the visor so that the visor colour
            // shows through it.
            c.Fill(p => Sdf.RoundBox(p, new V(cx - 14, 152), new V(12, 5), 4), new Rgba(1, 1, 1, 0.55f));
            // The crest spans y 180 to 212 and so just passes the top of the shell, which is at
            // 210.
            if (accessory == "AccessoryHelmetClassic") c.Fill(p => Sdf.Box(p, new V(cx, 196), new V(9, 16)), Rgba.Hex(0xE8303A));
            if (accessory == "AccessoryHelmetHorns")
            {
                // The second term is positive only between y 168 and 182, so the ring is kept
                // outside that band. At y 175 it gives 49, which is outside; at y 190 it gives
                // -176, which is inside.
                c.Fill(p => Sdf.Intersect(Sdf.Ring(p, head, headR + 8, 5), -(p.y - 168) * (p.y - 182)), Rgba.Hex(0xC8A040));
                // The horns start at the shell's edge and lean outwards, mirrored about the centre
                // line.
                c.Fill(p => Sdf.Segment(p, new V(cx - 54, 178), new V(cx - 78, 222), 11), Rgba.Hex(0xF4ECD8));
                c.Fill(p => Sdf.Segment(p, new V(cx + 54, 178), new V(cx + 78, 222), 11), Rgba.Hex(0xF4ECD8));
            }
        }
        else
        {
            // a face with hair or a hat on top
            c.Fill(p => Sdf.Circle(p, head, headR), look.face);
            // Plain hair is a disc of radius 56 with a box cut out. Negating the box distance
            // swaps its inside and outside, and as the box covers y 92 to 164, only the part of
            // the disc above 164 remains. The beard and the spikes replace this hair rather than
            // add to it.
            if (look.mark == "beard") c.Fill(p => Sdf.RoundBox(p, new V(cx, 118), new V(44, 24), 22), look.top);
            else if (look.mark == "spikes")
                for (int i = -2; i <= 2; i++) { float x = cx + i * 16; c.Fill(p => Sdf.Segment(p, new V(x, 188), new V(x, 222), 8), look.top); }
            else c.Fill(p => Sdf.Intersect(Sdf.Circle(p, head, headR + 4), -Sdf.Box(p, new V(cx, 128), new V(80, 36))), look.top);
            // eyes and a smile
            c.Fill(p => Sdf.Circle(p, new V(cx - 18, 156), 7), Rgba.Hex(0x1C2440));
            // Both eyes are always painted; for the patch, a larger disc at this same centre then
            // hides this one.
            c.Fill(p => Sdf.Circle(p, new V(cx + 18, 156), 7), Rgba.Hex(0x1C2440));
            if (look.mark == "patch")
            {
                c.Fill(p => Sdf.Circle(p, new V(cx + 18, 156), 13), Rgba.Hex(0x1A1A1A));
                c.Fill(p => Sdf.Segment(p, new V(cx - 48, 178), new V(cx + 40, 150), 3), Rgba.Hex(0x1A1A1A));
            }
            // The term p.y - 140 is negative below y 140, so only the lower arc of the ring
            // survives and reads as a smile. The beard takes its place for that mark.
            if (look.mark != "beard")
                c.Fill(p => Sdf.Intersect(Sdf.Ring(p, new V(cx, 146), 18, 3.5f), p.y - 140), Rgba.Hex(0x8A2A2A));
            // Painted after the smile, because the nose overlaps its upper part.
            if (look.mark == "dots") c.Fill(p => Sdf.Circle(p, new V(cx, 142), 9), Rgba.Hex(0xE8303A));
            if (look.mark == "beard")
            {
                // The horns go down before the metal cap, so that the cap covers their roots.
                c.Fill(p => Sdf.Segment(p, new V(cx - 50, 186), new V(cx - 74, 226), 10), Rgba.Hex(0xF4ECD8));
                c.Fill(p => Sdf.Segment(p, new V(cx + 50, 186), new V(cx + 74, 226), 10), Rgba.Hex(0xF4ECD8));
                c.Fill(p => Sdf.Intersect(Sdf.Circle(p, head, headR + 6), -Sdf.Box(p, new V(cx, 140), new V(80, 44))), Rgba.Hex(0x8A8E98));
            }
            if (look.mark == "buttons")
            {
                // a tall chef's hat
                c.Fill(p => Sdf.RoundBox(p, new V(cx, 206), new V(40, 30), 20), Rgba.Hex(0xFFFFFF));
                // The band is painted after the crown, whose lower edge is at y 176, and covers y
                // 182 to 198 across it.
                c.Fill(p => Sdf.Box(p, new V(cx, 190), new V(44, 8)), Rgba.Hex(0xE0E0E6));
            }
        }

        // Accessories come last and lie over hair or helmet alike. The two helmet accessories have
        // no case here because the head code above has already drawn them, and null matches no
        // case.
        switch (accessory)
        {
            case "AccessoryCap":
                c.Fill(p => Sdf.Intersect(Sdf.Circle(p, new V(cx, 166), headR + 2), -Sdf.Box(p, new V(cx, 150), new V(80, 26))), Rgba.Hex(0x2D6CF0));
                // The peak is off centre, from x 130 to 206, so the cap appears turned to one
                // side.
                c.Fill(p => Sdf.RoundBox(p, new V(cx + 40, 178), new V(38, 7), 6), Rgba.Hex(0x2D6CF0));
                c.Fill(p => Sdf.Circle(p, new V(cx - 4, 200), 10), Rgba.Hex(0xFFFFFF));
                break;
            case "AccessoryHeadphones":
                // The term 150 - p.y is negative above the middle of the head, which keeps the
                // upper half of the ring as the headband. The two cups below cover its ends.
                c.Fill(p => Sdf.Intersect(Sdf.Ring(p, head, headR + 8, 7), 150 - p.y), Rgba.Hex(0x2A2A34));
                c.Fill(p => Sdf.RoundBox(p, new V(cx - headR - 6, 148), new V(12, 22), 10), Rgba.Hex(0xFF2FA0));
                c.Fill(p => Sdf.RoundBox(p, new V(cx + headR + 6, 148), new V(12, 22), 10), Rgba.Hex(0xFF2FA0));
                break;
            case "AccessoryTopHat":
                c.Fill(p => Sdf.RoundBox(p, new V(cx, 194), new V(64, 7), 5), Rgba.Hex(0x1A1A1A));
                c.Fill(p => Sdf.Box(p, new V(cx, 222), new V(38, 28)), Rgba.Hex(0x1A1A1A));
                // The band comes after the crown, which would otherwise hide it.
                c.Fill(p => Sdf.Box(p, new V(cx, 204), new V(38, 6)), Rgba.Hex(0xC01830));
                break;
        }
    }

    // ---------- vehicles ----------

    static void DrawVehicle(IconCanvas c, string asset)
    {
        // The full name picks the colours, while the prefix tests further down pick the shape. A
        // new bike or kart name therefore already gets the right outline in the default colours,
        // and a name with neither prefix is drawn as a car.
        Rgba body, accent;
        switch (asset)
        {
            case "VehicleBikeClassic": body = Rgba.Hex(0xD81E2A); accent = Rgba.Hex(0xF2F2F2); break;
            case "VehicleBikeSport": body = Rgba.Hex(0x1E5AD8); accent = Rgba.Hex(0xFFD21F); break;
            case "VehicleKartBasic": body = Rgba.Hex(0x2DB84A); accent = Rgba.Hex(0xFFE03A); break;
            case "VehicleKartTurbo": body = Rgba.Hex(0xFF7A12); accent = Rgba.Hex(0x202020); break;
            case "VehicleCarRoadster": body = Rgba.Hex(0x8E2BD8); accent = Rgba.Hex(0xF2F2F2); break;
            case "VehicleCarMonster": body = Rgba.Hex(0x9BE01E); accent = Rgba.Hex(0x202020); break;
            default: body = Rgba.Hex(0x8090A8); accent = Rgba.Hex(0xFFFFFF); break;
        }
        Backdrop(c, body);
        var tyre = Rgba.Hex(0x1C1E26);
        var rim = Rgba.Hex(0xC8CED8);
        // Ordinal comparison keeps the match independent of the build machine's culture.
        if (asset.StartsWith("VehicleBike", StringComparison.Ordinal))
        {
            bool sport = asset == "VehicleBikeSport";
            var back = new V(66, 78);
            var front = new V(192, 78);
            // The wheels are painted first so that the frame, fork and fairing lie over them.
            Wheel(c, back, 40, tyre, rim);
            Wheel(c, front, 40, tyre, rim);
            // frame, tank, seat and bars
            c.Fill(p => Sdf.Segment(p, back, new V(118, 124), 9), accent);
            // The fork runs from the front hub up to (172, 150), the point where the classic
            // bike's handlebar begins.
            c.Fill(p => Sdf.Segment(p, front, new V(172, 150), 8), Rgba.Hex(0x8A92A0));
            if (sport)
            {
                c.Fill(p => Sdf.Polygon(p, new[] { new V(70, 116), new V(186, 170), new V(204, 120), new V(150, 96), new V(92, 96) }), body);
                // The windscreen is slightly transparent, so the fairing and backdrop painted
                // earlier tint it.
                c.Fill(p => Sdf.Polygon(p, new[] { new V(176, 168), new V(206, 182), new V(212, 130) }), new Rgba(0.7f, 0.9f, 1f, 0.85f));
                c.Fill(p => Sdf.Segment(p, new V(80, 118), new V(130, 126), 8), accent);
            }
            else
            {
                c.Fill(p => Sdf.RoundBox(p, new V(140, 134), new V(34, 18), 16), body);
                c.Fill(p => Sdf.RoundBox(p, new V(94, 130), new V(30, 9), 8), accent);
                c.Fill(p => Sdf.Segment(p, new V(172, 150), new V(156, 168), 7), Rgba.Hex(0x8A92A0));
                c.Fill(p => Sdf.Segment(p, new V(118, 100), new V(176, 102), 8), Rgba.Hex(0x8A92A0));
                c.Fill(p => Sdf.Circle(p, new V(182, 136), 10), Rgba.Hex(0xFFE14A));
            }
        }
        else if (asset.StartsWith("VehicleKart", StringComparison.Ordinal))
        {
            bool turbo = asset == "VehicleKartTurbo";
            Wheel(c, new V(64, 70), 32, tyre, rim);
            Wheel(c, new V(196, 70), 32, tyre, rim);
            c.Fill(p => Sdf.RoundBox(p, new V(130, 94), new V(96, 18), 14), body);
            // The tapered nose overlaps the body box, which ends at x 226, and carries the outline
            // on to 230.
            c.Fill(p => Sdf.Polygon(p, new[] { new V(176, 112), new V(230, 100), new V(230, 84), new V(176, 86) }), body);
            c.Fill(p => Sdf.RoundBox(p, new V(104, 126), new V(26, 20), 10), accent);
            c.Fill(p => Sdf.Segment(p, new V(150, 112), new V(168, 140), 6), Rgba.Hex(0x2A2A34));
            c.Fill(p => Sdf.Circle(p, new V(168, 140), 12), Rgba.Hex(0x2A2A34));
            if (turbo)
            {
                // The rear wing spans y 122 to 138. The strut after it runs from y 102 to 126,
                // which ties the wing to the body, whose top is at 112.
                c.Fill(p => Sdf.RoundBox(p, new V(46, 130), new V(22, 8), 4), accent);
                c.Fill(p => Sdf.Box(p, new V(46, 114), new V(4, 12)), accent);
                c.Fill(p => Sdf.Polygon(p, new[] { new V(20, 96), new V(40, 104), new V(40, 88) }), Rgba.Hex(0xFF7A1A));
            }
            else c.Fill(p => Sdf.Box(p, new V(130, 94), new V(96, 4)), accent);
        }
        else
        {
            bool monster = asset == "VehicleCarMonster";
            // The monster version has larger wheels set lower, so its tyres reach down to y 12
            // instead of 34.
            float wr = monster ? 46 : 32;
            float wy = monster ? 58 : 66;
            // Added to the y of each body part but not to the wheels. It moves the underside of
            // the body from y 76 to 110, so any new body part must add it as well.
            float lift = monster ? 34 : 0;
            Wheel(c, new V(68, wy), wr, tyre, rim);
            Wheel(c, new V(190, wy), wr, tyre, rim);
            c.Fill(p => Sdf.RoundBox(p, new V(129, 100 + lift), new V(108, 24), 18), body);
            c.Fill(p => Sdf.Polygon(p, new[] { new V(84, 118 + lift), new V(106, 158 + lift), new V(164, 158 + lift), new V(190, 118 + lift) }), body);
            // The windows follow the body and cabin, since their 90 percent opacity lets a little
            // of the body colour through.
            c.Fill(p => Sdf.Polygon(p, new[] { new V(98, 120 + lift), new V(114, 148 + lift), new V(132, 148 + lift), new V(132, 120 + lift) }), new Rgba(0.7f, 0.9f, 1f, 0.9f));
            c.Fill(p => Sdf.Polygon(p, new[] { new V(140, 120 + lift), new V(140, 148 + lift), new V(158, 148 + lift), new V(176, 120 + lift) }), new Rgba(0.7f, 0.9f, 1f, 0.9f));
            c.Fill(p => Sdf.Box(p, new V(129, 96 + lift), new V(108, 5)), accent);
            c.Fill(p => Sdf.Circle(p, new V(228, 106 + lift), 8), Rgba.Hex(0xFFE14A));
            if (monster)
            {
                c.Fill(p => Sdf.Box(p, new V(68, 84), new V(6, 20)), Rgba.Hex(0x5A6270));
                c.Fill(p => Sdf.Box(p, new V(190, 84), new V(6, 20)), Rgba.Hex(0x5A6270));
            }
        }
    }

    static void Wheel(IconCanvas c, V centre, float r, Rgba tyre, Rgba rim)
    {
        // Concentric discs go from largest to smallest, each covering the middle of the last. A
        // radius of 40 gives a rim of 20.8 and a hub of 8.
        c.Fill(p => Sdf.Circle(p, centre, r), tyre);
        c.Fill(p => Sdf.Circle(p, centre, r * 0.52f), rim);
        c.Fill(p => Sdf.Circle(p, centre, r * 0.2f), tyre);
    }

    /// <summary>A soft disc of the goods' own colour behind the figure, so icons read apart at a glance.</summary>
    static void Backdrop(IconCanvas c, Rgba tint)
    {
        // Moves the tint 55 percent of the way to white, so a channel at 0 becomes 0.55 and one at
        // 1 stays at 1.
        var pale = Rgba.Lerp(tint, new Rgba(1, 1, 1, 1), 0.55f);
        // The interpolated alpha is 1 for an opaque tint, so the transparency is set afterwards.
        // Rgba is a struct, which means this changes the local copy and not the caller's colour.
        pale.a = 0.55f;
        // Radius 118 leaves a 10 pixel margin on each side, and the corners stay transparent.
        c.Fill(p => Sdf.Circle(p, new V(128, 128), 118), pale);
    }

    // ---------- categories ----------

    static IconCanvas DrawCategory(string name)
    {
        var c = new IconCanvas(IconSize, IconSize);
        var white = new Rgba(1, 1, 1, 1);
        if (name == "CategoryRiders")
        {
            // a helmeted rider's bust
            c.Fill(p => Sdf.RoundBox(p, new V(128, 44), new V(86, 44), 40), white);
            c.Fill(p => Sdf.Circle(p, new V(128, 148), 64), white);
            c.Fill(p => Sdf.RoundBox(p, new V(128, 144), new V(46, 22), 18), Rgba.Hex(0x3A4A80));
        }
        else if (name == "CategoryVehicles")
        {
            // Rings rather than discs keep the wheel centres transparent; each ring covers radii
            // from 30 to 50.
            c.Fill(p => Sdf.Ring(p, new V(66, 84), 40, 10), white);
            c.Fill(p => Sdf.Ring(p, new V(190, 84), 40, 10), white);
            c.Fill(p => Sdf.Segment(p, new V(66, 84), new V(116, 138), 10), white);
            c.Fill(p => Sdf.Segment(p, new V(190, 84), new V(170, 160), 10), white);
            c.Fill(p => Sdf.RoundBox(p, new V(136, 142), new V(40, 16), 14), white);
            c.Fill(p => Sdf.Segment(p, new V(160, 172), new V(190, 172), 10), white);
        }
        else
        {
            // a category without its own drawing: a plain rounded square keeps the tab usable
            c.Fill(p => Sdf.RoundBox(p, new V(128, 128), new V(80, 80), 24), white);
        }
        return c;
    }

    // ---------- flags ----------

    static IconCanvas DrawFlag(string code)
    {
        var c = new IconCanvas(FlagWidth, FlagHeight);
        // Held as floats so that divisions such as h / 13 keep their fraction, which integer
        // division would drop.
        float w = FlagWidth, h = FlagHeight;
        Rgba red = Rgba.Hex(0xD8262E), white = Rgba.Hex(0xFFFFFF), blue = Rgba.Hex(0x1F3A8A), green = Rgba.Hex(0x16884A),
            yellow = Rgba.Hex(0xFFCC1E), black = Rgba.Hex(0x1A1A1A), sky = Rgba.Hex(0x6CACE4), orange = Rgba.Hex(0xFF8C1A);
        // Equal bands listed from top to bottom. As y points up, band 0 takes the highest range:
        // with three bands on 128 pixels it runs from 85.33 to 128.
        void Horizontal(params Rgba[] bands)
        {
            for (int i = 0; i < bands.Length; i++)
            {
                float y0 = h - (i + 1) * h / bands.Length, y1 = h - i * h / bands.Length;
                var b = bands[i];
                c.FillRect(0, y0, w, y1, b);
            }
        }
        // Equal bands listed from left to right; with three bands each is 64 pixels wide.
        void Vertical(params Rgba[] bands)
        {
            for (int i = 0; i < bands.Length; i++) c.FillRect(i * w / bands.Length, 0, (i + 1) * w / bands.Length, h, bands[i]);
        }
        // The upright is centred on x 66, left of the middle at 96. The inner cross shares both
        // centre lines at half the width, which leaves an edge of the outer colour on each side.
        void NordicCross(Rgba field, Rgba cross, Rgba inner)
        {
            c.FillRect(0, 0, w, h, field);
            c.FillRect(0, h / 2 - 14, w, h / 2 + 14, cross);
            c.FillRect(52, 0, 80, h, cross);
            // An inner colour with zero alpha means a cross of one colour; passing default gives
            // exactly that.
            if (inner.a > 0)
            {
                c.FillRect(0, h / 2 - 7, w, h / 2 + 7, inner);
                c.FillRect(59, 0, 73, h, inner);
            }
        }
        // Codes match exactly. Within each case the fills run from background to foreground, so
        // reordering them changes the flag.
        switch (code)
        {
            case "US":
                // Stripes are numbered from the top and even ones are red, so both the first and
                // the thirteenth are red.
                for (int i = 0; i < 13; i++) c.FillRect(0, h - (i + 1) * h / 13, w, h - i * h / 13, i % 2 == 0 ? red : white);
                // The canton reaches down seven stripes, to about y 59, and therefore ends on a
                // stripe boundary.
                c.FillRect(0, h - 7 * h / 13, w * 0.42f, h, blue);
                for (int row = 0; row < 4; row++)
                    for (int col = 0; col < 5; col++)
                    {
                        // The stars are simplified to 20 dots, at x 10 to 70 and y 118 down to 73,
                        // which fits inside the canton.
                        var s = new V(10 + col * 15, h - 10 - row * 15);
                        c.Fill(p => Sdf.Circle(p, s, 3.2f), white);
                    }
                break;
            case "GB":
                c.FillRect(0, 0, w, h, blue);
                // White diagonals first, then narrower red ones, then the upright cross in the
                // same way. Each red stroke leaves a white border, and the upright cross hides the
                // point where the diagonals meet.
                c.Fill(p => Sdf.Segment(p, new V(0, 0), new V(w, h), 14), white);
                c.Fill(p => Sdf.Segment(p, new V(0, h), new V(w, 0), 14), white);
                c.Fill(p => Sdf.Segment(p, new V(0, 0), new V(w, h), 5), red);
                c.Fill(p => Sdf.Segment(p, new V(0, h), new V(w, 0), 5), red);
                c.FillRect(0, h / 2 - 20, w, h / 2 + 20, white);
                c.FillRect(w / 2 - 20, 0, w / 2 + 20, h, white);
                c.FillRect(0, h / 2 - 12, w, h / 2 + 12, red);
                c.FillRect(w / 2 - 12, 0, w / 2 + 12, h, red);
                break;
            case "FR": Vertical(blue, white, red); break;
            case "IT": Vertical(green, white, red); break;
            case "DE": Horizontal(black, red, yellow); break;
            case "ES":
                c.FillRect(0, 0, w, h, red);
                // The yellow band takes the middle half, y 32 to 96, leaving a quarter of red
                // above and below.
                c.FillRect(0, h / 4, w, h * 3 / 4, yellow);
                break;
            case "PT":
                c.FillRect(0, 0, w, h, red);
                // Green is painted over the left 40 percent of the red field, and the emblem is
                // centred on that boundary.
                c.FillRect(0, 0, w * 0.4f, h, green);
                c.Fill(p => Sdf.Circle(p, new V(w * 0.4f, h / 2), 24), yellow);
                c.Fill(p => Sdf.Circle(p, new V(w * 0.4f, h / 2), 14), red);
                break;
            case "BR":
                c.FillRect(0, 0, w, h, green);
                c.Fill(p => Sdf.Polygon(p, new[] { new V(w / 2, h - 12), new V(w - 16, h / 2), new V(w / 2, 12), new V(16, h / 2) }), yellow);
                c.Fill(p => Sdf.Circle(p, new V(w / 2, h / 2), 30), blue);
                // Intersecting the ring with the same disc that was painted blue clips the white
                // arc, so it cannot spill onto the yellow.
                c.Fill(p => Sdf.Intersect(Sdf.Ring(p, new V(w / 2 + 10, h / 2 - 40), 52, 4), Sdf.Circle(p, new V(w / 2, h / 2), 30)), white);
                break;
            case "AR":
                Horizontal(sky, white, sky);
                c.Fill(p => Sdf.Circle(p, new V(w / 2, h / 2), 14), yellow);
                break;
            case "MX":
                Vertical(green, white, red);
                c.Fill(p => Sdf.Circle(p, new V(w / 2, h / 2), 16), Rgba.Hex(0x8A5A2A));
                break;
            case "CA":
                c.FillRect(0, 0, w, h, white);
                c.FillRect(0, 0, w / 4, h, red);
                c.FillRect(w * 3 / 4, 0, w, h, red);
                // The seven-pointed star stands in for the leaf, and the rectangle that follows
                // forms its stem.
                c.Fill(p => Sdf.Star(p, new V(w / 2, h / 2 + 2), 30, 13, 7), red);
                c.FillRect(w / 2 - 3, h / 2 - 34, w / 2 + 3, h / 2 - 14, red);
                break;
            case "JP":
                c.FillRect(0, 0, w, h, white);
                c.Fill(p => Sdf.Circle(p, new V(w / 2, h / 2), 38), red);
                break;
            case "KR":
                c.FillRect(0, 0, w, h, white);
                // Red keeps the half above the middle and blue the half below. The two discs that
                // follow have half the radius, 16 against 32, and sit at either side of the
                // centre, which bends the straight division into an S.
                c.Fill(p => Sdf.Intersect(Sdf.Circle(p, new V(w / 2, h / 2), 32), -(p.y - h / 2)), red);
                c.Fill(p => Sdf.Intersect(Sdf.Circle(p, new V(w / 2, h / 2), 32), p.y - h / 2), blue);
                c.Fill(p => Sdf.Circle(p, new V(w / 2 - 16, h / 2), 16), red);
                c.Fill(p => Sdf.Circle(p, new V(w / 2 + 16, h / 2), 16), blue);
                for (int i = 0; i < 4; i++)
                {
                    // Index 0 is top left, 1 top right, 2 bottom left and 3 bottom right.
                    float sx = i % 2 == 0 ? 30 : w - 30, sy = i < 2 ? h - 26 : 26;
                    // Diagonally opposite corners share a slope, so 0 and 3 lean one way and 1 and
                    // 2 the other.
                    float dir = (i == 0 || i == 3) ? 1 : -1;
                    for (int k = -1; k <= 1; k++)
                    {
                        // Each bar runs along (1, dir) and k shifts it along (6, -6 * dir), which
                        // is at right angles, so the three bars are parallel and about 8.5 pixels
                        // apart. The lambda captures the loop variable k, which works because Fill
                        // finishes calling it before k changes.
                        c.Fill(p => Sdf.Segment(p, new V(sx + k * 6 - 10, sy - k * 6 * dir - 10 * dir), new V(sx + k * 6 + 10, sy - k * 6 * dir + 10 * dir), 2.5f), black);
                    }
                }
                break;
            case "CN":
                c.FillRect(0, 0, w, h, red);
                c.Fill(p => Sdf.Star(p, new V(34, h - 34), 20, 8, 5), yellow);
                for (int i = 0; i < 4; i++)
                {
                    // The small stars zigzag between x 66 and 74 while y falls through 114, 100,
                    // 86 and 72.
                    var s = new V(66 + (i % 2) * 8, h - 14 - i * 14);
                    c.Fill(p => Sdf.Star(p, s, 7, 3, 5), yellow);
                }
                break;
            case "IN":
                Horizontal(orange, white, green);
                c.Fill(p => Sdf.Ring(p, new V(w / 2, h / 2), 15, 2.5f), blue);
                c.Fill(p => Sdf.Circle(p, new V(w / 2, h / 2), 4), blue);
                break;
            case "AU":
            case "NZ":
                c.FillRect(0, 0, w, h, blue);
                c.FillRect(0, h / 2, w / 2, h, Rgba.Hex(0x2A4AA0));
                // The strokes have round ends that would run past the canton, so each is
                // intersected with the canton's box, x 0 to 96 and y 64 to 128.
                c.Fill(p => Sdf.Intersect(Sdf.Segment(p, new V(0, h / 2), new V(w / 2, h), 6), Sdf.Box(p, new V(w / 4, h * 3 / 4), new V(w / 4, h / 4))), white);
                c.Fill(p => Sdf.Intersect(Sdf.Segment(p, new V(0, h), new V(w / 2, h / 2), 6), Sdf.Box(p, new V(w / 4, h * 3 / 4), new V(w / 4, h / 4))), white);
                c.FillRect(0, h * 3 / 4 - 6, w / 2, h * 3 / 4 + 6, white);
                c.FillRect(w / 4 - 6, h / 2, w / 4 + 6, h, white);
                c.FillRect(0, h * 3 / 4 - 3, w / 2, h * 3 / 4 + 3, red);
                c.FillRect(w / 4 - 3, h / 2, w / 4 + 3, h, red);
                var starColour = code == "AU" ? white : red;
                var spots = new[] { new V(150, 96), new V(128, 64), new V(168, 68), new V(150, 28) };
                foreach (var s in spots)
                {
                    // A larger white star goes under the red one, which leaves a white rim around
                    // it.
                    if (code == "NZ") c.Fill(p => Sdf.Star(p, s, 11, 5, 5), white);
                    c.Fill(p => Sdf.Star(p, s, code == "NZ" ? 8 : 10, code == "NZ" ? 3.5f : 4.5f, code == "AU" ? 7 : 5), starColour);
                }
                // The extra large star sits below the canton, centred under it at x 48.
                if (code == "AU") c.Fill(p => Sdf.Star(p, new V(w / 4, 30), 16, 7, 7), white);
                break;
            case "SE": NordicCross(Rgba.Hex(0x1A5EA8), yellow, default); break;
            case "NO": NordicCross(red, white, blue); break;
            case "NL": Horizontal(red, white, Rgba.Hex(0x1E4A9A)); break;
            case "PL": Horizontal(white, red); break;
            case "TR":
                c.FillRect(0, 0, w, h, red);
                // A disc with a smaller disc, shifted right, cut out of it leaves a crescent that
                // opens to the right and is 16 pixels thick at its left edge.
                c.Fill(p => Sdf.Intersect(Sdf.Circle(p, new V(72, h / 2), 34), -Sdf.Circle(p, new V(82, h / 2), 28)), white);
                c.Fill(p => Sdf.Star(p, new V(118, h / 2), 14, 6, 5), white);
                break;
            case "ZA":
                c.FillRect(0, 0, w, h / 2, blue);
                c.FillRect(0, h / 2, w, h, red);
                // Three strokes joined into one field form a sideways Y, so their overlaps are
                // blended as a single shape. The green Y that follows has half width 13 against
                // 22, which leaves 9 pixels of white on each side.
                c.Fill(p => Sdf.Union(Sdf.Segment(p, new V(0, h), new V(w * 0.42f, h / 2), 22), Sdf.Union(Sdf.Segment(p, new V(0, 0), new V(w * 0.42f, h / 2), 22), Sdf.Box(p, new V(w * 0.7f, h / 2), new V(w * 0.3f, 22)))), white);
                c.Fill(p => Sdf.Union(Sdf.Segment(p, new V(0, h), new V(w * 0.42f, h / 2), 13), Sdf.Union(Sdf.Segment(p, new V(0, 0), new V(w * 0.42f, h / 2), 13), Sdf.Box(p, new V(w * 0.7f, h / 2), new V(w * 0.3f, 13)))), green);
                // The triangles come after the Y and cover its arms at the left edge; the smaller
                // black one leaves a yellow border.
                c.Fill(p => Sdf.Polygon(p, new[] { new V(0, h - 22), new V(w * 0.3f, h / 2), new V(0, 22) }), yellow);
                c.Fill(p => Sdf.Polygon(p, new[] { new V(0, h - 34), new V(w * 0.24f, h / 2), new V(0, 34) }), black);
                break;
            case "EG":
                Horizontal(red, white, black);
                c.Fill(p => Sdf.Circle(p, new V(w / 2, h / 2), 11), Rgba.Hex(0xC8A032));
                break;
            default:
                // an unknown code still gets a neutral flag so the region shows something
                c.FillRect(0, 0, w, h, Rgba.Hex(0xB0B8C8));
                break;
        }
        return c;
    }
}

/// <summary>A 2D point in icon pixels, y up.</summary>
internal readonly struct V
{
    /// <summary>
    /// The same type serves as a point and as the half extents of a box.
    /// </summary>
    public readonly float x, y;
    public V(float x, float y) { this.x = x; this.y = y; }
}

/// <summary>Straight (not premultiplied) colour.</summary>
internal struct Rgba
{
    /// <summary>
    /// Channels run from 0 to 1. The default value has zero alpha, which NordicCross takes to mean
    /// no colour.
    /// </summary>
    public float r, g, b, a;
    public Rgba(float r, float g, float b, float a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    /// <summary>
    /// Takes 0xRRGGBB and makes it opaque; bits above the lowest 24 are ignored. For example,
    /// 0xFF7A12 becomes 255, 122 and 18, each divided by 255.
    /// </summary>
    public static Rgba Hex(int rgb) => new Rgba(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);
    /// <summary>
    /// Interpolates alpha along with the colour. The value t is not clamped, so going outside 0 to
    /// 1 extrapolates.
    /// </summary>
    public static Rgba Lerp(Rgba x, Rgba y, float t) => new Rgba(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
}

/// <summary>Signed distances (negative inside) of the few shapes the icons are made of.</summary>
internal static class Sdf
{
    public static float Circle(V p, V c, float r) => MathF.Sqrt((p.x - c.x) * (p.x - c.x) + (p.y - c.y) * (p.y - c.y)) - r;

    /// <summary>
    /// The absolute value folds the disc's inside outwards, leaving only a band around the radius.
    /// A radius of 18 with half thickness 3.5 covers 14.5 to 21.5.
    /// </summary>
    public static float Ring(V p, V c, float r, float halfThickness) => MathF.Abs(Circle(p, c, r)) - halfThickness;

    public static float Box(V p, V c, V half)
    {
        // Each value is how far the point lies beyond the side on that axis, and is negative while
        // it is between the sides.
        float dx = MathF.Abs(p.x - c.x) - half.x, dy = MathF.Abs(p.y - c.y) - half.y;
        float ox = MathF.Max(dx, 0f), oy = MathF.Max(dy, 0f);
        // Outside, the first term is the distance to the nearest side or corner: 4 past one side
        // and 3 past the other gives 5. Inside, that term is zero and the second gives the nearer
        // side, so the centre of a box with half extents 84 and 9 yields -9.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(dx, dy), 0f);
    }

    public static float RoundBox(V p, V c, V half, float radius)
    {
        // The radius is capped at the smaller half extent; otherwise the shrunken box below would
        // have a negative size.
        float r = MathF.Min(radius, MathF.Min(half.x, half.y));
        // The box is shrunk by r and its distance then reduced by r. This rounds the corners and
        // keeps the outer size at the given half extents.
        return Box(p, c, new V(half.x - r, half.y - r)) - r;
    }

    /// <summary>
    /// The radius is half the stroke's thickness, and the ends are round.
    /// </summary>
    public static float Segment(V p, V a, V b, float radius)
    {
        float px = p.x - a.x, py = p.y - a.y, bx = b.x - a.x, by = b.y - a.y;
        float len = bx * bx + by * by;
        // The position of the nearest point along the segment, held to 0 to 1 so that points past
        // an end measure to that end. A segment of zero length uses its start, which makes a disc
        // and avoids dividing by zero.
        float t = len > 0f ? Math.Clamp((px * bx + py * by) / len, 0f, 1f) : 0f;
        float dx = px - bx * t, dy = py - by * t;
        return MathF.Sqrt(dx * dx + dy * dy) - radius;
    }

    /// <summary>Any simple polygon (either winding).</summary>
    public static float Polygon(V p, V[] v)
    {
        // Holds the squared distance to the nearest edge, so one square root at the end is enough.
        // With no vertices it keeps its huge start value, and the point counts as outside.
        float d = float.MaxValue;
        bool inside = false;
        // Index j trails i and starts at the last vertex, so the closing edge is included without
        // repeating the first vertex.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            float ex = v[j].x - v[i].x, ey = v[j].y - v[i].y;
            float wx = p.x - v[i].x, wy = p.y - v[i].y;
            float len = ex * ex + ey * ey;
            float t = len > 0f ? Math.Clamp((wx * ex + wy * ey) / len, 0f, 1f) : 0f;
            float bx = wx - ex * t, by = wy - ey * t;
            d = MathF.Min(d, bx * bx + by * by);
            // Counts the edges crossed by a ray going right from the point; an odd count means
            // inside. Comparing with > on both ends counts a shared vertex only once and skips
            // horizontal edges, so the division never has a zero divisor.
            if ((v[i].y > p.y) != (v[j].y > p.y) && p.x < (v[j].x - v[i].x) * (p.y - v[i].y) / (v[j].y - v[i].y) + v[i].x) inside = !inside;
        }
        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    }

    /// <summary>A star with 'points' tips, the first pointing up.</summary>
    public static float Star(V p, V c, float outer, float inner, int points)
    {
        // Tips and notches alternate, which takes two vertices for each tip.
        var v = new V[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            // Starts at a quarter turn, straight up, and steps by half the angle between tips: 36
            // degrees for five points. Even indices are tips and odd ones notches.
            float ang = MathF.PI / 2f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = new V(c.x + MathF.Cos(ang) * r, c.y + MathF.Sin(ang) * r);
        }
        return Polygon(p, v);
    }

    /// <summary>
    /// Inside either shape is enough, since the smaller distance wins.
    /// </summary>
    public static float Union(float a, float b) => MathF.Min(a, b);
    /// <summary>
    /// A point must be inside both shapes, as the larger distance wins. Passing a negated distance
    /// as b cuts that shape out of a, which the hair, the crescent and the half discs depend on.
    /// </summary>
    public static float Intersect(float a, float b) => MathF.Max(a, b);
}

/// <summary>An RGBA picture painted shape by shape ("over" blending) and saved as a PNG.</summary>
internal sealed class IconCanvas
{
    public readonly int width, height;
    /// <summary>
    /// Four floats per pixel in the order r, g, b, a, with row 0 at the bottom. Colour is stored
    /// straight, not multiplied by alpha.
    /// </summary>
    readonly float[] px;

    public IconCanvas(int width, int height)
    {
        this.width = width;
        this.height = height;
        // New arrays are zeroed, so a canvas starts out transparent.
        px = new float[width * height * 4];
    }

    /// <summary>Paints the inside of a distance field; the one-pixel band at the edge is blended for smoothness.</summary>
    public void Fill(Func<V, float> sdf, Rgba colour)
    {
        // Visits the whole canvas whatever the size of the shape, which is 65,536 calls for a
        // goods icon. All of them finish before Fill returns, so callers may capture loop
        // variables in the lambda.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Sampled at the pixel's centre, so a shape edge on a whole coordinate falls
                // exactly between two pixels.
                float d = sdf(new V(x + 0.5f, y + 0.5f));
                if (d >= 0.5f) continue;
                // An edge through the pixel centre, d = 0, gives half coverage, while d = -0.5 or
                // deeper gives full coverage.
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                Blend(x, y, colour, cover);
            }
    }

    /// <summary>
    /// Turns the lower left and upper right corners into a centre and half extents. Whole-number
    /// edges come out sharp, because the pixel centres beside them lie at -0.5 and 0.5, which give
    /// full and no coverage; fractional edges are blended.
    /// </summary>
    public void FillRect(float x0, float y0, float x1, float y1, Rgba colour) =>
        Fill(p => Sdf.Box(p, new V((x0 + x1) * 0.5f, (y0 + y1) * 0.5f), new V((x1 - x0) * 0.5f, (y1 - y0) * 0.5f)), colour);

    void Blend(int x, int y, Rgba c, float cover)
    {
        int i = (y * width + x) * 4;
        // Edge coverage scales the colour's own opacity, so smooth edges and transparent colours
        // go through the same formula.
        float sa = c.a * cover;
        float da = px[i + 3];
        float oa = sa + da * (1f - sa);
        // When both the new and the stored alpha are zero there is nothing to mix, and the
        // divisions below would be by zero.
        if (oa <= 0f) return;
        // Each colour is weighted by its share of the alpha, and the sum is divided by the total
        // to get back to straight colour. Painting at alpha 0.55 on an empty pixel therefore
        // stores the colour unchanged with alpha 0.55, without darkening towards black.
        px[i] = (c.r * sa + px[i] * da * (1f - sa)) / oa;
        px[i + 1] = (c.g * sa + px[i + 1] * da * (1f - sa)) / oa;
        px[i + 2] = (c.b * sa + px[i + 2] * da * (1f - sa)) / oa;
        px[i + 3] = oa;
    }

    /// <summary>
    /// Uses the canvas's own rows, so y = 0 is the bottom. The coordinates are not checked against
    /// the width and height.
    /// </summary>
    public Rgba Get(int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Rgba(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>The picture as PNG bytes (the file's rows run top first; ours bottom first).</summary>
    public byte[] ToPng()
    {
        var rgba = new byte[width * height * 4];
        int o = 0;
        // Walks the rows from last to first while o only moves forward, which turns the
        // bottom-first storage into the top-first order of the output.
        for (int row = height - 1; row >= 0; row--)
            for (int x = 0; x < width; x++)
            {
                int i = (row * width + x) * 4;
                // Rounds to the nearest step instead of cutting off, so 0.55 becomes 140, and
                // clamps so that a value slightly outside 0 to 1 cannot wrap around in the byte
                // cast.
                for (int k = 0; k < 4; k++) rgba[o++] = (byte)Math.Clamp((int)MathF.Round(px[i + k] * 255f), 0, 255);
            }
        return Png.Encode(rgba, width, height);
    }
}
