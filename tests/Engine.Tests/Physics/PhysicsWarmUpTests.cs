using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Engine.Tests.Physics;

public class PhysicsWarmUpTests
{
    [Fact]
    public void The_library_types_compiled_ahead_are_there_with_code_to_compile()
    {
        // Renamed in a later version of the library, they would be skipped without a word and the first load would
        // compile them again: this says so instead.
        foreach (var name in PhysicsWarmUp.TypeNames)
        {
            var type = typeof(Jitter2.World).Assembly.GetType(name);
            Assert.True(type is not null, $"'{name}' is not in the physics library");
            Assert.Contains(type.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static |
                System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly),
                m => m.GetMethodBody() is not null);
        }
    }

    [Fact]
    public void The_engines_own_methods_compiled_ahead_are_found()
    {
        // The engine's accessors renamed, or the framework's stack without the method, would go back to compiling on
        // the loading thread without a word. The stack's private growth is the framework's own and may go.
        var own = PhysicsWarmUp.OwnMethods();
        Assert.All(own[..3], m => Assert.NotNull(m));
    }
}
