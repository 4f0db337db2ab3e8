using System.Numerics;

namespace Game.Content.Cars;

/// <summary>
/// The catalogue's body shapes, in the car's space (y = 0 is the wheel centre at rest). Bodies stay a few centimetres
/// inside the tyres' outer faces and windows sit 5-6 cm in from the body sides with the pillars
/// 3 cm in front of them, so no two faces lie on one plane.
/// The painted pieces of each body box are named after it: the paint driver's slots are those boxes' "Visual"s.
/// </summary>
public static class CarLooks
{
    /// <summary>A saloon: a low rounded body, a glass cabin with four pillars under a thin roof.</summary>
    public static readonly CarShape Saloon = new()
    {
        Paint =
        [
            ("Body",
            [
                new(new Vector3(0f, 0.36f, 0f), new Vector3(1.76f, 0.72f, 4.2f), 0.22f),
                new(new Vector3(0f, 1.29f, -0.3f), new Vector3(1.62f, 0.08f, 1.9f), 0.04f),
                .. Pillars(0.73f, 0.98f, 0.58f, 0.12f, 0.62f, -1.22f),
            ]),
        ],
        Glass = [new(new Vector3(0f, 0.98f, -0.3f), new Vector3(1.5f, 0.56f, 2.0f), 0.16f)],
        Interior = [new(new Vector3(0f, 0.84f, -0.3f), new Vector3(1.3f, 0.5f, 1.6f), 0.05f)],
        Trim =
        [
            new(new Vector3(0f, 0.06f, 2.08f), new Vector3(1.86f, 0.2f, 0.14f), 0.04f),
            new(new Vector3(0f, 0.06f, -2.08f), new Vector3(1.86f, 0.2f, 0.14f), 0.04f),
            new(new Vector3(0f, 0.4f, 2.1f), new Vector3(0.7f, 0.14f, 0.06f), 0.02f),
        ],
        HeadLamp = new(new Vector3(-0.62f, 0.46f, 2.1f), new Vector3(0.42f, 0.16f, 0.08f), 0.04f),
        TailLamp = new(new Vector3(-0.66f, 0.5f, -2.1f), new Vector3(0.42f, 0.16f, 0.08f), 0.04f),
    };

    /// <summary>A minibus: a tall box with a short nose, a window band all round and tall tail lamps.</summary>
    public static readonly CarShape Minibus = new()
    {
        Paint =
        [
            ("Body",
            [
                new(new Vector3(0f, 0.5f, 0f), new Vector3(1.9f, 1.0f, 5.2f), 0.12f),
                new(new Vector3(0f, 1.78f, -0.1f), new Vector3(1.9f, 0.24f, 5.0f), 0.12f),
                .. Pillars(0.87f, 1.33f, 0.7f, 0.14f, 2.3f, 0.9f, -0.6f, -2.4f),
            ]),
        ],
        Glass = [new(new Vector3(0f, 1.33f, -0.05f), new Vector3(1.78f, 0.7f, 4.9f), 0.08f)],
        Interior = [new(new Vector3(0f, 1.1f, -0.1f), new Vector3(1.7f, 0.6f, 4.6f), 0.05f)],
        Trim =
        [
            new(new Vector3(0f, 0.08f, 2.63f), new Vector3(1.96f, 0.22f, 0.14f), 0.04f),
            new(new Vector3(0f, 0.08f, -2.63f), new Vector3(1.96f, 0.22f, 0.14f), 0.04f),
            new(new Vector3(0f, 0.55f, 2.62f), new Vector3(1.0f, 0.22f, 0.06f), 0.02f),
        ],
        HeadLamp = new(new Vector3(-0.66f, 0.62f, 2.6f), new Vector3(0.38f, 0.2f, 0.08f), 0.04f),
        TailLamp = new(new Vector3(-0.82f, 0.75f, -2.6f), new Vector3(0.16f, 0.5f, 0.08f), 0.04f),
    };

