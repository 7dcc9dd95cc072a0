/*
 * Measures what a driving truck or van sounds like from a listener's place. The first class
 * records through SoundScene: each test mutes the bus it does not want, drives until the sound
 * settles, then compares the pitch or loudness of two stretches chosen by sample index. The second
 * class runs a whole level through DrivingLevel and checks that the pause menu, the bus levels and
 * the sound switch quieten a truck that is under way.
 */
using System.Numerics;
using Haulway.Game.scenes.level;
using Haulway.Platform;
using Haulway.Platform.Audio;
using Haulway.Platform.Physics;
using Haulway.Platform.Vehicles;
using Xunit;

namespace Haulway.Tests.Sound;

/// <summary>Listens to the mixer's output while a real level vehicle drives: the engine, the gears, the hits, the traffic.</summary>
[Collection("Engine")]
public sealed class VehicleSoundTests
{
    private const int Rate = AudioMixer.SampleRate;

    // A six-cylinder four-stroke fires three times a turn: rpm / 20 Hz.
    private static float FiringHz(float rpm) => rpm / 20f;

    [Fact]
    public void The_engine_note_follows_the_revs_and_gets_louder_with_the_gas()
    {
        using var s = SoundScene.Truck();
        // The effects bus carries the rolling noise and the hits, which would blur the pitch and
        // loudness of the engine.
        s.Engine.Audio.SetBusVolume(AudioBus.Effects, 0f);
        s.Drive(new VehicleInput { Boost = 1f }, 2f);
        var idleAt = s.Samples - Rate / 2;
        // The search from 15 to 250 Hz covers firing rates from 300 to 5000 rpm. Only the last
        // half second is used, after the revs have had time to settle.
        var idle = SoundScene.Fundamental(s.Mono(idleAt, Rate / 2), 15f, 250f);
        var idleRms = s.Rms(idleAt, Rate / 2);

        s.Drive(new VehicleInput { Throttle = 1f, Boost = 1f }, 3f);
        var revAt = s.Samples - Rate / 2;
        var rev = SoundScene.Fundamental(s.Mono(revAt, Rate / 2), 15f, 250f);
        var revRms = s.Rms(revAt, Rate / 2);

        // The pitch may be a tenth off the firing rate: at 600 rpm that is 30 Hz, so 27 to 33
        // passes.
        Assert.InRange(idle, FiringHz(s.RpmAt(idleAt)) * 0.9f, FiringHz(s.RpmAt(idleAt)) * 1.1f);
        Assert.InRange(rev, FiringHz(s.RpmAt(revAt)) * 0.9f, FiringHz(s.RpmAt(revAt)) * 1.1f);
        Assert.True(rev > idle * 2f, $"idle {idle:0.0} Hz at {s.RpmAt(idleAt):0} rpm, full gas {rev:0.0} Hz at {s.RpmAt(revAt):0} rpm");
        Assert.True(revRms > idleRms * 1.6f, $"idle rms {idleRms:0.000}, full gas {revRms:0.000}");

        // Lifting off at the same revs: quieter again.
        s.Drive(new VehicleInput { Throttle = 0f, Boost = 1f }, 0.6f);
        var liftAt = s.Samples - Rate / 4;
        Assert.True(s.Rms(liftAt, Rate / 4) < revRms * 0.8f, "off the gas the engine drops back");
    }

    [Fact]
    public void A_gear_change_drops_the_engine_note()
    {
        using var s = SoundScene.Truck();
        s.Engine.Audio.SetBusVolume(AudioBus.Effects, 0f);
        s.Drive(new VehicleInput { Boost = 1f }, 1f);
        s.Drive(new VehicleInput { Throttle = 1f, Boost = 1f }, 12f);
        var shift = s.SampleWhenGear(2);
        Assert.True(shift > 0, "it changed up within 12 s");

        var window = Rate / 5;
        // This window of a fifth of a second ends a twentieth before the change, clear of the
        // shift itself; the one after it starts half a second later, when the new gear has taken
        // hold.
        var before = SoundScene.Fundamental(s.Mono(shift - window - (Rate / 20), window), 15f, 250f);
        var after = SoundScene.Fundamental(s.Mono(shift + (Rate / 2), window), 15f, 250f);
        Assert.True(after < before * 0.85f, $"before the change {before:0.0} Hz, after {after:0.0} Hz");
    }

