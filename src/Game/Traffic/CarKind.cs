using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;
using BusMission.Vehicles;

namespace BusMission.Game.Traffic;

/// <summary>A paint scheme: the body's colour and a second one for a band along it.</summary>
public readonly record struct Livery(Color Body, Color Band)
{
    public Livery(Color body) : this(body, body) { }
}

/// <summary>The measures of one built vehicle, metres.</summary>
public readonly record struct CarSize(float Length, float Width, float Height);

/// <summary>
/// Builds a kind's body from primitives on its root: origin on the ground under its middle, front
/// towards -Z. The lamps, tyres, body and collider are added round it by the builder.
/// </summary>
public delegate void CarShape(Scene scene, SceneObject root, CarSize size, Livery livery);

/// <summary>
/// One kind of traffic vehicle, all it takes as data: its size (and how much it varies), weight,
/// shape and paints, lamps, how it drives, its horn. A new kind is a new entry in <see cref="All"/>,
/// placed in the pools by the traffic profiles' <see cref="TrafficProfile.Mix"/>.
/// </summary>
public sealed record CarKind
{
    public required string Name { get; init; }

    /// <summary>Length and height, each with a spread a car of the kind may add at random.</summary>
    public required float Length { get; init; }
    public float LengthSpread { get; init; }
    public required float Width { get; init; }
    public required float Height { get; init; }
    public float HeightSpread { get; init; }
    public required float WheelRadius { get; init; }

    /// <summary>Kilograms, felt when the bus pushes it.</summary>
    public required float Mass { get; init; }

    public required CarShape Shape { get; init; }

    /// <summary>The paints a car of the kind is given one of at random (a single one means no choice).</summary>
    public required IReadOnlyList<Livery> Liveries { get; init; }

    /// <summary>How high the head and brake lamps sit, and the brake lamps' colours lit and dark.</summary>
    public required float LampHeight { get; init; }
    public Color BrakeOn { get; init; } = BusModel.BrakeOn;
    public Color BrakeOff { get; init; } = BusModel.BrakeOff;
    public Color TailLit { get; init; } = BusModel.TailOn;

    /// <summary>The indicators' colours lit and dark.</summary>
    public Color IndicatorOn { get; init; } = BusModel.IndicatorOn;
    public Color IndicatorOff { get; init; } = BusModel.IndicatorOff;

    /// <summary>The headlamps' colours by day (a lens, unlit) and lit after dark.</summary>
    public Color HeadLampDay { get; init; } = new(206, 208, 200);
    public Color HeadLampLit { get; init; } = new(255, 248, 220);

    /// <summary>Axles behind the front one (a lorry has two), and how far the axles sit in from the ends, metres.</summary>
    public int RearAxles { get; init; } = 1;
    public float? AxleInset { get; init; }

    /// <summary>Its wanted speed against the road's limit.</summary>
    public float SpeedFactor { get; init; } = 1f;

    /// <summary>How briskly it pulls away (m/s²), with a spread a car may add at random.</summary>
    public float Accel { get; init; } = 1.5f;
    public float AccelSpread { get; init; } = 0.5f;

    /// <summary>The pitch its horn is played at.</summary>
    public float HornPitch { get; init; } = 1.05f;

    public override string ToString() => Name;

    private static readonly Color Glass = new(40, 52, 64);
    private static readonly Color Dark = Color.FromHex("#222222");

    public static readonly CarKind Car = new()
    {
        Name = "car",
        Length = 4.1f,
        LengthSpread = 0.6f,
        Width = 1.78f,
        Height = 1.42f,
        HeightSpread = 0.12f,
        WheelRadius = 0.32f,
        Mass = 1350f,
        Shape = Saloon,
        Liveries =
        [
            new(Color.FromHex("#C0392B")), new(Color.FromHex("#2E6DB4")), new(Color.FromHex("#BFC5CC")), new(Color.FromHex("#EEEEEC")),
            new(Color.FromHex("#2B2D31")), new(Color.FromHex("#3E8E5A")), new(Color.FromHex("#2A9D8F")), new(Color.FromHex("#7B2D3B")),
            new(Color.FromHex("#D9732B")), new(Color.FromHex("#5B6770")), new(Color.FromHex("#8FB8DE")),
        ],
        LampHeight = 0.62f,
    };

