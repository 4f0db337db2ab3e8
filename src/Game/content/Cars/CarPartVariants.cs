/*
 * Builds the hidden cosmetic variants of a car template and answers the garage's questions about
 * them: how many, what price, which model number. Add reduces the spec's body boxes to one outer
 * box, and the group functions place their pieces by fractions of it, so the same code fits a
 * saloon and a bus. A variant's position in its array is its index, which Price takes and Count
 * bounds, so a variant added to a group needs Count raised too. Rims alone hang on the wheel
 * models instead of a holder under the root.
 */
using System.Numerics;
using Game.Content.Cars;
using Game.Customization.PartSync;
using Game.Customization.Shop;
using Platform;
using Platform.Rendering;
using Platform.Vehicle;

namespace Game.Content.Cars;

/// <summary>
/// The cosmetic part variants every car template carries, hidden until chosen: one function per part group, each
/// adding its category's car component with the variant objects, and the part sync on the root. Variant 0 of the
/// optional groups is "none" (an empty object), so a car starts plain.
/// </summary>
public static class CarPartVariants
{
    /// <summary>Variants per category, in the order of <see cref="ItemType"/>.</summary>
    public static int Count(ItemType type) => type switch
    {
        ItemType.Ring => T_Rings.Sets,
        ItemType.Roof or ItemType.Spoiler or ItemType.Color or ItemType.Cakar or ItemType.Sticker or ItemType.Egzoz or ItemType.Cam => 3,
        _ => 2,
    };

    /// <summary>The garage's price of a variant: variant 0 is free, the others grow with the index.</summary>
    public static int Price(ItemType type, int index) => index == 0 ? 0 : index * type switch
    {
        ItemType.Ring => 1500,
        ItemType.Cakar or ItemType.Speker => 2500,
        ItemType.Cam or ItemType.Sticker or ItemType.Color => 1000,
        _ => 2000,
    };

    /// <summary>The car model number the stored part keys use: the model's place in the garage order.</summary>
    public static int ModelNumber(CarModel model)
    {
        // The number counts from zero: Car 0, Minibus 1, Bus 2, Truck 3, one less than the digit
        // the paint codes use. Inserting a model before others shifts their numbers, and with them
        // the part keys. CarModel is a record, so an equal copy matches as well as the same
        // instance.
        for (int i = 0; i < CarCatalogue.Models.Count; i++)
            if (CarCatalogue.Models[i] == model) return i;
        // A model outside the catalogue shares number 0 with the first car.
        return 0;
    }

    /// <summary>
    /// Called once per template, after the wheels exist, because the rims need their models. The
    /// groups may run in any order among themselves, but all of them must come before the id loop.
    /// </summary>
    public static void Add(GameObject root, int carId, VehicleSpec design, VehicleController car)
    {
        var box = Box(design);
        Rims(root, design, car);
        Roofs(root, box);
        Spoilers(root, box);
        ColourStripes(root, box);
        Speakers(root, box);
        Beacons(root, box);
        Interior(root, box);
        Stickers(root, box);
        Exhausts(root, box);
        Glass(root, box);
        // Stamps the model number on the parts present at this moment; a CarPart added to the root
        // later keeps whatever id it had. The sync goes on last, when the parts and their ids are
        // in place.
        foreach (var part in root.GetComponents<CarPart>()) part.carID = carId;
        root.AddComponent<CarModificationSync_V6>();
    }

    /// <summary>Outer bounds of the body boxes.</summary>
    readonly record struct BodyBox(float Left, float Right, float Bottom, float Top, float Rear, float Front)
    {
        public float Width => Right - Left;
        public float Length => Front - Rear;
    }

    /// <summary>
    /// Takes the extremes over all boxes, so each side may come from a different one. For the truck
    /// the cargo gives Top 1.4 + 1.4 = 2.8 and Rear -1.3 - 2.8 = -4.1, while the chassis gives
    /// Front 0.4 + 4.0 = 4.4, so Length is 8.5. A spec with no body boxes throws here.
    /// </summary>
    static BodyBox Box(VehicleSpec design) => new(
        design.BodyBoxes.Min(b => b.center.X - b.size.X / 2f), design.BodyBoxes.Max(b => b.center.X + b.size.X / 2f),
        design.BodyBoxes.Min(b => b.center.Y - b.size.Y / 2f), design.BodyBoxes.Max(b => b.center.Y + b.size.Y / 2f),
        design.BodyBoxes.Min(b => b.center.Z - b.size.Z / 2f), design.BodyBoxes.Max(b => b.center.Z + b.size.Z / 2f));

    /// <summary>
    /// Indexed by set number, so it needs at least T_Rings.Sets entries or building the template
    /// throws.
    /// </summary>
    static readonly Color[] RimColours =
        [new(0.7f, 0.7f, 0.72f), new(0.1f, 0.1f, 0.1f), new(0.85f, 0.7f, 0.2f), new(0.8f, 0.1f, 0.1f), new(0.2f, 0.45f, 0.9f), new(0.95f, 0.95f, 0.95f)];

