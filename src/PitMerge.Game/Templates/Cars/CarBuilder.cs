using System.Numerics;
using PitMerge.Engine.Rendering;

namespace PitMerge.Game.Templates.Cars;

/// <summary>
/// What a car drives on: its mass, the footprint of its colliders and sensors and where its wheel
/// probes sit. Every model shares one (<see cref="Standard"/>), so a race is decided by the cars'
/// stats, not by which model a grand prix hands out: a heavier model slid more in the bends (the
/// grip force is the same for every car) and a wider one met the walls sooner, and at the same
/// stats the slowest model covered 15 to 50 % less ground than the fastest on the fast circuits.
/// </summary>
public sealed record CarChassis(float Length, float Width, float Height, float Wheelbase, float ProbeX, float Mass)
{
    /// <summary>The chassis of every car model, sized as their designs' middle (1.1 x 0.58 before the build's scale).</summary>
    public static readonly CarChassis Standard = new(Length: 1.1f, Width: 0.58f, Height: 0.28f, Wheelbase: 0.76f, ProbeX: 0.22f, Mass: 10f);

    public CarChassis ScaledBy(float s) => this with { Length = Length * s, Width = Width * s, Height = Height * s, Wheelbase = Wheelbase * s, ProbeX = ProbeX * s };
}

/// <summary>Proportions and colours of one car model (its look; what it drives on is its <see cref="CarChassis"/>).</summary>
public sealed record CarDesign(string Name, float Length, float Width, float BodyHeight, float CabinLength, float CabinHeight,
    float CabinOffset, float WheelRadius, float WheelWidth, float Wheelbase, Color BodyColor, Color CabinColor,
    bool OpenWheel = false, bool Spoiler = false)
{
    /// <summary>The same car with every length multiplied by s (the mass stays).</summary>
    public CarDesign ScaledBy(float s) => this with
    {
        Length = Length * s, Width = Width * s, BodyHeight = BodyHeight * s, CabinLength = CabinLength * s,
        CabinHeight = CabinHeight * s, CabinOffset = CabinOffset * s, WheelRadius = WheelRadius * s,
        WheelWidth = WheelWidth * s, Wheelbase = Wheelbase * s,
    };
}

/// <summary>
/// Builds a car: root tagged "Car" on the car layer with a <see cref="Rigidbody"/> (centre of
/// mass lowered) and <see cref="CarTuning"/>. Children the race code finds by name:
/// "Grp_BodyPlusBlobShadow" (visual body group) with "Model" (the renderer whose "_Color" the
/// car row tints) and "Cabin"; "Grp_Wheel_0".."3" (wheel groups: 0 front right, 1 front left,
/// 2 rear right, 3 rear left) each holding "Wheel_X_Rotate_i" (holder, steers and moves
/// vertically) holding "Wheel_Z_Rotate_i" (the spinning wheel mesh); probes
/// "RayCastWheel_0".."3" (same order; rays down their -up); "ApplyForce" (engine force
/// point); colliders "Capsule_Front", "Capsule_Rear", "BodyCollider"; the roof trigger
/// "ColliderCarOnBack"; "Grp_Sensors/Grp_Front/Front_Ray_SlowCar" (three levels below the
/// root); "Pivot_CheckCarCollision_FrontRight" and "Pivot_CheckCarCollision_RearRight"
/// (looking forward along the right flank); effect anchors "BoosterParticle" and
/// "SpeedBuffParticle"; audio holders "a_Engine", "a_Skid", "a_Impact".
/// The car's origin is at road level when it rests on its springs.
/// </summary>
public static class CarBuilder
{
    /// <summary>
    /// Size of the built cars against their designs: a design of about 1 m becomes a car of about
    /// 2 m, the size the circuits and the driving speeds are laid out for. Every length of the rig
    /// (probes, springs, colliders, sensors, centre of mass) grows with it; masses stay, so the
    /// driving forces give the same accelerations.
    /// </summary>
    public const float Scale = 2f;
    public const float ProbeHeight = 0.12f * Scale;
    /// <summary>Suspension rest length and the length of the wheel rays.</summary>
    public const float RestLength = 0.2f * Scale;

