using Furnish.Engine;

namespace Furnish.Engine.Tests.Core;

public class CodeWarmupTests
{
    private abstract class Shapes
    {
        public abstract double Area();
        public static T Pick<T>(T a, T b) => a;
        public int Twice(int n) => n * 2;
        public Func<int, int> Adder(int k) => n => n + k; // a nested closure class
        private sealed class Square : Shapes { public override double Area() => 1; }
    }

    private sealed class Box<T> { public T? Value { get; set; } }

    [Fact]
    public void The_methods_of_the_types_and_their_nested_ones_are_compiled_and_the_rest_left_to_their_calls()
    {
        var shapes = CodeWarmup.Start([typeof(Shapes)]);
        var box = CodeWarmup.Start([typeof(Box<>)]);
        // An instantiation the caller names is compiled; an open one is left.
        var pick = typeof(Shapes).GetMethod(nameof(Shapes.Pick))!;
        var picks = CodeWarmup.Start([], [pick.MakeGenericMethod(typeof(int)), pick.MakeGenericMethod(typeof(string)), pick]);
        Assert.True(Task.WaitAll([shapes, box, picks], TimeSpan.FromSeconds(30)));
        Assert.Equal(2, picks.Result);
        // Twice, Adder and the constructor; Square's Area and constructor; the closure's method and constructor.
        // Not the abstract Area, the generic Pick, nor anything of the open generic box.
        Assert.Equal(7, shapes.Result);
        Assert.Equal(0, box.Result);
    }
}