    [Fact]
    public void A_harder_hit_sounds_louder()
    {
        // Returns the bang's peak divided by the rolling noise from 1 to 0.5 seconds before it, so
        // two runs at different speeds can be compared. A wider gap gives the truck more road to
        // gather speed. Each run has its own scene.
        float Hit(float gap)
        {
            using var s = SoundScene.Truck();
            // Here the engine is muted instead, so that its note does not hide the hit.
            s.Engine.Audio.SetBusVolume(AudioBus.Engine, 0f);
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(0f, 1.5f, 3.8f + gap);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 3f, 1f);
            var hit = -1;
            // Keeps only the first contact with the wall; touching other colliders or hitting the
            // wall again leaves the index as it is.
            s.Vehicle.Collided += (_, c) => hit = hit < 0 && c.Collider.SceneObject == wall ? s.Samples : hit;
            s.Drive(new VehicleInput { Boost = 1f }, 1f);
            s.Drive(new VehicleInput { Throttle = 1f, Boost = 1f }, 12f);
            Assert.True(hit > 0, "the truck reached the wall");

            // Rolling noise stays well below the bang.
            return s.Peak(hit, Rate / 4) / MathF.Max(1e-4f, s.Rms(hit - Rate, Rate / 2));
        }

        var soft = Hit(4f);
        var hard = Hit(25f);
        Assert.True(hard > soft * 1.5f, $"soft hit {soft:0.0} x the rolling noise, hard hit {hard:0.0} x");
    }

    [Fact]
    public void A_passing_van_moves_from_one_side_to_the_other_and_drops_in_pitch()
    {
        // The van starts 120 to the left and 12 ahead of the listener, and the quarter turn about
        // Y points it along +X, so it crosses in front.
        using var s = new SoundScene(
            m => LevelVehicles.Van(m, m.Vans[0], "TrafficCar0", new Vector3(-120f, 0.05f, 12f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f)),
            new Vector3(0f, 1.5f, 0f));
        s.Vehicle.AIDriven = true;

        // The camera looks down +Z: the van drives from its left (-X) to its right.
        var speed = new VehicleInput { Throttle = 1f, Boost = 1f };
        var approach = new List<(int Sample, float Rpm)>();
        var leave = new List<(int Sample, float Rpm)>();
        s.Drive(new VehicleInput { Boost = 1f }, 0.5f);
        s.Drive(speed, 20f, () =>
        {
            var x = s.Vehicle.Transform.Position.X;
            // Only stretches 25 to 60 to either side count. Nearer the middle the side and the
            // closing speed change too quickly for a steady reading.
            if (x is > -60f and < -25f)
            {
                approach.Add((s.Samples, s.Vehicle.EngineRpm));
            }
            else if (x is > 25f and < 60f)
            {
                leave.Add((s.Samples, s.Vehicle.EngineRpm));
            }
        });
        Assert.True(approach.Count > 30 && leave.Count > 30, $"the van passed ({approach.Count}, {leave.Count} frames)");

        // The middle entry of each stretch keeps the window away from both ends of the zone.
        var a0 = approach[approach.Count / 2].Sample;
        var l0 = leave[leave.Count / 2].Sample;
        var window = Rate / 6;
        Assert.True(s.Rms(a0, window) > s.Rms(a0, window, right: true) * 1.5f, "coming from the left, it is louder on the left");
        Assert.True(s.Rms(l0, window, right: true) > s.Rms(l0, window) * 1.5f, "going off to the right, it is louder on the right");

        // Doppler: per engine rev, the note coming is higher than going by (c + v) / (c - v).
        var coming = SoundScene.Fundamental(s.Mono(a0, window), 15f, 250f) / s.RpmAt(a0);
        // Dividing by the revs cancels any change in engine speed between the two stretches,
        // leaving the shift caused by motion.
        var going = SoundScene.Fundamental(s.Mono(l0, window), 15f, 250f) / s.RpmAt(l0);
        var v = s.Vehicle.SpeedKmh / 3.6f;
        var expected = (343f + v) / (343f - v);
        Assert.True(v > 10f, $"the van drove at {v:0.0} m/s");
        // At 20 m/s the expected ratio is 363 / 323, about 1.124, so 1.074 to 1.173 passes. The
        // slack is needed because the van passes 12 to the side, not straight at the listener, and
        // its speed is read only at the end of the drive.
        Assert.InRange(coming / going, 1f + ((expected - 1f) * 0.6f), 1f + ((expected - 1f) * 1.4f));
    }
}

