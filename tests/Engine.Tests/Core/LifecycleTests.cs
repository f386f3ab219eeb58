/*
 * Checks when components get their hooks, and what becomes of routines, delayed calls and lookups
 * as objects are switched off, destroyed or changed. Most tests build a small world, put a
 * Recorder on its objects, step by fixed amounts of time and compare either the shared journal or
 * plain counters. The journal is reached through a static field, which the constructor sets and
 * Dispose clears around each test. Small private components such as Spawner, Probe and Thrower act
 * from inside a hook where a test needs something to happen in the middle of a frame.
 */
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly List<string> _journal = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty journal.
    /// The field is static because scene loading creates the recorders itself and the test has no
    /// chance to hand them a list.
    /// </summary>
    public LifecycleTests() => Recorder.Journal = _journal;

    /// <summary>
    /// With null here a Recorder drops its notes instead of writing to a finished test's list.
    /// </summary>
    public void Dispose() => Recorder.Journal = null;

    private const string TwoObjects = """
        objects:
          - name: A
            components:
              - type: Recorder
          - name: B
            active: false
            components:
              - type: Recorder
        """;

    /// <summary>
    /// B gets its editing hook although it is inactive, but creation waits until it is first
    /// switched on. That then happens inside SetActive itself, with no step in between.
    /// </summary>
    [Fact]
    public void Loaded_scene_runs_edited_for_all_then_creation_in_file_order_and_inactive_objects_wait()
    {
        using var world = TestWorlds.WithScenes(("s", TwoObjects));
        world.LoadSceneNow("s");
        Assert.Equal(["A.edited", "B.edited", "A.created", "A.enabled"], _journal);

        _journal.Clear();
        world.Step(0.02f);
        Assert.Equal(["A.first", "A.step", "A.frame", "A.late"], _journal);

        _journal.Clear();
        world.Find("A")!.Transform.Children.ToString(); // no-op read
        var b = world.Roots.Single(o => o.Name == "B");
        b.SetActive(true);
        Assert.Equal(["B.created", "B.enabled"], _journal);

        _journal.Clear();
        b.SetActive(false);
        b.SetActive(true);
        Assert.Equal(["B.disabled", "B.enabled"], _journal); // created only once
    }

    /// <summary>
    /// InheritedRecorder overrides nothing itself, so its entries appear only if hooks overridden
    /// further up the class chain are found. The Inert components on both sides of it must neither
    /// add entries nor disturb its turn.
    /// </summary>
    [Fact]
    public void Hooks_inherited_from_a_base_class_run_and_a_component_without_hooks_changes_nothing()
    {
        const string yaml = """
            objects:
              - name: A
                components:
                  - type: Inert
                  - type: InheritedRecorder
                  - type: Inert
            """;
        using var world = TestWorlds.WithScenes(("s", yaml));
        world.LoadSceneNow("s");
        world.Step(0.02f);
        var a = world.Find("A")!;
        // Switching off first puts A.disabled in the journal before the removal, and destroying
        // the inactive object must not write it a second time.
        a.SetActive(false);
        world.DestroyImmediate(a);
        Assert.Equal(["A.edited", "A.created", "A.enabled", "A.first", "A.step", "A.frame", "A.late", "A.disabled", "A.destroyed"], _journal);
    }

    /// <summary>
    /// Parent's editing hook switches Mesh on while the scene is still loading. Mesh must not be
    /// created on the spot: its creation comes after all editing hooks, between Parent and Other,
    /// where the file places it.
    /// </summary>
    [Fact]
    public void Object_switched_on_in_the_editing_step_is_created_in_the_creation_pass_in_file_order()
    {
        const string yaml = """
            objects:
              - name: Parent
                components:
                  - type: ActivatorOnEdit
                children:
                  - name: Mesh
                    active: false
                    components:
                      - type: Recorder
              - name: Other
                components:
                  - type: Recorder
            """;
        using var world = TestWorlds.WithScenes(("s", yaml));
        world.LoadSceneNow("s");
        Assert.Equal(["Parent.edited", "Mesh.edited", "Other.edited", "Parent.created", "Parent.enabled", "Mesh.created", "Mesh.enabled", "Other.created", "Other.enabled"], _journal);
    }

    /// <summary>
    /// Reader stands before Late in the file and reads the label in its own creation hook. Binding
    /// objects one at a time, each just before its creation, would leave the reference or the label
    /// unset at that moment.
    /// </summary>
    [Fact]
    public void Every_object_is_bound_before_the_first_creation_hook()
    {
        const string yaml = """
            objects:
              - name: Reader
                components:
                  - type: ReferenceReader
                    other: { ref: Late }
              - name: Late
                components:
                  - type: Recorder
                    label: bound-value
            """;
        using var world = TestWorlds.WithScenes(("s", yaml));
        world.LoadSceneNow("s");
        Assert.Equal("bound-value", world.Find("Reader")!.GetComponent<ReferenceReader>()!.seen);
    }

    /// <summary>
    /// Made in the first of three physics steps, the child gets its first-frame hook, then steps
    /// two and three, then the frame. Made in the frame hook, it misses that frame's own hook but
    /// still gets the late one, and the next call to Step brings three steps, a frame and a late
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "child.first", "child.step", "child.step", "child.frame", "child.late" })]
    [InlineData(false, new[] { "child.first", "child.late", "child.step", "child.step", "child.step", "child.frame", "child.late" })]
    public void Component_created_mid_frame_gets_its_first_frame_hook_before_anything_else(bool duringStep, string[] expected)
    {
        using var world = TestWorlds.Create();
        var spawner = world.CreateObject("host").AddComponent<Spawner>();
        spawner.duringStep = duringStep;
        world.Step(0.06f); // three physics steps, then the frame
        if (!duringStep) world.Step(0.06f);
        Assert.NotNull(spawner.made);
        // Skips what the child noted while it was being created, so the comparison starts at its
        // first-frame hook.
        Assert.Equal(expected, _journal.SkipWhile(j => j != "child.first"));
    }

    private sealed class Spawner : Component
    {
        public Recorder? made;
        public bool duringStep;

        protected override void OnPhysicsStep()
        {
            if (duringStep) Make();
        }

        protected override void OnFrame()
        {
            if (!duringStep) Make();
        }

        private void Make()
        {
            // The hooks come again in later steps and frames, and without this check each would
            // make another child and mix its entries into the journal.
            if (made is not null) return;
            made = World.CreateObject("child").AddComponent<Recorder>();
        }
    }

    /// <summary>
    /// Everything is scheduled 0.5 s ahead. The frozen run of 120 frames at 0.02 s would cover 2.4
    /// s, so anything still counting unscaled time would show up. After the scale returns to 1, 30
    /// frames give 0.6 s, enough for each to happen once.
    /// </summary>
    [Fact]
    public void Time_scale_zero_freezes_steps_routines_calls_and_delayed_destruction_but_frames_run()
    {
        using var world = TestWorlds.Create();
        var obj = world.CreateObject("obj");
        var rec = obj.AddComponent<Recorder>();
        var victim = world.CreateObject("victim");
        int calls = 0, routineSteps = 0;
        world.Step(0.02f);
        rec.CallLater("later", 0.5f, () => calls++);
        rec.StartRoutine("r", Ticker(() => routineSteps++, 0.5f));
        world.Destroy(victim, 0.5f);
        int stepsBefore = rec.steps;
        double timeBefore = world.TimeD;

        world.TimeScale = 0f;
        world.Run(120, 0.02f);
        Assert.Equal(stepsBefore, rec.steps);
        // The recorder starts this value at -1, so zero proves that a frame ran and was given no
        // time.
        Assert.Equal(0f, rec.lastDelta);
        Assert.True(rec.frames >= 120);
        Assert.Equal(timeBefore, world.TimeD);
        Assert.Equal(0, calls);
        Assert.Equal(0, routineSteps);
        Assert.True(victim.Exists());

        world.TimeScale = 1f;
        world.Run(30, 0.02f);
        Assert.Equal(1, calls);
        Assert.Equal(1, routineSteps);
        Assert.False(victim.Exists());
        Assert.True(rec.steps > stepsBefore);
    }

    /// <summary>
    /// Waits once, acts once and ends, so a count of 1 means the wait ran out and the routine was
    /// not started over.
    /// </summary>
    private static System.Collections.IEnumerator Ticker(Action a, float wait)
    {
        yield return Wait.Seconds(wait);
        a();
    }

    /// <summary>
    /// The probe destroys its target in the frame hook and looks it up at once, which must still
    /// succeed. After the step the same reference is not null, yet it no longer exists and no
    /// lookup returns it.
    /// </summary>
    [Fact]
    public void Destroyed_object_is_found_until_the_end_of_the_frame_then_counts_as_none()
    {
        using var world = TestWorlds.Create();
        var enemy = world.CreateObject("enemy");
        enemy.Tag = "enemy";
        var killer = world.CreateObject("killer").AddComponent<Probe>();
        killer.target = enemy;
        world.Step(0.016f);
        Assert.True(killer.foundAfterDestroy);
        Assert.True(enemy.IsMarkedForDestroy);
        Assert.False(enemy.Exists());
        Assert.Null(world.FindWithTag("enemy"));
        Assert.Equal(0, world.CountWithTag("enemy"));
    }

    private sealed class Probe : Component
    {
        public SceneObject? target;
        public bool foundAfterDestroy;
        protected override void OnFrame()
        {
            // Leaves a target that is gone or already marked alone, so a later frame cannot
            // overwrite the recorded result.
            if (!target.Exists() || target!.IsMarkedForDestroy) return;
            World.Destroy(target);
            foundAfterDestroy = World.FindWithTag("enemy") == target && target.Exists();
        }
    }

    /// <summary>
    /// The two kinds of scheduled work differ: a routine is ended by deactivation and does not come
    /// back, while a call stays pending and runs when the object returns.
    /// </summary>
    [Fact]
    public void Deactivation_ends_routines_but_delayed_calls_wait_for_the_object_and_run_once_on_its_return()
    {
        using var world = TestWorlds.Create();
        var obj = world.CreateObject("obj");
        var rec = obj.AddComponent<Recorder>();
        int ticks = 0, calls = 0, later = 0;
        rec.StartRoutine("loop", Loop(() => ticks++));
        rec.CallRepeating("rep", 0f, 0.1f, () => calls++);
        world.Run(10, 0.05f);
        Assert.True(ticks > 0 && calls > 0);
        // The counts at the moment of deactivation, which the later checks are measured against.
        int t = ticks, c = calls;

        rec.CallLater("later", 0.2f, () => later++);
        obj.SetActive(false);
        world.Run(20, 0.05f); // 1 s away: both calls fall due meanwhile and are held
        Assert.Equal(c, calls);
        Assert.Equal(0, later);
        Assert.True(rec.IsCallPending("rep") && rec.IsCallPending("later"));

        obj.SetActive(true);
        world.Run(1, 0.05f);
        Assert.Equal(c + 1, calls); // once, not once per missed period
        Assert.Equal(1, later);
        world.Run(10, 0.05f);
        // Ten frames of 0.05 s are 0.5 s, which makes five periods of 0.1 s on top of the one held
        // call.
        Assert.Equal(c + 1 + 5, calls); // the period goes on from the return
        Assert.Equal(1, later);
        Assert.Equal(t, ticks);
        Assert.False(rec.IsRoutineRunning("loop"));

        world.Destroy(obj);
        world.Run(1, 0.05f);
        Assert.False(rec.IsCallPending("rep"));
    }

    [Fact]
    public void What_a_child_or_a_lone_component_scheduled_ends_with_it()
    {
        // Only calls on one object, only a routine on a child, a call on a component removed alone: each ends with what
        // owns it, while the objects next to them, which scheduled nothing, come and go.
        using var world = TestWorlds.Create();
        var unit = world.CreateObject("unit");
        var caller = unit.AddComponent<Recorder>();
        var arm = world.CreateObject("arm");
        // Makes arm part of unit, so destroying unit later takes arm with it.
        arm.Transform.SetParent(unit.Transform);
        var looper = arm.AddComponent<Recorder>();
        var spare = world.CreateObject("spare").AddComponent<Recorder>();
        int calls = 0, ticks = 0, spareCalls = 0;
        world.Step(0.05f);
        caller.CallRepeating("tick", 0f, 0.1f, () => calls++);
        looper.StartRoutine("loop", Loop(() => ticks++));
        spare.CallRepeating("tock", 0f, 0.1f, () => spareCalls++);
        world.Run(4, 0.05f);
        Assert.True(calls > 0 && ticks > 0 && spareCalls > 0);

        arm.SetActive(false);
        world.Run(2, 0.05f);
        Assert.False(looper.IsRoutineRunning("loop"));
        // Removes the component alone. Its object stays in the world, so the pending call has to
        // end with the component and not with the object.
        world.RemoveComponent(spare);
        world.Destroy(world.CreateObject("bystander"));
        world.Run(1, 0.05f);
        Assert.False(spare.IsCallPending("tock"));
        world.Destroy(unit);
        world.Run(1, 0.05f);
        // Taken once all the owners are gone. Ten more frames, 0.5 s or five periods, must leave
        // the three counts as they are.
        int c = calls, t = ticks, s = spareCalls;
        world.Run(10, 0.05f);
        Assert.False(caller.IsCallPending("tick"));
        Assert.Equal((c, t, s), (calls, ticks, spareCalls));
    }

    [Fact]
    public void Delayed_calls_made_after_others_ran_or_were_cancelled_keep_their_own_delay_name_and_owner()
    {
        using var world = TestWorlds.WithScenes(("s", "objects: []"));
        world.LoadSceneNow("s");
        var away = world.CreateObject("away");
        var gone = away.AddComponent<Recorder>();
        var rec = world.CreateObject("obj").AddComponent<Recorder>();
        world.Step(0.05f);
        int stale = 0, fresh = 0, repeats = 0;
        // One call held while its object is inactive and then cancelled, one cancelled before it fell due, one run:
        // the calls made next may reuse what they left.
        gone.CallLater("held", 0.05f, () => stale++);
        away.SetActive(false);
        // Runs 0.15 s, past the 0.05 s delay, so the call is due and held when it is cancelled
        // rather than still waiting for its time.
        world.Run(3, 0.05f);
        gone.CancelCalls();
        rec.CallLater("cancelled", 0.05f, () => stale++);
        rec.CancelCalls("cancelled");
        rec.CallLater("ran", 0f, () => { });
        world.Run(2, 0.05f);

        // Due at 0.2 s, while the repeating call is due at 0.1 s and 0.2 s. After three frames
        // (0.15 s) this one is still pending, and after five (0.25 s) it has run once and the
        // other twice.
        rec.CallLater("next", 0.2f, () => fresh++);
        rec.CallRepeating("again", 0.1f, 0.1f, () => repeats++);
        // If an entry is reused, the new call must not make the old owner appear to have one
        // pending.
        Assert.False(gone.IsCallPending("held"));
        world.Run(3, 0.05f); // 0.15 s: not yet due
        Assert.Equal(0, fresh);
        Assert.True(rec.IsCallPending("next"));
        world.Run(2, 0.05f);
        Assert.Equal(1, fresh);
        Assert.False(rec.IsCallPending("next"));
        Assert.Equal(0, stale);
        Assert.Equal(2, repeats);
        Assert.True(rec.IsCallPending("again"));
    }

    [Fact]
    public void Calls_pending_at_new_highs_one_more_at_a_time_are_made_a_batch_at_a_time()
    {
        // A crowd where one more unit is dying every frame than ever before: each frame has a new high of calls pending
        // at once. Made one by one, every such frame allocated; made a quarter more at a time, few do.
        using var world = TestWorlds.WithScenes(("s", "objects: []"));
        world.LoadSceneNow("s");
        var rec = world.CreateObject("obj").AddComponent<Recorder>();
        world.Step(0.05f);
        // Created before the measuring starts, so the bytes counted in the loop come from
        // scheduling and not from the delegate.
        Action nothing = () => { };
        int allocating = 0;
        for (int i = 0; i < 200; i++)
        {
            // Counted for this thread alone, so tests running on other threads do not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Falls due after 100 s, far beyond this test, so each pass adds one to the number
            // pending.
            rec.CallLater("removal", 100f, nothing);
            if (GC.GetAllocatedBytesForCurrentThread() != before) allocating++;
        }
        // At least one allocation shows that the measurement notices growth. Growing by a quarter,
        // going from 100 to 200 takes only four enlargements (125, 156, 195, 244), so 20 leaves
        // ample room.
        Assert.InRange(allocating, 1, 20);
        // The calls still run as ever once due.
        int ran = 0;
        // All three share a name and all three must run: a new call does not replace a pending one
        // of the same name.
        for (int i = 0; i < 3; i++) rec.CallLater("soon", 0f, () => ran++);
        world.Step(0.05f);
        Assert.Equal(3, ran);
    }

    /// <summary>
    /// Acts before it first yields, so the action runs once as the routine starts and then once a
    /// frame until something ends it.
    /// </summary>
    private static System.Collections.IEnumerator Loop(Action a)
    {
        while (true)
        {
            a();
            yield return null;
        }
    }

    [Fact]
    public void Routine_stopped_by_name_and_disabled_component_keeps_its_routines()
    {
        using var world = TestWorlds.Create();
        var rec = world.CreateObject("obj").AddComponent<Recorder>();
        int ticks = 0;
        rec.StartRoutine("loop", Loop(() => ticks++));
        rec.Enabled = false; // routines belong to the object, not the component's enabled flag
        world.Run(3, 0.02f);
        Assert.Equal(4, ticks); // once at start, then once a frame
        rec.StopRoutine("loop");
        world.Run(3, 0.02f);
        Assert.Equal(4, ticks);
    }

    /// <summary>
    /// An object counts as inactive here through its parent too: e3 is never switched off itself,
    /// yet it vanishes from both tag and name lookups once its parent is.
    /// </summary>
    [Fact]
    public void Tag_and_name_lookups_skip_inactive_objects_and_keep_scene_order()
    {
        using var world = TestWorlds.Create();
        var first = world.CreateObject("e1");
        var second = world.CreateObject("e2");
        var third = world.CreateObject("e3");
        // Tagged out of creation order on purpose, so the lookup cannot pass by returning objects
        // in the order they were tagged.
        foreach (var o in new[] { third, first, second }) o.Tag = "enemy";
        Assert.Equal([first, second, third], world.FindAllWithTag("enemy"));
        first.SetActive(false);
        Assert.Equal(second, world.FindWithTag("enemy"));
        var parent = world.CreateObject("parent");
        third.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        Assert.Equal([second], world.FindAllWithTag("enemy"));
        Assert.Null(world.Find("e3"));
        Assert.Equal(1, world.CountWithTag("enemy"));
    }

    /// <summary>
    /// Each unit carries three children that share one name, so removing a unit must also take its
    /// whole tree out of the name lookup. The first bone found then shows which unit now comes
    /// first.
    /// </summary>
    [Fact]
    public void Lookups_forget_removed_trees_at_once_and_keep_order_for_what_comes_and_changes_after()
    {
        using var world = TestWorlds.Create();
        SceneObject Unit(string name)
        {
            var u = world.CreateObject(name);
            u.Tag = "enemy";
            for (int i = 0; i < 3; i++) world.CreateObject("bone", u.Transform);
            return u;
        }
        var units = new[] { Unit("u0"), Unit("u1"), Unit("u2"), Unit("u3"), Unit("u4") };

        world.Destroy(units[1]);
        world.Destroy(units[3]);
        // Gone at once, without a step, unlike the two units above it that are only marked.
        world.DestroyImmediate(units[0]);
        Assert.Equal([units[1], units[2], units[3], units[4]], world.FindAllWithTag("enemy")); // marked: found until the frame ends
        world.Step(0.02f);
        Assert.Equal([units[2], units[4]], world.FindAllWithTag("enemy"));
        Assert.Same(units[2].Transform.GetChild(0).Object, world.Find("bone"));
        world.Destroy(units[2]);
        world.Step(0.02f);
        Assert.Same(units[4].Transform.GetChild(0).Object, world.Find("bone"));
        // From here on this slot holds u4, since u2 is gone; the checks below that use it are
        // about u4.
        units[2] = units[4];

        var late = Unit("u3");
        units[2].Tag = "ally";
        // Renaming has to move the object from one name's list to the other's, just as the tag
        // change above does for tags.
        late.Transform.GetChild(0).Object.Name = "bone2";
        Assert.Equal([late], world.FindAllWithTag("enemy"));
        Assert.Equal(1, world.CountWithTag("enemy"));
        Assert.Same(late.Transform.GetChild(0).Object, world.Find("bone2"));
        units[2].Tag = "enemy";
        Assert.Equal([units[2], late], world.FindAllWithTag("enemy")); // back in its place by creation order
    }

    /// <summary>
    /// Makes random changes and compares each list with one worked out from scratch. The list of
    /// all objects ever made keeps the removed ones, so the expected result comes from filtering it
    /// by IsRemoved and sorting by Order. The fixed seed makes a failing run repeatable.
    /// </summary>
    [Fact]
    public void The_name_and_tag_lists_hold_exactly_the_objects_in_the_world_in_order_through_removals_in_batches()
    {
        using var world = TestWorlds.Create();
        var rng = new Random(5);
        var all = new List<SceneObject>();
        string[] tags = ["Untagged", "a", "b"], names = ["x", "y", "z"];
        SceneObject Make()
        {
            var parent = all.Count > 0 && rng.Next(3) == 0 ? all[rng.Next(all.Count)] : null;
            // A parent that is gone or on its way out is not used; the new object becomes a root
            // instead.
            if (parent is { IsRemoved: true } or { IsMarkedForDestroy: true }) parent = null;
            var o = world.CreateObject(names[rng.Next(3)], parent?.Transform);
            o.Tag = tags[rng.Next(3)];
            all.Add(o);
            return o;
        }
        for (int i = 0; i < 60; i++) Make();

        for (int round = 0; round < 40; round++)
        {
            for (int k = rng.Next(6); k > 0; k--)
            {
                var o = all[rng.Next(all.Count)];
                if (o.IsRemoved) continue;
                switch (rng.Next(5))
                {
                    case 0: world.Destroy(o); break;
                    case 1: world.DestroyImmediate(o); break;
                    case 2: o.Tag = tags[rng.Next(3)]; break;
                    case 3: o.Name = names[rng.Next(3)]; break;
                    default: Make(); break;
                }
            }
            // Steps in about half the rounds, so marked objects can pile up over several rounds
            // and leave together. Until then they are not removed and the lists must still hold
            // them.
            if (rng.Next(2) == 0) world.Step(0.02f);
            foreach (var (key, run) in tags.Select(t => (t, world.Index.WithTag(t))).Concat(names.Select(n => (n, world.Index.WithName(n)))))
            {
                bool byTag = tags.Contains(key);
                var expected = all.Where(o => !o.IsRemoved && (byTag ? o.Tag : o.Name) == key).OrderBy(o => o.Order).ToList();
                var held = new List<SceneObject>();
                // A missing list counts as empty, which is correct when no object carries that
                // name or tag.
                for (int i = 0; i < (run?.Count ?? 0); i++) held.Add(run![i]);
                Assert.Equal(expected, held);
            }
        }
    }

    /// <summary>
    /// Removal waits for the end of the frame, so the component still gets its frame and late hooks
    /// before it is disabled and destroyed.
    /// </summary>
    [Fact]
    public void Removing_a_single_component_leaves_the_object()
    {
        using var world = TestWorlds.Create();
        var obj = world.CreateObject("obj");
        var rec = obj.AddComponent<Recorder>();
        world.Step(0.02f);
        _journal.Clear();
        world.RemoveComponent(rec);
        Assert.True(rec.Exists());
        world.Step(0.02f);
        Assert.False(rec.Exists());
        Assert.True(obj.Exists());
        Assert.Null(obj.GetComponent<Recorder>());
        // Physics steps are left out, so the check does not depend on how many fell into this
        // frame.
        Assert.Equal(["obj.frame", "obj.late", "obj.disabled", "obj.destroyed"], _journal.Where(j => !j.EndsWith(".step")));
    }

    [Fact]
    public void A_component_removed_from_another_ones_removal_hook_goes_in_the_same_pass()
    {
        // A weapon that, as it is removed, removes the sight fitted to it: both go at the end of the same frame.
        using var world = TestWorlds.Create();
        var obj = world.CreateObject("soldier");
        var sight = obj.AddComponent<Recorder>();
        var weapon = obj.AddComponent<RemovesOnDestroy>();
        weapon.Other = sight;
        world.Step(0.02f);
        world.RemoveComponent(weapon);
        // A single step follows the removal, so the sight cannot be left over for the next frame's
        // pass.
        world.Step(0.02f);
        Assert.False(weapon.Exists());
        Assert.False(sight.Exists());
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.True(obj.Exists());
    }

    private sealed class RemovesOnDestroy : Component
    {
        public Component? Other;
        protected override void OnDestroyed() => World.RemoveComponent(Other);
    }

    /// <summary>
    /// The failing object is created first, so the good one counts both frames only if the error
    /// does not cut the round of hooks short. The log must name the component, the hook, the object
    /// and the message.
    /// </summary>
    [Fact]
    public void Failing_hook_is_logged_and_the_frame_goes_on()
    {
        using var world = TestWorlds.Create();
        world.CreateObject("bad").AddComponent<Thrower>();
        var rec = world.CreateObject("good").AddComponent<Recorder>();
        world.Run(2, 0.02f);
        Assert.Equal(2, rec.frames);
        Assert.Contains(world.Log.Errors, l => l.Contains("Thrower.Frame on 'bad'") && l.Contains("boom"));
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