    /// <summary>A city bus: long, with a row of windows between pillars, a roof cap and a glowing destination sign.</summary>
    public static readonly CarShape Bus = new()
    {
        Paint =
        [
            ("Body",
            [
                new(new Vector3(0f, 0.55f, 0f), new Vector3(2.36f, 1.1f, 11.0f), 0.12f),
                new(new Vector3(0f, 2.5f, 0f), new Vector3(2.36f, 0.4f, 11.0f), 0.15f),
                new(new Vector3(0f, 2.78f, -1.0f), new Vector3(1.4f, 0.22f, 2.4f), 0.08f),
                .. Pillars(1.1f, 1.68f, 1.26f, 0.16f, 5.33f, 3.7f, 2.0f, 0.3f, -1.4f, -3.1f, -4.8f, -5.33f),
            ]),
        ],
        Glass = [new(new Vector3(0f, 1.7f, 0f), new Vector3(2.24f, 1.24f, 10.88f), 0.08f)],
        Interior = [new(new Vector3(0f, 1.4f, 0f), new Vector3(2.1f, 0.6f, 10.6f), 0.05f)],
        Trim =
        [
            new(new Vector3(0f, 0.1f, 5.56f), new Vector3(2.4f, 0.3f, 0.16f), 0.05f),
            new(new Vector3(0f, 0.1f, -5.56f), new Vector3(2.4f, 0.3f, 0.16f), 0.05f),
        ],
        Signs = [new(new Vector3(0f, 2.16f, 5.46f), new Vector3(1.5f, 0.22f, 0.06f), 0.02f)],
        HeadLamp = new(new Vector3(-0.85f, 0.45f, 5.5f), new Vector3(0.42f, 0.2f, 0.08f), 0.04f),
        TailLamp = new(new Vector3(-0.95f, 0.6f, -5.5f), new Vector3(0.22f, 0.45f, 0.08f), 0.04f),
    };

    /// <summary>A lorry: a cab with its own windows, a gap, a tall cargo box above the wheels, the chassis beneath.</summary>
    public static readonly CarShape Truck = new()
    {
        Paint =
        [
            ("Cab",
            [
                new(new Vector3(0f, 0.7f, 2.725f), new Vector3(2.26f, 1.2f, 2.15f), 0.12f),
                new(new Vector3(0f, 2.05f, 2.7f), new Vector3(2.26f, 0.3f, 2.1f), 0.12f),
                .. Pillars(1.05f, 1.6f, 0.66f, 0.12f, 3.64f, 1.76f),
            ]),
            ("Cargo", [new(new Vector3(0f, 1.7f, -1.3f), new Vector3(2.4f, 2.2f, 5.6f), 0.06f)]),
            ("Chassis", [new(new Vector3(0f, 0.2f, -0.1f), new Vector3(1.2f, 0.4f, 7.6f), 0.04f)]),
        ],
        Glass = [new(new Vector3(0f, 1.6f, 2.7f), new Vector3(2.14f, 0.66f, 2.06f), 0.06f)],
        Interior = [new(new Vector3(0f, 1.35f, 2.7f), new Vector3(2.0f, 0.5f, 1.9f), 0.05f)],
        Trim =
        [
            new(new Vector3(0f, 0.15f, 3.84f), new Vector3(2.3f, 0.3f, 0.16f), 0.05f),
            new(new Vector3(0f, 0.75f, 3.82f), new Vector3(1.2f, 0.5f, 0.06f), 0.02f),
            new(new Vector3(0f, 0.35f, -4.05f), new Vector3(2.2f, 0.12f, 0.1f), 0.03f),
        ],
        HeadLamp = new(new Vector3(-0.8f, 0.5f, 3.8f), new Vector3(0.4f, 0.2f, 0.08f), 0.04f),
        TailLamp = new(new Vector3(-0.95f, 0.8f, -4.1f), new Vector3(0.3f, 0.2f, 0.08f), 0.04f),
    };

    /// <summary>Window pillars on both sides at <paramref name="x"/>, one pair per z.</summary>
    static IEnumerable<BodyPiece> Pillars(float x, float y, float height, float depth, params float[] zs)
    {
        foreach (var z in zs)
            foreach (var side in new[] { -1f, 1f })
                yield return new BodyPiece(new Vector3(side * x, y, z), new Vector3(0.1f, height, depth), 0f);
    }
}
