using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Navigation;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Engine.Bench;

/// <summary>
/// Physics and navigation cost per frame of soldiers on an open level: box bodies (rotation locked, on gravity) walked
/// by agents. In the open level most soldiers walk to points nearby and rest there a moment, and every fourth chases
/// another soldier, setting its destination each frame as the soldiers' approach does. In the melee, everyone chases
/// one of eight soldiers that stand still in the middle and stops within reach, so bodies crowd and touch. 60 frames per second, so
/// about five physics steps in six frames.
/// </summary>
internal static class PhysicsBench
{
    private const float FrameTime = 1f / 60f;

    /// <summary>Most soldiers walk to random points up to 12 units away and rest a moment there; every fourth chases another soldier,
    /// setting its destination each frame, and stops for a moment once within reach.</summary>
    private sealed class Walker : Component
    {
        public NavAgent? agent;
        public Walker[]? all;
        public bool chaser;
        public Walker[]? targets;
        public float half;
        private Transform? _target;
        private float _resumeAt;

        protected override void OnFrame()
        {
            if (agent is null || all is null) return;
            if (agent.isStopped)
            {
                if (Time < _resumeAt) return;
                agent.isStopped = false;
                _target = null;
                if (!chaser)
                {
                    var p = Transform.Position;
                    agent.SetDestination(new Vector3(Math.Clamp(p.X + World.Random.Range(-12f, 12f), -half, half), 0,
                        Math.Clamp(p.Z + World.Random.Range(-12f, 12f), -half, half)));
                }
            }
            if (chaser)
            {
                var pool = targets ?? all;
                _target ??= pool[World.Random.Range(0, pool.Length)].Transform;
                if (_target == Transform || Vector3.DistanceSquared(_target.Position, Transform.Position) <= 4f) Rest();
                else agent.SetDestination(_target.Position);
            }
            else if (!agent.HasPath || agent.RemainingDistance < 0.5f)
            {
                Rest();
            }
        }

        private void Rest()
        {
            agent!.isStopped = true;
            _resumeAt = Time + 1f;
        }
    }

    public static string Run()
    {
        var results = new List<string>();
        foreach (int n in new[] { 100, 400, 1000 })
            results.Add(Report("soldiers", n, melee: false));
        results.Add(Report("melee", 400, melee: true));
        return string.Join(' ', results);
    }

    private static string Report(string name, int n, bool melee)
    {
        var r = Measure(n, melee, warmupFrames: 1500, frames: 1200);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name} {n,5}: {r.Ms:F3} ms/frame, {r.Bytes:F1} bytes/frame allocated; {r.Steps:F2} physics steps/frame, {r.Pairs:F0} touching pairs/step, {r.Searches:F2} path searches/frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name} {n,5}: per frame: agents {r.Agents:F3} ms, sync {r.Sync:F3} ms, Jitter2 {r.Solve:F3} ms, contacts {r.Contacts:F3} ms"));
        return string.Create(CultureInfo.InvariantCulture, $"{name}{n}_ms={r.Ms:F3} {name}{n}_bytes={r.Bytes:F1}");
    }

    private readonly record struct Figures(double Ms, double Bytes, double Steps, double Pairs, double Searches,
        double Agents, double Sync, double Solve, double Contacts);

    private static Figures Measure(int soldiers, bool melee, int warmupFrames, int frames)
    {
        using var world = new World(new WorldOptions { LogToConsole = false, LogToFile = false, RandomSeed = 7 });
        float side = MathF.Ceiling(MathF.Sqrt(soldiers)) * 3f + 20f;
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(side, 1, side);

        var walkers = new Walker[soldiers];
        int perRow = (int)MathF.Ceiling(MathF.Sqrt(soldiers));
        for (int i = 0; i < soldiers; i++)
        {
            var o = world.CreateObject("soldier" + i);
            o.Transform.Position = new Vector3((i % perRow - perRow / 2f) * 3f, 0, (i / perRow - perRow / 2f) * 3f);
            var box = o.AddComponent<BoxCollider>();
            box.size = new Vector3(0.8f, 2f, 0.8f);
            box.center = new Vector3(0, 1, 0);
            var rb = o.AddComponent<Rigidbody>();
            rb.mass = 70f;
            rb.freezeRotation = true;
            var agent = o.AddComponent<NavAgent>();
            var walker = o.AddComponent<Walker>();
            walker.agent = agent;
            walker.chaser = i % 4 == 0;
            walker.half = side * 0.5f - 2f;
            walkers[i] = walker;
        }
        var targets = melee ? walkers[..8] : null;
        if (targets is not null)
            for (int i = 0; i < targets.Length; i++)
                targets[i].Transform.Position = new Vector3(MathF.Cos(i * MathF.PI / 4f) * 6f, 0, MathF.Sin(i * MathF.PI / 4f) * 6f);
        foreach (var w in walkers)
        {
            w.all = walkers;
            if (!melee) continue;
            if (Array.IndexOf(targets!, w) >= 0) w.agent!.isStopped = true;
            else { w.chaser = true; w.targets = targets; }
        }
        if (melee) foreach (var t in targets!) t.Enabled = false;

        var physics = world.Physics();
        var nav = NavigationWorld.Of(world);
        world.Run(warmupFrames, FrameTime);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long steps0 = physics.StepCount, searches0 = nav.SearchCount;
        physics.Profile.Reset();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        world.Run(frames, FrameTime);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var p = physics.Profile;
        long steps = physics.StepCount - steps0;
        return new Figures(sw.Elapsed.TotalMilliseconds / frames, (double)bytes / frames, (double)steps / frames,
            (double)p.Pairs / steps, (double)(nav.SearchCount - searches0) / frames,
            p.AgentsMs / frames, p.SyncMs / frames, p.SolveMs / frames, p.ContactsMs / frames);
    }
}