    public static Entity Build(string name, CarDesign design) => Build(name, design, CarChassis.Standard);

    public static Entity Build(string name, CarDesign design, CarChassis chassis)
    {
        const float S = Scale;
        var d = design.ScaledBy(S);
        var c = chassis.ScaledBy(S);
        var root = new Entity(name) { Tag = "Car", Layer = WorldLayers.Car };
        var tuning = root.AddComponent<CarTuning>();
        // Springs carry the weight with 0.08 (scaled) of compression, a little under critical damping.
        tuning.SpringConstant = c.Mass * 9.81f / (4 * 0.08f * S);
        tuning.DamperConstant = 1.2f * MathF.Sqrt(tuning.SpringConstant * c.Mass / 4f);
        tuning.RestLength = RestLength;
        tuning.WheelRayLength = RestLength; // the wheel rays reach as far as the springs
        tuning.SpringHeight = 0.11f * S;
        tuning.OffsetWheelFront = tuning.OffsetWheelRear = 0.13f * S;
        tuning.Com = new Vector3(0, -0.08f * S, 0);
        tuning.AiSideRayLength = 0.45f * S;
        tuning.SlowDownRayLength = 0.2f * S;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = c.Mass;
        rb.AngularDrag = 0.5f;
        rb.CenterOfMass = tuning.Com;

        float hl = d.Length / 2, hw = d.Width / 2;
        float bodyBottom = 0.1f * S, bodyTop = bodyBottom + d.BodyHeight;

        // Visual body -----------------------------------------------------------------
        var group = Child("Grp_BodyPlusBlobShadow", root.Transform);
        var body = new MeshKit();
        if (d.OpenWheel)
        {
            body.Box(new Vector3(0, bodyBottom + d.BodyHeight / 2, 0), new Vector3(d.Width * 0.45f, d.BodyHeight, d.Length), Color.White);
            body.Box(new Vector3(0, bodyBottom + 0.03f * S, hl - 0.05f * S), new Vector3(d.Width, 0.04f * S, 0.12f * S), Color.White);       // front wing
            body.Box(new Vector3(0, bodyTop + 0.12f * S, -hl + 0.06f * S), new Vector3(d.Width * 0.9f, 0.04f * S, 0.14f * S), Color.White); // rear wing
            body.Box(new Vector3(0, bodyTop + 0.05f * S, -hl + 0.06f * S), new Vector3(0.04f * S, 0.12f * S, 0.08f * S), Color.White);
        }
        else
        {
            body.Box(new Vector3(0, bodyBottom + d.BodyHeight / 2, 0), new Vector3(d.Width, d.BodyHeight, d.Length), Color.White);
            if (d.Spoiler) body.Box(new Vector3(0, bodyTop + 0.08f * S, -hl + 0.07f * S), new Vector3(d.Width * 0.95f, 0.03f * S, 0.12f * S), Color.White);
        }
        var model = body.ToEntity("Model", group.Transform);
        var modelRenderer = model.GetComponent<MeshRenderer>()!;
        modelRenderer.Material = new Material(d.BodyColor) { Name = name + "_Body" };
        modelRenderer.BlobShadow = true;
        modelRenderer.BlobShadowRadius = MathF.Max(d.Length, d.Width) * 0.6f;

        var cabin = new MeshKit();
        cabin.Box(new Vector3(0, bodyTop + d.CabinHeight / 2, d.CabinOffset), new Vector3(d.OpenWheel ? d.Width * 0.3f : d.Width * 0.82f, d.CabinHeight, d.CabinLength), d.CabinColor);
        cabin.Box(new Vector3(0, bodyBottom + d.BodyHeight * 0.55f, hl + 0.005f * S), new Vector3(d.Width * 0.6f, d.BodyHeight * 0.25f, 0.01f * S), new Color(1f, 0.95f, 0.7f)); // lights
        cabin.ToEntity("Cabin", group.Transform);

        // Wheels ----------------------------------------------------------------------
        float zf = d.Wheelbase / 2, zr = -d.Wheelbase / 2;
        float xw = hw + (d.OpenWheel ? d.WheelWidth * 0.6f : -d.WheelWidth * 0.3f);
        var wheelPos = new[] { new Vector3(xw, d.WheelRadius, zf), new Vector3(-xw, d.WheelRadius, zf), new Vector3(xw, d.WheelRadius, zr), new Vector3(-xw, d.WheelRadius, zr) };
        for (int i = 0; i < 4; i++)
        {
            var grp = Child("Grp_Wheel_" + i, root.Transform);
            grp.Transform.LocalPosition = wheelPos[i];
            var holder = Child("Wheel_X_Rotate_" + i, grp.Transform);
            var wheel = new MeshKit()
                .Cylinder(Vector3.Zero, Vector3.UnitX, d.WheelRadius, d.WheelWidth, 10, new Color(0.12f, 0.12f, 0.14f), new Color(0.75f, 0.75f, 0.8f))
                .Box(new Vector3((i % 2 == 0 ? 1 : -1) * d.WheelWidth / 2, 0, 0), new Vector3(0.01f * S, d.WheelRadius * 1.2f, d.WheelRadius * 0.3f), new Color(0.9f, 0.9f, 0.95f));
            wheel.ToEntity("Wheel_Z_Rotate_" + i, holder.Transform);

            var probe = Child("RayCastWheel_" + i, root.Transform);
            probe.Transform.LocalPosition = new Vector3(i % 2 == 0 ? c.ProbeX : -c.ProbeX, ProbeHeight, i < 2 ? c.Wheelbase / 2 : -c.Wheelbase / 2);
        }

        Child("ApplyForce", root.Transform).Transform.LocalPosition = new Vector3(0, 0.12f * S, 0);

        // Colliders and sensors: the chassis's, the same for every model ----------------
        float chl = c.Length / 2, chw = c.Width / 2;
        float capR = 0.09f * S;
        var front = Collider("Capsule_Front", root.Transform, new Vector3(0, bodyBottom + capR, chl - capR));
        var fc = front.AddComponent<CapsuleCollider>(); fc.Direction = 0; fc.Radius = capR; fc.Height = c.Width;
        var rear = Collider("Capsule_Rear", root.Transform, new Vector3(0, bodyBottom + capR, -chl + capR));
        var rc = rear.AddComponent<CapsuleCollider>(); rc.Direction = 0; rc.Radius = capR; rc.Height = c.Width;
        var bodyCol = Collider("BodyCollider", root.Transform, new Vector3(0, bodyBottom + 0.03f * S + c.Height / 2, 0));
        bodyCol.AddComponent<BoxCollider>().Size = new Vector3(c.Width * 0.95f, c.Height - 0.06f * S, c.Length * 0.75f);
        var roof = Collider("ColliderCarOnBack", root.Transform, new Vector3(0, bodyTop + d.CabinHeight + 0.06f * S, d.CabinOffset));
        var roofBox = roof.AddComponent<BoxCollider>();
        roofBox.IsTrigger = true; roofBox.Size = new Vector3(d.Width * 0.7f, 0.1f * S, MathF.Max(0.2f * S, d.CabinLength * 0.8f));

        // Sensors and anchors -----------------------------------------------------------
        var sensors = Child("Grp_Sensors", root.Transform);
        var frontGrp = Child("Grp_Front", sensors.Transform);
        Child("Front_Ray_SlowCar", frontGrp.Transform).Transform.LocalPosition = new Vector3(0, 0.16f * S, chl + 0.04f * S);
        Child("Pivot_CheckCarCollision_FrontRight", root.Transform).Transform.LocalPosition = new Vector3(chw + 0.06f * S, 0.18f * S, chl - 0.12f * S);
        Child("Pivot_CheckCarCollision_RearRight", root.Transform).Transform.LocalPosition = new Vector3(chw + 0.06f * S, 0.18f * S, -chl + 0.12f * S);
        Child("BoosterParticle", root.Transform).Transform.LocalPosition = new Vector3(0, bodyBottom + d.BodyHeight * 0.5f, -hl - 0.15f * S);
        Child("SpeedBuffParticle", root.Transform).Transform.LocalPosition = new Vector3(0, 0.05f * S, 0);
        Child("a_Engine", root.Transform);
        Child("a_Skid", root.Transform);
        Child("a_Impact", root.Transform);
        return root;
    }