    public static readonly CarKind Taxi = new()
    {
        Name = "taxi",
        Length = 4.6f,
        Width = 1.82f,
        Height = 1.48f,
        WheelRadius = 0.33f,
        Mass = 1350f,
        Shape = TaxiSaloon,
        Liveries = [new(Color.FromHex("#F2C230"))],
        LampHeight = 0.62f,
    };

    public static readonly CarKind Van = new()
    {
        Name = "van",
        Length = 5.2f,
        LengthSpread = 0.5f,
        Width = 2.0f,
        Height = 2.25f,
        WheelRadius = 0.36f,
        Mass = 2600f,
        Shape = PanelVan,
        Liveries =
        [
            new(Color.FromHex("#F2F2EE")), new(Color.FromHex("#C9CED3")), new(Color.FromHex("#2F5D8C")), new(Color.FromHex("#B8352E")), new(Color.FromHex("#4F7A3A")),
        ],
        LampHeight = 0.7f,
        SpeedFactor = 0.94f,
        Accel = 1.1f,
        AccelSpread = 0,
        HornPitch = 0.8f,
    };

    public static readonly CarKind Bus = new()
    {
        Name = "bus",
        Length = 11f,
        Width = 2.5f,
        Height = 3.0f,
        WheelRadius = 0.5f,
        Mass = 11000f,
        Shape = Coach,
        Liveries =
        [
            new(Color.FromHex("#2F6FB3"), Color.FromHex("#F4F4F0")),
            new(Color.FromHex("#3E8E5A"), Color.FromHex("#F4F4F0")),
            new(Color.FromHex("#7A3E8E"), Color.FromHex("#E9D8A6")),
        ],
        LampHeight = 0.75f,
        SpeedFactor = 0.94f,
        Accel = 1.1f,
        AccelSpread = 0,
        HornPitch = 0.8f,
    };

    public static readonly CarKind Lorry = new()
    {
        Name = "lorry",
        Length = 8.6f,
        LengthSpread = 0.8f,
        Width = 2.45f,
        Height = 3.5f,
        HeightSpread = 0.2f,
        WheelRadius = 0.5f,
        Mass = 9000f,
        Shape = BoxLorry,
        Liveries =
        [
            new(Color.FromHex("#F4F4F0"), Color.FromHex("#C0392B")), new(Color.FromHex("#E9E4D8"), Color.FromHex("#2E6DB4")),
            new(Color.FromHex("#3E6E8E"), Color.FromHex("#F4F4F0")), new(Color.FromHex("#B8352E"), Color.FromHex("#F2C230")),
        ],
        LampHeight = 0.8f,
        SpeedFactor = 0.82f,
        Accel = 0.8f,
        AccelSpread = 0.15f,
        HornPitch = 0.62f,
        RearAxles = 2,
        AxleInset = 1.3f,
    };

    public static readonly CarKind DeliveryVan = new()
    {
        Name = "delivery van",
        Length = 6.3f,
        LengthSpread = 0.4f,
        Width = 2.15f,
        Height = 2.95f,
        WheelRadius = 0.38f,
        Mass = 3500f,
        Shape = BoxVan,
        Liveries =
        [
            new(Color.FromHex("#F2F2EE"), Color.FromHex("#D9732B")), new(Color.FromHex("#F2F2EE"), Color.FromHex("#3E8E5A")),
            new(Color.FromHex("#F5D547"), Color.FromHex("#2B2D31")), new(Color.FromHex("#2F5D8C"), Color.FromHex("#F2F2EE")),
        ],
        LampHeight = 0.72f,
        SpeedFactor = 0.9f,
        Accel = 1.05f,
        AccelSpread = 0.2f,
        HornPitch = 0.74f,
    };

