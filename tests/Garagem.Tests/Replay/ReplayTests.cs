/*
 * Records a scripted drive in the real driving scene, then checks that the replay puts the car's
 * parts and lamps back where they were at each sample. RecordADrive steps the world and notes, for
 * each new sample in the recorder's track, where a probe point on each part was drawn. The tests
 * then hand the same world to ReplayPlayer, which moves the live car's own parts, so the live pose
 * has to be read before Begin and is expected back after Finish. The last test works on PoseTrack
 * directly: its limited capacity and its stream format.
 */
using System.Numerics;
using Garagem.Driving;
using Garagem.Platform;
using Garagem.Replay;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Replay;

/// <summary>The replay keeps what the cars did and plays it back where they were.</summary>
public sealed class ReplayTests
{
    // A point on each moving part, in the part's own frame, far enough out that a turn shows as distance.
    private static readonly Vector3 Probe = new(0.3f, 0.2f, 0.5f);

    /// <summary>
    /// What one sample should replay as: its track time, the probe points in the order Points lists
    /// them, and the lamp state as bits.
    /// </summary>
    private sealed record Expected(double Time, Vector3[] Points, int Lamps);

    /// <summary>
    /// Takes each part's probe to world space, back into the car root's frame, and out again
    /// through the given root matrix. The caller thus chooses the root pose: the drawn one while
    /// recording, the replayed one later. Missing parts are skipped, so two results match index by
    /// index only if the same parts exist in both.
    /// </summary>
    private static Vector3[] Points(CarParts parts, Matrix4x4 root)
    {
        var list = new List<Vector3> { Vector3.Transform(Probe, root) };
        var toRoot = parts.Root.WorldToLocal;
        void Add(Transform? t)
        {
            if (t is not null)
                list.Add(Vector3.Transform(Probe, t.LocalToWorld * toRoot * root));
        }
        Add(parts.Body);
        foreach (var w in parts.Wheels)
            Add(w);
        foreach (var h in parts.Hubs)
            Add(h);
        foreach (var p in parts.Panels)
            Add(p);
        return list.ToArray();
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it. The "w" key is still held on return,
    /// and after a 3 s drive so is "a", pressed again at frame 150.
    /// </summary>
    private static (TestWorld World, ReplayRecorder Recorder, List<Expected> Seen) RecordADrive(float seconds)
    {
        var world = TestWorld.Game(GameScenes.Drive);
        // The player's car alone: the town's traffic would be kept too, before it.
        if (world.Host.FindScript<Garagem.Traffic.Trafego>() is { } traffic)
            traffic.Densidade = 0;
        var recorder = world.Host.GetSystem<ReplayRecorder>();
        var seen = new List<Expected>();
        world.Driver.RunFrames(3);
        var d = world.Driver;
        d.Hold("w");
        int frames = (int)(seconds * 60f);
        int last;
        for (int f = 0; f < frames; f++)
        {
            // Lights, an indicator, and a weave: wheels spin, the body rolls on its springs, lamps switch.
            if (f == 20)
                d.Press("l");
            if (f == 90)
                d.Press("q");
            // Steering is held from frame 30 to frame 70 of each 120, so a 12 s drive of 720
            // frames weaves six times.
            if (f % 120 == 30)
                d.Hold("a");
            if (f % 120 == 70)
                d.Release("a");
            // A press steps a frame of its own: its sample is not one this loop saw.
            last = recorder.TrackAt(0).Count;
            d.Step(1f / 60f);
            var track = recorder.TrackAt(0);
            // A changed count is how a new sample is noticed, since not each frame makes one. This
            // works only while the track has room: once full, it drops old samples and its count
            // stays the same.
            if (track.Count != last)
            {
                last = track.Count;
                var parts = recorder.PartsAt(0);
                // Uses the drawn pose of the root, not its Position and Rotation, because the
                // replay is compared with what was on screen.
                var drawn = Matrix4x4.CreateFromQuaternion(parts.Root.DrawnRotation) * Matrix4x4.CreateTranslation(parts.Root.DrawnPosition);
                seen.Add(new Expected(track.TimeAt(track.Count - 1), Points(parts, drawn), parts.LampBits()));
            }
        }
        return (world, recorder, seen);
    }

    [Fact]
    public void A_scripted_drive_replays_within_a_centimetre_of_every_sample_and_the_live_car_comes_back()
    {
        var (world, recorder, seen) = RecordADrive(12f);
        using (world)
        {
            Assert.Equal(1, recorder.CarCount);
            var parts = recorder.PartsAt(0);
            Assert.NotNull(parts.Body);
            Assert.All(parts.Wheels, Assert.NotNull);
            Assert.All(parts.Hubs, Assert.NotNull);
            // 720 frames giving between 330 and 390 samples means about 30 samples a second, or
            // one for every second frame.
            Assert.True(seen.Count > 330 && seen.Count < 390, $"{seen.Count} samples in 12 s");
            Assert.Contains(seen, e => e.Lamps != 0);
            // Kept before Begin, because the replay moves this same root.
            var livePosition = parts.Root.Position;
            var liveRotation = parts.Root.Rotation;

            // Stops game time, so stepping the driver below shows the replay without the drive
            // going on.
            world.Host.Clock.TimeScale = 0f;
            var player = world.Host.GetSystem<ReplayPlayer>();
            Assert.True(player.Begin());
            // Paused, so that each step shows exactly the time set by Seek.
            player.Playing = false;
            double worst = 0;
            foreach (var e in seen)
            {
                player.Seek(e.Time);
                world.Driver.Step(1f / 60f);
                var actual = Points(parts, parts.Root.LocalToWorld);
                Assert.Equal(e.Points.Length, actual.Length);
                for (int k = 0; k < actual.Length; k++)
                {
                    double err = Vector3.Distance(actual[k], e.Points[k]);
                    worst = Math.Max(worst, err);
                }
                Assert.Equal(e.Lamps, parts.LampBits());
            }
            Assert.True(worst < 0.01, $"a replayed part was {worst * 100:F2} cm off its recorded place");

            // Half-way between two samples the car is between them, not at either end.
            var t = recorder.TrackAt(0);
            // The two samples must be over 10 cm apart, so snapping to either one would miss the
            // midpoint by more than 5 cm, ten times the 5 mm allowed.
            player.Seek((t.TimeAt(100) + t.TimeAt(101)) / 2);
            world.Driver.Step(1f / 60f);
            var mid = (t.PositionAt(100) + t.PositionAt(101)) / 2f;
            Assert.True(Vector3.Distance(parts.Root.Position, mid) < 0.005f);
            Assert.True(Vector3.Distance(t.PositionAt(100), t.PositionAt(101)) > 0.1f, "the car stood still");

            player.Finish();
            Assert.Equal(livePosition, parts.Root.Position);
            Assert.Equal(liveRotation, parts.Root.Rotation);
        }
    }

    [Fact]
    public void Playing_runs_at_its_speed_in_real_time_and_stops_at_the_end_and_nothing_is_recorded_meanwhile()
    {
        var (world, recorder, _) = RecordADrive(3f);
        using (world)
        {
            world.Host.Clock.TimeScale = 0f;
            var player = world.Host.GetSystem<ReplayPlayer>();
            Assert.True(player.Begin());
            // Taken after Begin and compared at the end: no sample may be added while the replay
            // runs, not even once game time runs again.
            int count = recorder.TrackAt(0).Count;
            // A speed above the limit is cut to MaxSpeed rather than refused.
            player.Speed = 5f;
            Assert.Equal(ReplayPlayer.MaxSpeed, player.Speed);
            player.Speed = 0.5f;
            double before = player.Time;
            // 60 frames of 1/60 s at half speed move the replay 0.5 s although TimeScale is 0, so
            // it follows real time and not game time.
            world.Driver.RunFrames(60, 1f / 60f);
            Assert.Equal(0.5, player.Time - before, 2);
            world.Host.Clock.TimeScale = 1f;
            // 600 frames at half speed cover 5 s, more than the drive of about 3 s, so the replay
            // must reach its end and stop there.
            world.Driver.RunFrames(600, 1f / 60f);
            Assert.False(player.Playing);
            Assert.Equal(player.End, player.Time);
            Assert.Equal(count, recorder.TrackAt(0).Count);
            player.Finish();
        }
    }

    [Fact]
    public void The_ring_keeps_the_last_minute_and_a_track_reads_back_as_it_was_written()
    {
        var (world, recorder, _) = RecordADrive(2f);
        using (world)
        {
            var parts = recorder.PartsAt(0);
            var ring = new PoseTrack(parts.Panels.Length, capacity: 10);
            // 25 samples at 0.0 to 2.4 s go into room for 10, so samples 15 to 24 remain and the
            // track starts at 1.5 s. The pose is the same each time; only the times matter here.
            for (int i = 0; i < 25; i++)
                ring.Record(i * 0.1, parts);
            Assert.Equal(10, ring.Count);
            Assert.Equal(1.5, ring.Start, 6);
            Assert.Equal(2.4, ring.End, 6);

            var kept = recorder.TrackAt(0);
            var stream = new MemoryStream();
            kept.WriteTo(stream);
            stream.Position = 0;
            var ghost = PoseTrack.ReadFrom(stream);
            Assert.Equal(kept.Count, ghost.Count);
            for (int i = 0; i < kept.Count; i++)
            {
                Assert.Equal(kept.TimeAt(i), ghost.TimeAt(i));
                Assert.Equal(kept.PositionAt(i), ghost.PositionAt(i));
            }
            var bytes = stream.ToArray();
            // A changed first byte must be refused as invalid data rather than read as a track.
            bytes[0] = (byte)'X';
            Assert.Throws<InvalidDataException>(() => PoseTrack.ReadFrom(new MemoryStream(bytes)));
            // Cut from a fresh copy of the stream, which does not have the changed byte, so the
            // failure comes from the missing data alone. Which exception it is does not matter.
            Assert.ThrowsAny<Exception>(() => PoseTrack.ReadFrom(new MemoryStream(stream.ToArray()[..40])));
        }
    }
}
