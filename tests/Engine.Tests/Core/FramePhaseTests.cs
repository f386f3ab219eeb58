/*
 * Checks the order in which one world step runs its modules' phases and the component hooks.
 * NoteModule and HookNotes append to the same list, so a single comparison of that list covers how
 * the two interleave. The two tests that step the world compare the notes left behind, while the
 * navigation test reads the module lists directly and needs no step.
 */
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Navigation;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Engine.Tests.Core;

public class FramePhaseTests
{
    /// <summary>Notes each phase it runs in; can make another module join while it runs.</summary>
    private sealed class NoteModule(string name, List<string> notes, FramePhase phases, int order = 0) : IWorldModule
    {
        /// <summary>
        /// Runs after the note is written, so a module's own entry stands before whatever the
        /// action causes.
        /// </summary>
        public Action? DuringRun;
        public FramePhase Phases => phases;
        public int Order => order;

        public void Run(FramePhase phase, float dt)
        {
            notes.Add($"{name}:{phase}");
            DuringRun?.Invoke();
        }
    }

    /// <summary>Notes the component hooks among the modules' phases.</summary>
    private sealed class HookNotes : Component
    {
        public List<string> Notes = null!;
        protected override void OnFirstFrame() => Notes.Add("first frame");
        protected override void OnPhysicsStep() => Notes.Add("step hook");
        protected override void OnFrame() => Notes.Add("frame hook");
        protected override void OnLateFrame() => Notes.Add("late hook");
    }

    [Fact]
    public void Modules_run_in_their_declared_phases_by_order_around_the_component_hooks()
    {
        using var world = TestWorlds.Create();
        var notes = new List<string>();
        var all = FramePhase.NetworkReceive | FramePhase.Input | FramePhase.BeforeSteps | FramePhase.Step | FramePhase.AfterStep |
            FramePhase.Late | FramePhase.NetworkSend;
        world.AddModule(new NoteModule("b", notes, all, order: 5));
        world.AddModule(new NoteModule("a", notes, all, order: -5));
        // Declares Late alone, so c must be missing from the other phases as well as last in this
        // one.
        world.AddModule(new NoteModule("c", notes, FramePhase.Late, order: 5)); // same order as b: joined later, runs later
        world.CreateObject("o").AddComponent<HookNotes>().Notes = notes;
        world.MainLoop.Post(() => notes.Add("posted"));
        notes.Clear();

        // Exactly one fixed step of time, so the step hook and the three step phases each appear
        // once per module.
        world.Step(world.FixedStep);

        Assert.Equal(
        [
            "posted", "a:NetworkReceive", "b:NetworkReceive", "first frame", "a:Input", "b:Input", "a:BeforeSteps", "b:BeforeSteps",
            "step hook", "a:Step", "b:Step", "a:AfterStep", "b:AfterStep",
            "frame hook", "late hook", "a:Late", "b:Late", "c:Late", "a:NetworkSend", "b:NetworkSend",
        ], notes);
    }

    [Fact]
    public void A_module_that_joins_during_a_phase_takes_part_from_its_next_run()
    {
        using var world = TestWorlds.Create();
        var notes = new List<string>();
        var first = new NoteModule("first", notes, FramePhase.Step);
        first.DuringRun = () =>
        {
            // Cleared first, or the second step would add another module.
            first.DuringRun = null;
            // Order -1 sorts it ahead of the running module. It still misses the first step and
            // then leads the second, which gives first, late joiner, first.
            world.AddModule(new NoteModule("late joiner", notes, FramePhase.Step, order: -1));
        };
        world.AddModule(first);

        // The half step left over is too short to run a third.
        world.Step(world.FixedStep * 2.5f); // two steps

        Assert.Equal(["first:Step", "late joiner:Step", "first:Step"], notes);
    }

    [Fact]
    public void Navigation_moves_its_agents_in_the_step_phase_just_before_the_physics_world()
    {
        using var world = TestWorlds.Create();
        var nav = NavigationWorld.Of(world); // joins after the physics world it stands on
        var step = world.ModulesIn(FramePhase.Step);
        Assert.Equal(2, step.Count);
        Assert.Same(nav, step[0]);
        Assert.Same(PhysicsWorld.Of(world), step[1]);
        Assert.Equal([PhysicsWorld.Of(world)], world.ModulesIn(FramePhase.AfterStep));
    }
}
