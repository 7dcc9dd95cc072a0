/*
 * Builds low-poly meshes from coloured boxes, cylinders, quads and triangles, and puts finished
 * meshes into the scene. Truck, Crate and House each fill their own MeshBuilder and return its
 * mesh, which Place can then attach to a new scene object. Tree and Cone instead append to a
 * builder the caller owns, so the caller must make the mesh afterwards. Boxes are given as a
 * centre and full side lengths.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Rendering;

namespace Haulway.Game.scenes.models;

/// <summary>Low-poly models built in code, so every run draws the same shapes without asset files.</summary>
internal static class Models
{
    public static readonly Color CabRed = new(0.82f, 0.16f, 0.12f);
    /// <summary>
    /// ParkingModels paints with Chrome, Tyre and Glass too, so changing them here also recolours
    /// its cars or transporter.
    /// </summary>
    public static readonly Color Chrome = new(0.78f, 0.8f, 0.84f);
    public static readonly Color Tyre = new(0.09f, 0.09f, 0.1f);
    public static readonly Color Glass = new(0.35f, 0.55f, 0.7f);

    /// <summary>A truck facing +Z: cab at the front, a flat bed behind, six wheels, lights.</summary>
    public static Mesh Truck(Color body)
    {
        var b = new MeshBuilder();
        var dark = body * 0.7f;

        // Chassis and bed.
        b.Box(new Vector3(0, 0.75f, -0.6f), new Vector3(2.3f, 0.35f, 7.6f), new Color(0.18f, 0.18f, 0.2f));
        b.Box(new Vector3(0, 1.05f, -1.9f), new Vector3(2.4f, 0.25f, 5.0f), new Color(0.55f, 0.42f, 0.28f));
        // The side boards start at y = 1.15, just below the bed's top at 1.175, so no gap shows
        // between them.
        b.Box(new Vector3(-1.15f, 1.4f, -1.9f), new Vector3(0.1f, 0.5f, 5.0f), dark);
        b.Box(new Vector3(1.15f, 1.4f, -1.9f), new Vector3(0.1f, 0.5f, 5.0f), dark);
        b.Box(new Vector3(0, 1.4f, -4.35f), new Vector3(2.4f, 0.5f, 0.1f), dark);

        // Cab with windows, grille, bumper and lights.
        b.Box(new Vector3(0, 1.85f, 2.05f), new Vector3(2.4f, 1.9f, 2.3f), body);
        // The cab's front face is at z = 2.05 + 1.15 = 3.2 and this pane reaches 3.23; standing
        // proud keeps the two surfaces from flickering in one plane.
        b.Box(new Vector3(0, 2.45f, 3.21f), new Vector3(2.0f, 0.7f, 0.04f), Glass);
        b.Box(new Vector3(-1.21f, 2.4f, 2.3f), new Vector3(0.04f, 0.6f, 1.2f), Glass);
        b.Box(new Vector3(1.21f, 2.4f, 2.3f), new Vector3(0.04f, 0.6f, 1.2f), Glass);
        b.Box(new Vector3(0, 1.3f, 3.23f), new Vector3(1.4f, 0.6f, 0.05f), Chrome);
        b.Box(new Vector3(0, 0.75f, 3.3f), new Vector3(2.5f, 0.3f, 0.25f), Chrome);
        b.Box(new Vector3(-0.95f, 1.2f, 3.25f), new Vector3(0.35f, 0.22f, 0.06f), new Color(1f, 0.98f, 0.85f));
        b.Box(new Vector3(0.95f, 1.2f, 3.25f), new Vector3(0.35f, 0.22f, 0.06f), new Color(1f, 0.98f, 0.85f));
        b.Box(new Vector3(-1.05f, 1.0f, -4.42f), new Vector3(0.3f, 0.18f, 0.05f), new Color(0.9f, 0.08f, 0.05f));
        b.Box(new Vector3(1.05f, 1.0f, -4.42f), new Vector3(0.3f, 0.18f, 0.05f), new Color(0.9f, 0.08f, 0.05f));
        b.Box(new Vector3(0, 2.85f, 2.0f), new Vector3(2.2f, 0.12f, 1.8f), dark);

        // Axle positions, one front and two rear. Wheel centres sit one radius (0.55) up, so the
        // tyres touch y = 0.
        foreach (var z in new[] { 2.2f, -2.4f, -3.6f })
        {
            foreach (var x in new[] { -1.12f, 1.12f })
            {
                b.CylinderX(new Vector3(x, 0.55f, z), 0.55f, 0.42f, 12, Tyre, Chrome);
            }
        }

        return b.ToMesh("Truck");
    }

    /// <summary>
    /// Centred on its origin, unlike the truck and house, which stand on y = 0: the box reaches
    /// down to y = -0.45, so a crate on the ground must be raised by that much.
    /// </summary>
    public static Mesh Crate(Color color)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(1.1f, 0.9f, 1.1f), color);
        b.Box(new Vector3(0, 0.46f, 0), new Vector3(1.12f, 0.04f, 0.2f), color * 0.7f);
        return b.ToMesh("Crate");
    }

    /// <summary>A simple house with a pitched roof, door and windows; its front faces -Z.</summary>
    public static Mesh House(Color walls, Color roof)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 2f, 0), new Vector3(9f, 4f, 7f), walls);
        var r0 = new Vector3(-4.9f, 4f, -3.9f);
        var r1 = new Vector3(4.9f, 4f, -3.9f);
        var r2 = new Vector3(4.9f, 4f, 3.9f);
        var r3 = new Vector3(-4.9f, 4f, 3.9f);
        var t0 = new Vector3(-4.9f, 6.6f, 0);
        var t1 = new Vector3(4.9f, 6.6f, 0);
        // Corners run counter-clockwise seen from outside, here and in the gables and Cone;
        // reversing the order would turn the face inward.
        b.Quad(r0, t0, t1, r1, roof);
        b.Quad(r2, t1, t0, r3, roof * 0.85f);
        // The gables peak at 6.4, under the 6.6 ridge, and stay below the slopes all the way down,
        // so they never poke through the roof.
        b.Triangle(new Vector3(-4.5f, 4f, -3.5f), new Vector3(-4.5f, 4f, 3.5f), new Vector3(-4.5f, 6.4f, 0), walls * 0.9f);
        b.Triangle(new Vector3(4.5f, 4f, 3.5f), new Vector3(4.5f, 4f, -3.5f), new Vector3(4.5f, 6.4f, 0), walls * 0.9f);
        b.Box(new Vector3(0, 1.1f, -3.52f), new Vector3(1.3f, 2.2f, 0.06f), new Color(0.45f, 0.27f, 0.15f));
        b.Box(new Vector3(-2.8f, 2.3f, -3.52f), new Vector3(1.4f, 1.1f, 0.06f), Glass);
        b.Box(new Vector3(2.8f, 2.3f, -3.52f), new Vector3(1.4f, 1.1f, 0.06f), Glass);
        b.Box(new Vector3(3f, 6.2f, 1.5f), new Vector3(0.7f, 1.6f, 0.7f), new Color(0.5f, 0.3f, 0.25f));
        return b.ToMesh("House");
    }

    /// <summary>A pine: trunk and two stacked cones, added to a builder at a spot.</summary>
    public static void Tree(MeshBuilder b, Vector3 at, float height, Color leaves)
    {
        b.Box(at + new Vector3(0, height * 0.15f, 0), new Vector3(0.35f, height * 0.3f, 0.35f), new Color(0.36f, 0.24f, 0.14f));
        // The cones overlap and end exactly at the given height: for height 6 the trunk spans 0 to
        // 1.8, this cone 1.5 to 4.5 and the upper one 3.3 to 6.
        Cone(b, at + new Vector3(0, height * 0.25f, 0), height * 0.38f, height * 0.5f, leaves);
        Cone(b, at + new Vector3(0, height * 0.55f, 0), height * 0.27f, height * 0.45f, leaves * 1.12f);
    }

    /// <summary>
    /// Adds only the sloping sides; the base stays open and would show as a hole from below.
    /// </summary>
    public static void Cone(MeshBuilder b, Vector3 baseCenter, float radius, float height, Color color)
    {
        const int sides = 7;
        var tip = baseCenter + new Vector3(0, height, 0);
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var p0 = baseCenter + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = baseCenter + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            // Shades each side by its direction, from 1.0 towards +X down to about 0.71 on the far
            // side, so the facets stay distinct.
            b.Triangle(p1, p0, tip, color * (0.85f + (0.15f * MathF.Cos(a0))));
        }
    }

    /// <summary>An object drawing a mesh in a colour.</summary>
    public static SceneObject Place(string name, Mesh mesh, Vector3 position, SceneObject? parent = null, float yawDegrees = 0f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        // Yaw turns about the vertical axis, relative to any parent: 90 swings a model facing +Z
        // round to +X.
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>();
        return o;
    }
}
