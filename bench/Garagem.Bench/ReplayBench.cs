/*
 * Measures replay recording by running three stretches of fixed 1/60 s frames in one scene and
 * then playing the last one back. Allocation is counted first with the recorder suspended and
 * again once the rings have wrapped, so the two figures can be compared. The final stretch stores
 * world-space probe points for each new sample; the replay then seeks to those times and the same
 * points are computed again. That comparison works only because one helper produces both lists in
 * the same order.
 */
using System.Diagnostics;
using System.Numerics;
using Garagem.Driving;
using Garagem.Platform;
using Garagem.Platform.Headless;
using Garagem.Replay;

namespace Garagem.Bench;

/// <summary>
/// The replay's recording with the player's car and 20 more: memory for the kept minute, bytes per frame once the
/// rings are full, and the farthest any part of any car is played back from where it was at a sample.
/// </summary>
static class ReplayBench
{
    public const int OtherCars = 20;

    /// <summary>Holds a steady throttle and a slow weave of its own, so every car rolls, steers and leans.</summary>
    private sealed class Weaver : CarDriver
    {
        /// <summary>
        /// Seconds added to the game clock. Run sets it to the car's index, so each car's sine is
        /// 0.7 rad ahead of the previous one's.
        /// </summary>
        public float Phase;

        protected override void Drive(ref CarInput input)
        {
            float t = Clock.GameSeconds + Phase;
            input = new CarInput { Throttle = 0.35f, Steer = MathF.Sin(t * 0.7f) * 0.3f };
        }
    }

    /// <summary>
    /// Off the origin on all three axes, so a part that only turns about one of its own axes still
    /// moves the point.
    /// </summary>
    private static readonly Vector3 Probe = new(0.3f, 0.2f, 0.5f);

    private static void Points(CarParts parts, Matrix4x4 root, List<Vector3> into)
    {
        into.Add(Vector3.Transform(Probe, root));
        // Matrices apply left to right: part to world, world to the car's root, then out through
        // the root passed in. Passing the root's own LocalToWorld cancels the middle step and
        // leaves the part's world pose.
        var toRoot = parts.Root.WorldToLocal;
        void Add(Transform? t)
        {
            // A missing part adds no point, so indexes match between two calls only while the same
            // parts are present.
            if (t is not null)
                into.Add(Vector3.Transform(Probe, t.LocalToWorld * toRoot * root));
        }
        Add(parts.Body);
        foreach (var w in parts.Hubs)
            Add(w);
        foreach (var w in parts.Wheels)
            Add(w);
        foreach (var p in parts.Panels)
            Add(p);
    }

    public static void Run(Host host, HeadlessDriver driver)
    {
        var template = host.Assets.Load<Template>(Scenes.GameScenes.DriveTemplateName(0))!;
        for (int i = 0; i < OtherCars; i++)
        {
            // Spread along the ring road, facing along it.
            float along = -80f + i * 8f;
            // Even cars take one side and odd cars the other, so neighbours on a side are 16 m
            // apart: cars 0 and 2 stand at -80 and -64.
            var at = i % 2 == 0 ? new Vector3(along, 0.3f, RoadLayout.RingHalf) : new Vector3(along, 0.3f, -RoadLayout.RingHalf);
            var car = SceneObject.Instantiate(template, at, Rotations.Euler(0f, 90f, 0f));
            car.Tag = "Trafego";
            car.GetComponent<MotoristaJogador>()!.Enabled = false;
            var weaver = car.AddComponent<Weaver>();
            weaver.Phase = i;
            car.GetComponent<ControleCarro>()!.Motorista = weaver;
        }
        driver.Step(1f / 60f);
        var recorder = host.GetSystem<ReplayRecorder>();
        var expected = new List<(double Time, int Car, Vector3[] Points)>();
        var scratch = new List<Vector3>();
        // Sized once, so every car must be in the scene by now; a later one would index past the
        // end when capturing.
        int[] last = new int[recorder.CarCount];
        const float dt = 1f / 60f;
        void Frame(bool capture)
        {
            host.Step(dt);
            for (int c = 0; c < recorder.CarCount; c++)
            {
                var track = recorder.TrackAt(c);
                if (!capture)
                    continue;
                // The track's end in whole milliseconds. An unchanged value means no new sample
                // for this car, so the frame is skipped.
                int stamp = (int)(track.End * 1000.0);
                if (stamp == last[c])
                    continue;
                last[c] = stamp;
                var parts = recorder.PartsAt(c);
                var drawn = Matrix4x4.CreateFromQuaternion(parts.Root.DrawnRotation) * Matrix4x4.CreateTranslation(parts.Root.DrawnPosition);
                scratch.Clear();
                Points(parts, drawn, scratch);
                expected.Add((track.End, c, scratch.ToArray()));
            }
        }
        // The same frames with the recorder stood aside, to tell its share from the rest of the scene's.
        const int measured = 600;
        long Allocated()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // This counter only grows and covers the calling thread alone: collections during the
            // frames do not lower the result, and other threads' allocations are not in it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < measured; i++)
                Frame(capture: false);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        for (int i = 0; i < 10 * 60; i++)
            Frame(capture: false);
        recorder.Suspended = true;
        long without = Allocated();
        recorder.Suspended = false;
        // Past a full minute, so every ring has wrapped; the allocation is measured on frames that only record.
        for (int i = 0; i < 62 * 60; i++)
            Frame(capture: false);
        long bytes = Allocated();
        // Captured after the byte counts, because the lists built here allocate too.
        for (int i = 0; i < 20 * 60; i++)
            Frame(capture: true);

        host.Clock.TimeScale = 0f;
        var replay = host.GetSystem<ReplayPlayer>();
        if (!replay.Begin())
            throw new InvalidOperationException("nothing to replay");
        replay.Playing = false;
        // Stays 0 if no sample is checked, so read it together with checkedSamples.
        double worst = 0;
        int checkedSamples = 0;
        var watch = Stopwatch.StartNew();
        foreach (var (time, c, points) in expected)
        {
            // The ring has already dropped this moment, so there is nothing to compare it with.
            if (time < recorder.TrackAt(c).Start)
                continue;
            replay.Seek(time);
            var parts = recorder.PartsAt(c);
            scratch.Clear();
            Points(parts, parts.Root.LocalToWorld, scratch);
            for (int k = 0; k < points.Length; k++)
                worst = Math.Max(worst, Vector3.Distance(points[k], scratch[k]));
            checkedSamples++;
        }
        watch.Stop();
        replay.Finish();
        host.Clock.TimeScale = 1f;
        double seconds = recorder.TrackAt(0).End - recorder.TrackAt(0).Start;
        Console.WriteLine(FormattableString.Invariant(
            $"# replay: the player's car and {OtherCars} more driving, {recorder.TrackAt(0).Count} samples a car ({seconds:F1} s kept), {checkedSamples} samples of the last 20 s played back part by part, {recorder.TrackAt(0).Stride} bytes a sample, {(double)bytes / measured:F2} bytes per frame recording with full rings ({(double)without / measured:F2} with the recorder stood aside)"));
        Console.WriteLine(FormattableString.Invariant(
            $"seconds={ReplayRecorder.Seconds:F0} cars={recorder.CarCount} bytes={recorder.Bytes} max_error_m={worst:F5}"));
    }
}