    /// <summary>Every kind; a mode's traffic profile says how they are mixed in its pool.</summary>
    public static IReadOnlyList<CarKind> All { get; } = [Car, Taxi, Van, Bus, Lorry, DeliveryVan];

    // ---- the shapes ----

    private static MeshRenderer Part(Scene scene, SceneObject parent, string name, Vector3 centre, Vector3 size, Color color, SurfacePattern pattern = SurfacePattern.None) =>
        Shapes.Add(scene, parent, name, MeshShape.Box, centre, size, color, pattern: pattern);

    private static void Saloon(Scene scene, SceneObject root, CarSize size, Livery livery) => SaloonBody(scene, root, size, livery.Body);

    private static void TaxiSaloon(Scene scene, SceneObject root, CarSize size, Livery livery)
    {
        var (cabinZ, waist) = SaloonBody(scene, root, size, livery.Body);
        var sign = Part(scene, root, "TaxiSign", new Vector3(0, size.Height + 0.1f, cabinZ), new Vector3(0.7f, 0.2f, 0.3f), Color.FromHex("#FFF6D8"));
        sign.Unlit = true;
        Part(scene, root, "Chequers", new Vector3(0, waist - 0.12f, 0), new Vector3(size.Width + 0.02f, 0.1f, size.Length * 0.6f), Dark);
    }

    private static (float CabinZ, float Waist) SaloonBody(Scene scene, SceneObject root, CarSize size, Color paint)
    {
        var (length, width, height) = size;
        var sill = 0.28f;
        var waist = 0.82f;
        var lower = Part(scene, root, "Body", new Vector3(0, (sill + waist) / 2, 0), new Vector3(width, waist - sill, length), paint);
        lower.CastsShadowBlob = true;
        var cabinLength = length * 0.52f;
        var cabinZ = length * 0.04f;
        Part(scene, root, "Cabin", new Vector3(0, (waist + height - 0.06f) / 2, cabinZ), new Vector3(width - 0.14f, height - 0.06f - waist, cabinLength), Glass, SurfacePattern.Glass);
        Part(scene, root, "Roof", new Vector3(0, height - 0.04f, cabinZ), new Vector3(width - 0.18f, 0.08f, cabinLength - 0.2f), paint);
        return (cabinZ, waist);
    }

    private static void PanelVan(Scene scene, SceneObject root, CarSize size, Livery livery)
    {
        var (length, width, height) = size;
        var paint = livery.Body;
        var body = Part(scene, root, "Body", new Vector3(0, (0.32f + height) / 2, 0.15f), new Vector3(width, height - 0.32f, length - 0.3f), paint);
        body.CastsShadowBlob = true;
        Part(scene, root, "Bonnet", new Vector3(0, 0.65f, -length / 2 + 0.3f), new Vector3(width - 0.06f, 0.66f, 0.6f), paint.Scale(0.92f));
        Part(scene, root, "Windscreen", new Vector3(0, 1.45f, -length / 2 + 0.6f), new Vector3(width - 0.12f, 0.8f, 0.1f), Glass, SurfacePattern.Glass);
        Part(scene, root, "SideWindows", new Vector3(0, 1.5f, -length / 2 + 1.25f), new Vector3(width + 0.02f, 0.6f, 1.2f), Glass, SurfacePattern.Glass);
    }