/// <summary>The truck's sound in the real level goes through the listener: the sound switch and the menus silence it.</summary>
[Collection("Engine")]
public sealed class VehicleSoundSilenceTests
{
    /// <summary>
    /// Measures the whole mix, not the engine alone, so a caller must mute the other buses first if
    /// their sound would count.
    /// </summary>
    private static float EngineRms(Haulway.Tests.Driving.DrivingLevel level, float seconds)
    {
        var audio = level.Engine.Audio;
        audio.ClearOutput();
        level.RunSeconds(seconds);
        var buffer = new float[audio.Available * 2];
        var n = audio.Read(buffer);
        double sum = 0;
        for (var i = 0; i < n * 2; i++)
        {
            sum += buffer[i] * buffer[i];
        }

        return n == 0 ? 0f : (float)Math.Sqrt(sum / (n * 2));
    }

    /// <summary>
    /// Gives the level half a second to start before the driver takes the truck. The gas then stays
    /// pressed, because CodeValue is set once and not released here.
    /// </summary>
    private static void DriveOff(Haulway.Tests.Driving.DrivingLevel level)
    {
        level.RunSeconds(0.5f);
        level.Switcher.driveTruck();
        level.Buttons.gasButton!.CodeValue = 1f;
    }

    [Fact]
    public void The_running_engine_is_heard_and_the_pause_menu_silences_it()
    {
        using var level = new Haulway.Tests.Driving.DrivingLevel();
        // Without this the level's ambient sound would count too and spoil the near-silence
        // expected before the engine starts.
        level.Engine.Audio.SetBusVolume(AudioBus.Music, 0f);
        Assert.True(EngineRms(level, 0.5f) < 0.002f, "before the driver gets in the engine is off");
        DriveOff(level);
        var driving = EngineRms(level, 1f);
        Assert.True(driving > 0.02f, $"the engine is heard ({driving:0.0000})");

        Haulway.Game.level.InGameCanvasManager.instance!.PauseMenu();

        // One frame glides the level down (no click); then nothing.
        level.Run(1);
        Assert.Equal(0f, EngineRms(level, 0.5f));

        // The player's engine level alone turns it down too.
        Haulway.Game.level.InGameCanvasManager.instance!.resumeLevel();
        level.Engine.Audio.SetBusVolume(AudioBus.Engine, 0f);
        level.Engine.Audio.SetBusVolume(AudioBus.Effects, 0f);
        // Lets the lowered levels take effect before measuring, so that the tail of the louder
        // sound is not counted.
        level.RunSeconds(0.2f);
        Assert.True(EngineRms(level, 0.5f) < driving * 0.05f, "with the engine and effects levels at 0 the truck is quiet");
    }

    [Fact]
    public void With_the_sound_switched_off_the_driving_truck_is_silent()
    {
        using var level = new Haulway.Tests.Driving.DrivingLevel(seed: p => p.SetInt("SoundCheck", 1));
        DriveOff(level);
        level.RunSeconds(1f);
        // Proves that the engine is turning, so the silence measured next comes from the switch
        // and not from a stalled truck.
        Assert.True(level.Truck.EngineRpm > 1000f, "the engine runs");
        Assert.Equal(0f, EngineRms(level, 1f));
    }
}