    static Entity Collider(string name, Transform parent, Vector3 at)
    {
        var e = Child(name, parent);
        e.Tag = "Car"; e.Layer = WorldLayers.Car;
        e.Transform.LocalPosition = at;
        return e;
    }

    static Entity Child(string name, Transform parent)
    {
        var e = new Entity(name);
        e.Transform.SetParent(parent, false);
        return e;
    }
}

/// <summary>The car models at "Prefabs/Car/Car_Compact" and so on, one per grand prix and the champion's.</summary>
public static class CarTemplates
{
    public const string PathPrefix = "Prefabs/Car/";

    public static readonly CarDesign[] Designs =
    [
        new("Car_Compact", 0.9f, 0.52f, 0.2f, 0.5f, 0.2f, -0.05f, 0.12f, 0.1f, 0.6f, new Color(1f, 0.82f, 0.24f), new Color(0.3f, 0.55f, 0.8f)),
        new("Car_Sports", 1.1f, 0.56f, 0.14f, 0.45f, 0.13f, -0.08f, 0.12f, 0.11f, 0.72f, new Color(0.2f, 0.55f, 1f), new Color(0.12f, 0.14f, 0.2f), Spoiler: true),
        new("Car_Muscle", 1.15f, 0.6f, 0.19f, 0.45f, 0.15f, -0.15f, 0.13f, 0.13f, 0.75f, new Color(0.91f, 0.29f, 0.24f), new Color(0.15f, 0.15f, 0.18f), Spoiler: true),
        new("Car_Formula", 1.2f, 0.6f, 0.12f, 0.22f, 0.1f, -0.1f, 0.13f, 0.12f, 0.82f, new Color(0.95f, 0.95f, 0.98f), new Color(0.1f, 0.1f, 0.12f), OpenWheel: true),
        new("Car_Truck", 1.2f, 0.62f, 0.3f, 0.4f, 0.22f, 0.3f, 0.15f, 0.14f, 0.78f, new Color(0.35f, 0.75f, 0.35f), new Color(0.5f, 0.7f, 0.85f)),
        // Short and tall on big wheels, a roll cage of a cabin.
        new("Car_Buggy", 0.85f, 0.6f, 0.16f, 0.36f, 0.2f, -0.12f, 0.17f, 0.15f, 0.56f, new Color(0.95f, 0.55f, 0.15f), new Color(0.2f, 0.2f, 0.22f)),
        // A hatchback on its toes with a roof wing.
        new("Car_Rally", 1.0f, 0.56f, 0.2f, 0.5f, 0.17f, -0.06f, 0.13f, 0.12f, 0.66f, new Color(0.2f, 0.45f, 0.95f), new Color(0.95f, 0.95f, 0.95f), Spoiler: true),
        // Long, low and wide, the cabin set far back.
        new("Car_GT", 1.25f, 0.62f, 0.13f, 0.4f, 0.12f, -0.22f, 0.12f, 0.13f, 0.86f, new Color(0.75f, 0.1f, 0.15f), new Color(0.1f, 0.1f, 0.12f), Spoiler: true),
        // A flat prototype with the bubble cabin pushed forward.
        new("Car_Proto", 1.2f, 0.64f, 0.1f, 0.3f, 0.12f, 0.12f, 0.12f, 0.13f, 0.84f, new Color(0.1f, 0.8f, 0.7f), new Color(0.1f, 0.12f, 0.18f), Spoiler: true),
        // The longest and lowest of all, open wheels and a tall wing.
        new("Car_Hyper", 1.35f, 0.62f, 0.1f, 0.2f, 0.1f, -0.05f, 0.13f, 0.13f, 0.92f, new Color(0.15f, 0.15f, 0.18f), new Color(0.95f, 0.8f, 0.2f), OpenWheel: true),
    ];

    public static void RegisterAll(TemplateRegistry registry)
    {
        foreach (var d in Designs)
        {
            var design = d;
            registry.Register(PathPrefix + design.Name, () => CarBuilder.Build(design.Name, design));
        }
    }
}
