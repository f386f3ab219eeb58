/*
 * Types that the scene tests name in their YAML: the data fills the fields of Everything, and the
 * tests read them back or invoke onPoke, whose bound call ends in Poke and leaves its argument in
 * lastPoke.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Tests.Scenes;

public enum Mood
{
    Calm,
    Angry,
}

public sealed class Counts : SerializableMap<Mood, int>;

public sealed class Nested
{
    public int a;
    public string? b;
}

/// <summary>One field of each kind scene data can set.</summary>
public sealed class Everything : Component
{
    public int number;
    public float ratio;
    public string? text;
    public bool flag;
    public Mood mood;
    public Vector3 where;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public SceneObject? friend;
    public Transform? friendTransform;
    public Everything? friendComponent;
    public Template? prefab;
    public Counts counts = new();
    public int[] numbers = [];
    public List<string> words = new();
    public Nested nested = new();
    public SceneEvent onPoke = new();
    /// <summary>
    /// Private, yet scene data sets it through the SceneField attribute, under its exact name with
    /// the underscore; Hidden lets a test read the result.
    /// </summary>
    [SceneField] private int _hidden = 0;
    public int Hidden => _hidden;
    public string lastPoke = "";

    public void Poke(string who) => lastPoke = who;
}

/// <summary>Marks itself to survive scene loads, as the advert holder does.</summary>
public sealed class Keeper : Component
{
    protected override void OnCreated() => Object.SurvivesLoads = true;
}