    /// <summary>Six rim sets, one rim per wheel model each, switched together.</summary>
    static void Rims(GameObject root, VehicleSpec design, VehicleController car)
    {
        var rings = root.AddComponent<T_Rings>();
        // Lists, because the number of rims depends on how many wheels have a model. The hand-over
        // at the end reads sets 0 to 5 by fixed index, so Sets can't drop below six.
        var sets = new List<GameObject?>[T_Rings.Sets];
        for (int n = 0; n < T_Rings.Sets; n++)
        {
            sets[n] = new List<GameObject?>();
            var mat = CarBody.Lit("Rim" + n, RimColours[n], 0.85f, 0.6f);
            foreach (var w in car.AllWheels)
            {
                // A wheel without a model gets no rim in any set, so the arrays stay equally long,
                // but a rim's index is not always its wheel's index.
                if (w.WheelModel == null) continue;
                // The two varying arguments grow with the set: 0.5 and 8 for set 0, 0.7 and 28 for
                // set 5.
                var rim = CarBody.Rim(w.WheelModel, "Rim" + n, design.WheelRadius, design.WheelWidth, 0.5f + 0.04f * n, 8 + 4 * n, mat);
                rim.SetActive(false);
                sets[n].Add(rim);
            }
        }
        (rings.Ring_0, rings.Ring_1, rings.Ring_2, rings.Ring_3, rings.Ring_4, rings.Ring_5) =
            (sets[0].ToArray(), sets[1].ToArray(), sets[2].ToArray(), sets[3].ToArray(), sets[4].ToArray(), sets[5].ToArray());
    }

    static void Roofs(GameObject root, BodyBox b)
    {
        // Heights start from the box's Top: the rack spans 2 to 10 cm above it, and the roof box
        // begins 2.5 cm above it.
        var dark = Shapes.Lit("RoofRack", new Color(0.1f, 0.1f, 0.11f), 0.3f);
        root.AddComponent<T_Roof>().Roofs = Group(root, "Roofs",
            Empty("NoRoof"),
            Piece("RoofRack", new Vector3(0, b.Top + 0.06f, 0), new Vector3(b.Width * 0.7f, 0.08f, b.Length * 0.35f), dark),
            Piece("RoofBox", new Vector3(0, b.Top + 0.2f, -b.Length * 0.05f), new Vector3(b.Width * 0.55f, 0.35f, b.Length * 0.4f),
                Shapes.Lit("RoofBox", new Color(0.85f, 0.85f, 0.88f), 0.6f)));
    }

    static void Spoilers(GameObject root, BodyBox b)
    {
        // Height is a share of Top measured from the root's y = 0, not from Bottom: on the
        // minibus, Top 1.9 puts the lip at 1.178 + 0.05 = 1.228. Each piece sits half its depth
        // ahead of Rear, so its back edge ends level with the body box.
        var black = Shapes.Lit("Spoiler", new Color(0.06f, 0.06f, 0.07f), 0.5f);
        root.AddComponent<T_Spoiler>().Spoilers = Group(root, "Spoilers",
            Empty("NoSpoiler"),
            Piece("LipSpoiler", new Vector3(0, b.Top * 0.62f + 0.05f, b.Rear + 0.15f), new Vector3(b.Width * 0.9f, 0.06f, 0.3f), black),
            Piece("Wing", new Vector3(0, b.Top * 0.62f + 0.35f, b.Rear + 0.2f), new Vector3(b.Width * 0.95f, 0.06f, 0.4f), black));
    }

    static void ColourStripes(GameObject root, BodyBox b)
    {
        // One bar runs through the whole car, 2 cm wider than the body box, so 1 cm stands out on
        // each side.
        GameObject Stripe(string name, Color c) =>
            Piece(name, new Vector3(0, b.Top * 0.45f, 0), new Vector3(b.Width + 0.02f, 0.12f, b.Length * 0.8f), Shapes.Lit(name, c, 0.6f));
        // No empty entry here: variant 0 is the white line, itself a visible piece.
        root.AddComponent<T_Color>().Colors = Group(root, "ColourVariants",
            Stripe("WhiteLine", new Color(0.95f, 0.95f, 0.95f)), Stripe("GoldLine", new Color(0.9f, 0.7f, 0.15f)), Stripe("BlackLine", new Color(0.05f, 0.05f, 0.05f)));
    }

    static void Speakers(GameObject root, BodyBox b) =>
        root.AddComponent<T_Speker>().Spekers = Group(root, "Speakers",
            Empty("NoSpeakers"),
            Piece("BootSpeakers", new Vector3(0, b.Top * 0.5f, b.Rear + 0.5f), new Vector3(b.Width * 0.6f, 0.3f, 0.25f),
                Shapes.Lit("Speaker", new Color(0.15f, 0.15f, 0.17f), 0.2f)));

