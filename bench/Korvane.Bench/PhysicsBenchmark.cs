/*
 * Times ray casts, sphere casts and character moves against a fixed random scene of boxes on a
 * floor. Run builds the scene, hands the ray arrays to one Caster and one shared Tally to every
 * Walker, then lets the engine call their frame and fixed-step methods. The counters fill during
 * warm-up too, so they are zeroed between the warm-up frames and the measured run. Afterwards the
 * raw ticks are divided by the number of casts or moves to give microseconds each.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Bench;

/// <summary>
/// Physics queries and character controllers on a greybox map of 500 boxes: per frame (one fixed step) 1,000 ray
/// casts and 200 sphere casts, and 24 controllers each moved once per fixed step.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";
    public string Description => "1000 rays + 200 sphere casts per frame on a 500-box map, 24 controllers: us per query and move, bytes per frame";

    private const int Boxes = 500;
    private const int Rays = 1000;
    private const int SphereCasts = 200;
    private const int Controllers = 24;
    private const float Dt = 0.02f;

    private sealed class Caster : Component
    {
        /// <summary>
        /// Run must fill both arrays with at least Rays entries before the first frame, because
        /// OnFrame indexes them without checking their length.
        /// </summary>
        public Vector3[] Origins = [];
        public Vector3[] Directions = [];
        public long RayTicks, SphereTicks;
        public int RayHits, SphereHits;

        protected override void OnFrame()
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < Rays; i++)
            {
                if (Physics.Raycast(Origins[i], Directions[i], out RaycastHit _, 50f)) RayHits++;
            }
            long middle = Stopwatch.GetTimestamp();
            for (int i = 0; i < SphereCasts; i++)
            {
                // The spheres reuse the first 200 ray origins and directions, with a shorter reach
                // of 30 instead of 50.
                if (Physics.SphereCast(Origins[i], 0.2f, Directions[i], out RaycastHit _, 30f)) SphereHits++;
            }
            long end = Stopwatch.GetTimestamp();
            RayTicks += middle - start;
            SphereTicks += end - middle;
        }
    }

    /// <summary>
    /// One instance is shared by all the walkers, so its totals cover every controller together.
    /// </summary>
    private sealed class Tally
    {
        public long MoveTicks;
        public int Moves;
    }

    private sealed class Walker : Component
    {
        public Tally Tally = null!;
        public Vector3 Heading;
        private CharacterController _controller = null!;
        private float _turnAt;
        private int _seed;

        protected override void OnStarted()
        {
            // The controller has to be on the object already, which is why Run adds it before the
            // Walker.
            _controller = GetComponent<CharacterController>()!;
            _seed = InstanceId;
        }

        protected override void OnFixedStep()
        {
            if (Time.TimeSinceStart >= _turnAt)
            {
                // The multiplication is meant to wrap. The unsigned shift then drops the sign, so
                // the remainder lies in 0 to 3599 and the angle in 0 to 359.9 degrees. A seed of 1
                // becomes 1103527590, shifted 4310654, remainder 1454, hence 145.4 degrees.
                _seed = _seed * 1103515245 + 12345;
                float angle = (_seed >>> 8) % 3600 / 10f * MathF.PI / 180f;
                Heading = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * 5f;
                _turnAt = Time.TimeSinceStart + 2f;
            }
            // The clock starts after the heading is chosen, so only the move itself is timed.
            long start = Stopwatch.GetTimestamp();
            // The downward 0.2 is per step, not per second, and brings a walker down from its
            // starting height during warm-up.
            _controller.Move(Heading * Time.DeltaTime + new Vector3(0, -0.2f, 0));
            Tally.MoveTicks += Stopwatch.GetTimestamp() - start;
            Tally.Moves++;
        }
    }

    public void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 500;
        // The fixed seed repeats the same layout on each run. Boxes, controllers and rays draw
        // from it in turn, so an extra draw anywhere shifts everything after it.
        var random = new Random(7);
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        var tally = new Tally();

        var floor = new SceneObject("floor");
        // The floor is 1 thick and centred at -0.5, so its top is at height 0, where the boxes
        // stand.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(120, 1, 120);
        for (int i = 0; i < Boxes; i++)
        {
            var box = new SceneObject("box " + i);
            var size = new Vector3(0.5f + random.NextSingle() * 3.5f, 0.5f + random.NextSingle() * 4f, 0.5f + random.NextSingle() * 3.5f);
            box.Transform.SetPositionAndRotation(
                new Vector3(random.NextSingle() * 100 - 50, size.Y / 2, random.NextSingle() * 100 - 50),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.PI));
            box.AddComponent<BoxCollider>().Size = size;
        }
        for (int i = 0; i < Controllers; i++)
        {
            var player = new SceneObject("controller " + i);
            // Boxes are less than 4.5 high, so a start at 6 is above their tops.
            player.Transform.Position = new Vector3(random.NextSingle() * 90 - 45, 6f, random.NextSingle() * 90 - 45);
            var cc = player.AddComponent<CharacterController>();
            cc.Center = new Vector3(0, 1, 0);
            player.AddComponent<Walker>().Tally = tally;
        }
        var caster = new SceneObject("caster").AddComponent<Caster>();
        caster.Origins = new Vector3[Rays];
        caster.Directions = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            caster.Origins[i] = new Vector3(random.NextSingle() * 100 - 50, 0.2f + random.NextSingle() * 3f, random.NextSingle() * 100 - 50);
            float angle = random.NextSingle() * MathF.Tau;
            // The horizontal part has length 1 before normalizing, so the vector cannot be zero;
            // its slope stays within 0.2 up or down.
            caster.Directions[i] = Vector3.Normalize(new Vector3(MathF.Cos(angle), random.NextSingle() * 0.4f - 0.2f, MathF.Sin(angle)));
        }

        engine.RunFrames(100, Dt);
        caster.RayTicks = caster.SphereTicks = 0;
        caster.RayHits = caster.SphereHits = 0;
        tally.MoveTicks = 0;
        tally.Moves = 0;

        var run = FrameRun.Measure(engine, frames, Dt);

        double us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"boxes               {Boxes}");
        Console.WriteLine($"frames              {frames} (one fixed step each)");
        Console.WriteLine($"us per frame        {run.Elapsed.TotalMicroseconds / frames:F0}");
        Console.WriteLine($"us per ray cast     {us(caster.RayTicks) / ((double)Rays * frames):F2}   ({100.0 * caster.RayHits / (Rays * frames):F0} % hit)");
        Console.WriteLine($"us per sphere cast  {us(caster.SphereTicks) / ((double)SphereCasts * frames):F2}   ({100.0 * caster.SphereHits / (SphereCasts * frames):F0} % hit)");
        Console.WriteLine($"us per move         {us(tally.MoveTicks) / Math.Max(1, tally.Moves):F2}   ({Controllers} controllers)");
        run.PrintAllocations();
    }
}
