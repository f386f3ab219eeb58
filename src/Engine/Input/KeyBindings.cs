namespace Ravelmoor.Engine.Input;

/// <summary>What a refused binding collided with.</summary>
public enum BindResult
{
    Bound,

    /// <summary>Another action has that key.</summary>
    Conflict,

    /// <summary>The key is kept for something fixed (the arrows move, enter confirms, tab moves the focus, F3 and F11).</summary>
    Reserved,

    /// <summary>No such action, or an empty key name.</summary>
    Unknown,
}

/// <summary>
/// Which key does what: one key per named action, each key for at most one action. The movement actions are the
/// engine's own (the on-screen joystick and the "Horizontal"/"Vertical" axes read them, with the arrow keys always
/// beside them); a game adds its own actions with their defaults, and a game pad button for an action where it has
/// one. <see cref="Reset"/> goes back to the defaults.
/// </summary>
public sealed class KeyBindings
{
    public const string MoveUp = "move up";
    public const string MoveDown = "move down";
    public const string MoveLeft = "move left";
    public const string MoveRight = "move right";

    /// <summary>Keys no action can take: the arrows move as well as the movement keys, enter confirms, tab moves the
    /// UI's focus, and the window's own keys.</summary>
    public static readonly IReadOnlySet<string> ReservedKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "up", "down", "left", "right", "enter", "keypad enter", "tab", "f3", "f11",
    };

    private readonly List<string> _actions = new();
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PadButton> _pad = new(StringComparer.Ordinal);

    public KeyBindings()
    {
        Define(MoveUp, "w");
        Define(MoveDown, "s");
        Define(MoveLeft, "a");
        Define(MoveRight, "d");
    }

    /// <summary>The actions in the order they were defined.</summary>
    public IReadOnlyList<string> Actions => _actions;

    /// <summary>Adds an action with its default key (and a pad button), or changes the default of one already there.
    /// A default that another action holds is refused.</summary>
    public void Define(string action, string defaultKey, PadButton? padButton = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(action);
        ArgumentException.ThrowIfNullOrEmpty(defaultKey);
        foreach (var (other, key) in _defaults)
            if (other != action && key == defaultKey)
                throw new ArgumentException($"the default key '{defaultKey}' of '{action}' is the default of '{other}' already");
        if (!_defaults.ContainsKey(action)) _actions.Add(action);
        _defaults[action] = defaultKey;
        if (!_keys.ContainsKey(action)) _keys[action] = defaultKey;
        if (padButton is PadButton b) _pad[action] = b; else _pad.Remove(action);
    }

    /// <summary>The key bound to an action, or null for an action not defined.</summary>
    public string? KeyFor(string action) => _keys.GetValueOrDefault(action);

    public string? DefaultKeyFor(string action) => _defaults.GetValueOrDefault(action);

    /// <summary>The pad button that does the action too, if any.</summary>
    public PadButton? PadButtonFor(string action) => _pad.TryGetValue(action, out var b) ? b : null;

    /// <summary>The action bound to a key, or null.</summary>
    public string? ActionOf(string key)
    {
        foreach (var (action, k) in _keys) if (k == key) return action;
        return null;
    }

    /// <summary>Binds a key to an action, unless another action has it or it is reserved (then nothing changes).
    /// Binding an action to the key it has already is fine.</summary>
    public BindResult Bind(string action, string key) => Bind(action, key, out _);

    public BindResult Bind(string action, string key, out string? holder)
    {
        holder = null;
        if (string.IsNullOrEmpty(key) || !_keys.ContainsKey(action)) return BindResult.Unknown;
        if (ReservedKeys.Contains(key)) return BindResult.Reserved;
        holder = ActionOf(key);
        if (holder is not null && holder != action) return BindResult.Conflict;
        holder = null;
        _keys[action] = key;
        return BindResult.Bound;
    }

    /// <summary>
    /// Binds many at once (the rest at their defaults), so that keys can change hands (a swap): all of them or, when
    /// the whole would give a key to two actions, a reserved key or an unknown action, none (then false and why).
    /// </summary>
    public bool BindAll(IReadOnlyDictionary<string, string> keys, out string problem)
    {
        var next = new Dictionary<string, string>(_defaults, StringComparer.Ordinal);
        foreach (var (action, key) in keys)
        {
            if (!next.ContainsKey(action) || string.IsNullOrEmpty(key)) { problem = $"no action '{action}'"; return false; }
            if (ReservedKeys.Contains(key)) { problem = $"'{key}' is kept for a fixed use"; return false; }
            next[action] = key;
        }
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var action in _actions)
        {
            if (seen.TryGetValue(next[action], out var other)) { problem = $"'{next[action]}' would do both {other} and {action}"; return false; }
            seen[next[action]] = action;
        }
        foreach (var (action, key) in next) _keys[action] = key;
        problem = "";
        return true;
    }

    /// <summary>Every action back to its default key.</summary>
    public void Reset()
    {
        foreach (var (action, key) in _defaults) _keys[action] = key;
    }

    /// <summary>Whether the action's key is held (the pad button too, where it has one).</summary>
    public bool Held(InputState input, string action) =>
        (KeyFor(action) is { } k && input.GetKey(k)) || (PadButtonFor(action) is PadButton b && input.Gamepad.GetButton(b));

    /// <summary>Whether the action's key or pad button went down this frame.</summary>
    public bool WentDown(InputState input, string action) =>
        (KeyFor(action) is { } k && input.GetKeyDown(k)) || (PadButtonFor(action) is PadButton b && input.Gamepad.GetButtonDown(b));
}