    static void Beacons(GameObject root, BodyBox b)
    {
        // Both beacons share one place and size and differ in name and colour.
        GameObject Beacon(string name, Color c) =>
            Piece(name, new Vector3(0, b.Top + 0.1f, b.Length * 0.05f), new Vector3(0.6f, 0.15f, 0.22f), Shapes.Lit(name, c, 0.9f));
        root.AddComponent<T_Cakar>().Cakars = Group(root, "Beacons",
            Empty("NoBeacon"), Beacon("BlueBeacon", new Color(0.1f, 0.3f, 1f)), Beacon("AmberBeacon", new Color(1f, 0.6f, 0.05f)));
    }

    static void Interior(GameObject root, BodyBox b) =>
        root.AddComponent<T_İcakse>().İcakses = Group(root, "InteriorItems",
            Empty("NoOrnament"),
            Piece("Dice", new Vector3(0, b.Top * 0.85f, b.Front * 0.3f), new Vector3(0.12f, 0.12f, 0.12f),
                Shapes.Lit("Dice", new Color(0.95f, 0.95f, 0.95f), 0.4f)));

    static void Stickers(GameObject root, BodyBox b)
    {
        // The door numbers are 1 cm wider than the colour stripe they cross, so their faces lie 5
        // mm further out and the two don't share a plane.
        var red = Shapes.Lit("Sticker", new Color(0.9f, 0.1f, 0.1f), 0.5f);
        root.AddComponent<T_Sticker>().Stickers = Group(root, "Stickers",
            Empty("NoSticker"),
            Piece("BonnetStripe", new Vector3(0, b.Top * 0.62f + 0.01f, b.Front - b.Length * 0.15f), new Vector3(0.35f, 0.02f, b.Length * 0.25f), red),
            Piece("DoorNumbers", new Vector3(0, b.Top * 0.5f, 0), new Vector3(b.Width + 0.03f, 0.4f, 0.4f),
                Shapes.Lit("Numbers", new Color(1f, 1f, 1f), 0.5f)));
    }

    static void Exhausts(GameObject root, BodyBox b)
    {
        var chrome = Shapes.Lit("Exhaust", new Color(0.75f, 0.76f, 0.78f), 0.95f);
        // One mesh serves both the single and the twin pipes; only the big pipe has its own.
        var pipe = Primitives.Cylinder(0.05f, 0.3f, 12);
        var big = Primitives.Cylinder(0.09f, 0.35f, 16);
        GameObject Pipes(string name, Mesh mesh, params float[] xs)
        {
            var go = new GameObject(name);
            foreach (var x in xs)
            {
                var p = Shapes.MeshChild(go.Transform, "Pipe", mesh, chrome);
                // Hangs 10 cm above the box's Bottom and 5 cm behind its Rear: on the minibus y =
                // 0.1 and z = -2.65. The quarter turn about X lays the mesh's Y axis along the
                // car.
                p.Transform.LocalPosition = new Vector3(x, b.Bottom + 0.1f, b.Rear - 0.05f);
                p.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
            }
            return go;
        }
        // Variant 0 is a real pipe, not an empty object. The twin pipes sit halfway out on each
        // side, at x = -0.5 and 0.5 on the minibus.
        root.AddComponent<T_Egzoz>().Egzozs = Group(root, "Exhausts",
            Pipes("SinglePipe", pipe, b.Right * 0.5f), Pipes("TwinPipes", pipe, b.Left * 0.5f, b.Right * 0.5f), Pipes("BigPipe", big, 0f));
    }

    static void Glass(GameObject root, BodyBox b)
    {
        // A tint is one thin horizontal slab at 85% of Top, and only its alpha separates light
        // from dark.
        GameObject Tint(string name, float alpha) =>
            Piece(name, new Vector3(0, b.Top * 0.85f, 0), new Vector3(b.Width * 0.88f, 0.02f, b.Length * 0.3f), Shapes.Lit(name, new Color(0.02f, 0.02f, 0.03f, alpha), 0.9f));
        root.AddComponent<T_Cam>().Cams = Group(root, "GlassTints", Empty("ClearGlass"), Tint("LightTint", 0.5f), Tint("DarkTint", 0.85f));
    }

    /// <summary>Puts the variants under one holder object and hides them; the car component shows the chosen one.</summary>
    static GameObject?[] Group(GameObject root, string holder, params GameObject[] variants)
    {
        // Parenting without keeping world positions leaves the pieces' coordinates in the car's
        // space, as the holder itself is not moved.
        var h = new GameObject(holder);
        h.Transform.SetParent(root.Transform, false);
        foreach (var v in variants)
        {
            v.Transform.SetParent(h.Transform, false);
            v.SetActive(false);
        }
        // The same array in the same order, so argument order fixes each variant's index.
        return variants;
    }

    /// <summary>
    /// A real object rather than null, so "none" can be parented and switched like any other
    /// variant.
    /// </summary>
    static GameObject Empty(string name) => new(name);

    /// <summary>
    /// The holder stays at the origin and the box child carries the offset, so switching the holder
    /// switches the visual.
    /// </summary>
    static GameObject Piece(string name, Vector3 center, Vector3 size, Material material)
    {
        var holder = new GameObject(name);
        Shapes.Box(holder.Transform, "Visual", center, size, material);
        return holder;
    }
}