    /// <summary>A cab in front and a tall box behind it on a dark chassis, the livery's band along the box.</summary>
    private static void BoxLorry(Scene scene, SceneObject root, CarSize size, Livery livery)
    {
        var (length, width, height) = size;
        var cab = 2.3f;
        var cabHeight = MathF.Min(2.9f, height - 0.3f);
        Part(scene, root, "Chassis", new Vector3(0, 0.62f, 0.2f), new Vector3(width - 0.3f, 0.3f, length - 0.6f), Dark);
        var cabin = Part(scene, root, "Cab", new Vector3(0, (0.55f + cabHeight) / 2, -length / 2 + cab / 2), new Vector3(width, cabHeight - 0.55f, cab), livery.Band);
        cabin.CastsShadowBlob = true;
        Part(scene, root, "Windscreen", new Vector3(0, cabHeight - 0.55f, -length / 2 - 0.02f), new Vector3(width - 0.2f, 0.8f, 0.06f), Glass, SurfacePattern.Glass);
        Part(scene, root, "CabWindows", new Vector3(0, cabHeight - 0.55f, -length / 2 + 0.75f), new Vector3(width + 0.02f, 0.7f, 0.9f), Glass, SurfacePattern.Glass);
        var box = Part(scene, root, "Box", new Vector3(0, (0.85f + height) / 2, cab / 2 + 0.15f), new Vector3(width, height - 0.85f, length - cab - 0.3f), livery.Body);
        box.CastsShadowBlob = true;
        Part(scene, root, "Band", new Vector3(0, height - 0.6f, cab / 2 + 0.15f), new Vector3(width + 0.02f, 0.35f, length - cab - 0.4f), livery.Band);
        Part(scene, root, "Bumper", new Vector3(0, 0.55f, -length / 2 - 0.05f), new Vector3(width - 0.1f, 0.25f, 0.12f), Dark);
    }

    /// <summary>A van's cab with a box over and behind it, the livery's band low along the box.</summary>
    private static void BoxVan(Scene scene, SceneObject root, CarSize size, Livery livery)
    {
        var (length, width, height) = size;
        var cab = 1.7f;
        var body = Part(scene, root, "Cab", new Vector3(0, 1.15f, -length / 2 + cab / 2), new Vector3(width - 0.1f, 1.7f, cab), livery.Body);
        body.CastsShadowBlob = true;
        Part(scene, root, "Windscreen", new Vector3(0, 1.55f, -length / 2 + 0.35f), new Vector3(width - 0.2f, 0.7f, 0.08f), Glass, SurfacePattern.Glass);
        var box = Part(scene, root, "Box", new Vector3(0, (0.4f + height) / 2, cab / 2 - 0.05f), new Vector3(width, height - 0.4f, length - cab + 0.1f), livery.Body);
        box.CastsShadowBlob = true;
        // The box reaches forward over the cab's roof.
        Part(scene, root, "Luton", new Vector3(0, (2.0f + height) / 2, -length / 2 + cab / 2 + 0.1f), new Vector3(width, height - 2.0f, cab - 0.2f), livery.Body.Scale(0.95f));
        Part(scene, root, "Band", new Vector3(0, 0.95f, cab / 2 - 0.05f), new Vector3(width + 0.02f, 0.3f, length - cab), livery.Band);
    }

    private static void Coach(Scene scene, SceneObject root, CarSize size, Livery livery)
    {
        var (length, width, height) = size;
        var body = Part(scene, root, "Body", new Vector3(0, (0.35f + height) / 2, 0), new Vector3(width, height - 0.35f, length), livery.Body);
        body.CastsShadowBlob = true;
        Part(scene, root, "Windows", new Vector3(0, 1.95f, 0.3f), new Vector3(width + 0.03f, 0.95f, length - 1.6f), Glass, SurfacePattern.Glass);
        Part(scene, root, "Windscreen", new Vector3(0, 1.75f, -length / 2 - 0.02f), new Vector3(width - 0.15f, 1.4f, 0.08f), Glass, SurfacePattern.Glass);
        Part(scene, root, "Band", new Vector3(0, 1.2f, 0), new Vector3(width + 0.02f, 0.22f, length + 0.02f), livery.Band);
        var sign = Part(scene, root, "DestinationSign", new Vector3(0, height - 0.28f, -length / 2 - 0.04f), new Vector3(width - 0.7f, 0.24f, 0.06f), Color.FromHex("#FFA028"));
        sign.Unlit = true;
    }
}
