namespace Ravelmoor.Engine.Scenes;

/// <summary>
/// The values scene data may give a number or vector field (each part of a vector): a value outside is a load error
/// naming the field. Every number bound from scene data must also be finite, marked or not.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;

    /// <summary>The minimum itself is refused (a mass of 0).</summary>
    public bool AboveMin { get; init; }

    public bool Holds(double v) => (AboveMin ? v > Min : v >= Min) && v <= Max;

    public string Describe() => AboveMin ? $"above {Min} and at most {Max}" : $"from {Min} to {Max}";
}

/// <summary>Scene data may give this enumeration a number that is none of its members (it stands for "no such thing");
/// other enumerations take only their members.</summary>
[AttributeUsage(AttributeTargets.Enum)]
public sealed class SceneOpenEnumAttribute : Attribute;
