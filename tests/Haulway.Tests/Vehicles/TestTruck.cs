using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.Vehicles;

namespace Haulway.Tests.Vehicles;

/// <summary>A small truck as the scene data builds one: compound body, four ray wheels, lights and mounts.</summary>
internal static class TestTruck
{
    public static Vehicle Build(Vector3 position, float yawDegrees = 0f, string name = "Truck")
    {
        var o = new SceneObject(name) { Tag = "Player" };
        o.Transform.Position = position;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * (MathF.PI / 180f));
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = false;
        rb.Mass = 3500f;
        rb.ContinuousCollision = true;
        var chassis = new SceneObject("Chassis", o);
        chassis.Transform.LocalPosition = new Vector3(0, 0.95f, -0.4f);
        chassis.AddComponent<BoxCollider>().Size = new Vector3(2.3f, 0.9f, 6.2f);
        var cab = new SceneObject("Cab", o);
        cab.Transform.LocalPosition = new Vector3(0, 1.9f, 1.6f);
        cab.AddComponent<BoxCollider>().Size = new Vector3(2.2f, 1.1f, 1.9f);

        // A laden truck sits low: the centre of mass between the axles, under the frame.
        rb.CenterOfMass = new Vector3(0, 0.6f, -0.1f);

        var v = o.AddComponent<Vehicle>();
        foreach (var x in new[] { -1f, 1f })
        {
            v.AddWheel(new Vector3(x, 0f, 1.8f), 0.5f, steers: true, driven: false);
            v.AddWheel(new Vector3(x, 0f, -2.1f), 0.5f, steers: false, driven: true, handbraked: true);
        }

        v.AddLight(VehicleLightKind.LowBeam, new Vector3(0.8f, 1.2f, 2.6f));
        v.AddLight(VehicleLightKind.Brake, new Vector3(0.9f, 1.0f, -3.5f));
        v.AddLight(VehicleLightKind.Reverse, new Vector3(-0.9f, 1.0f, -3.5f));
        new SceneObject("HoodCam", o).AddComponent<HoodCameraMount>().Transform.LocalPosition = new Vector3(0, 2.2f, 2.6f);
        new SceneObject("WheelCam", o).AddComponent<WheelCameraMount>().Transform.LocalPosition = new Vector3(1.2f, 0.6f, 2.2f);
        new SceneObject("ChassisCam", o).AddComponent<ChassisCameraMount>().Transform.LocalPosition = new Vector3(0, 3f, -1f);
        return v;
    }

    /// <summary>A flat square of triangles big enough to drive flat out for a minute.</summary>
    public static SceneObject FlatGround(float size = 6000f, int cells = 60) => Physics.PhysicsScene.Ground(size, cells);

    /// <summary>Runs frames while the driver input is held.</summary>
    public static void Drive(Engine engine, Vehicle v, VehicleInput input, float seconds)
    {
        var frames = (int)MathF.Round(seconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            v.Input = input;
            engine.Step(1.0 / 60.0);
        }
    }

    public static float Heading(Vehicle v)
    {
        var f = v.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
    }
}
