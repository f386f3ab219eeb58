using System.Globalization;
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Input;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Game.Settings;

/// <summary>
/// The settings screen, reached from the pause menu (and the main menu): volumes, full screen, vsync, a frame-rate
/// cap, reduced motion, and a key for each action. Every change applies at once and is saved. To change a key, press
/// its button and then the new key; a key that another action has, or that is kept for a fixed use, is refused with a
/// message and nothing changes; pressing the button again gives up. "Reset keys" puts every key back. Back, the pause
/// key or the pad's Start or B button closes the screen. It builds its widgets when first shown, under its object
/// (which the scene keeps hidden until <see cref="open"/>).
/// </summary>
public class SettingsScreen : Component
{
    public const float VolumeStep = 0.1f;

    private readonly Dictionary<string, Label> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Button> _keyButtons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Button> _toggles = new(StringComparer.Ordinal);
    private Label? _message;
    private string? _capturing;
    private long _captureFrame;
    private bool _built;

    /// <summary>The action whose key is being chosen, or null.</summary>
    public string? Capturing => _capturing;

    /// <summary>The last message shown (a refused key, a reset), or "".</summary>
    public string Message => _message?.text ?? "";

    public bool IsOpen => Object.ActiveInHierarchy;

    public void open()
    {
        Object.SetActive(true);
        ModalScreens.Of(World).Opened(Object);
        SetMessage("");
        Refresh();
    }

    public void close()
    {
        StopCapture();
        ModalScreens.Of(World).Closed(Object);
        Object.SetActive(false);
    }

    protected override void OnCreated() => Build();

    protected override void OnEnabled() => ModalScreens.Of(World).Opened(Object);

    // Also on the way out with the scene: a scene change in the middle of choosing a key must not leave the keys taken.
    protected override void OnDisabled()
    {
        StopCapture();
        ModalScreens.Of(World).Closed(Object);
    }

    protected override void OnFrame()
    {
        if (_capturing is null)
        {
            if (Input.Gamepad.GetButtonDown(PadButton.East)) close();
            return;
        }
        if (Input.Gamepad.GetButtonDown(PadButton.East)) { StopCapture(); return; }
        // Not the key of the frame that asked (enter on a focused button would be caught as the new key).
        if (World.FrameCount == _captureFrame) return;
        foreach (var key in Input.KeysWentDown)
        {
            var action = _capturing;
            StopCapture();
            var result = Store.Bind(action, key, out var holder);
            SetMessage(result switch
            {
                BindResult.Bound => "",
                BindResult.Conflict => $"\"{key}\" is already used for {GameActions.Caption(holder!)}",
                BindResult.Reserved => $"\"{key}\" cannot be changed",
                _ => $"\"{key}\" cannot be used",
            });
            break;
        }
    }

    protected override void OnLateFrame() => Refresh();

    private SettingsStore Store => SettingsStore.Of(World);

    // ---- operations of the controls ----

    public void changeVolume(string which, float by) => Store.Change(s =>
    {
        static float Step(float v, float by) => MathF.Round(Math.Clamp(v + by, 0f, 1f) * 10f) / 10f;
        switch (which)
        {
            case "master": s.masterVolume = Step(s.masterVolume, by); break;
            case "music": s.musicVolume = Step(s.musicVolume, by); break;
            case "effects": s.effectsVolume = Step(s.effectsVolume, by); break;
        }
    });

    public void toggleFullscreen() => Store.Change(s => s.fullscreen = !s.fullscreen);

    public void toggleVSync() => Store.Change(s => s.vsync = !s.vsync);

    public void toggleReducedMotion() => Store.Change(s => s.reducedMotion = !s.reducedMotion);

    /// <summary>The next cap of <see cref="GameSettings.FrameRateCaps"/> (after the last, none).</summary>
    public void nextFrameRateCap() => Store.Change(s =>
    {
        int i = Array.IndexOf(GameSettings.FrameRateCaps, s.frameRateCap);
        s.frameRateCap = GameSettings.FrameRateCaps[(i + 1) % GameSettings.FrameRateCaps.Length];
    });

    /// <summary>Waits for the next key for an action; asked again for the same action, gives up.</summary>
    public void chooseKey(string action)
    {
        if (_capturing == action) { StopCapture(); return; }
        _capturing = action;
        _captureFrame = World.FrameCount;
        Input.TakeKeys();
        SetMessage($"Press the new key for {GameActions.Caption(action)}");
    }

    public void resetKeys()
    {
        StopCapture();
        Store.ResetKeys();
        SetMessage("Keys reset to the defaults");
    }

    private void StopCapture()
    {
        if (_capturing is null) return;
        _capturing = null;
        Input.GiveBackKeys();
        SetMessage("");
    }

    private void SetMessage(string text)
    {
        if (_message is not null) _message.text = text;
    }

    // ---- the widgets ----

    private void Refresh()
    {
        if (!_built) return;
        var s = Store.InForce;
        static string OnOff(bool on) => on ? "On" : "Off";
        SetValue("master", Percent(s.masterVolume));
        SetValue("music", Percent(s.musicVolume));
        SetValue("effects", Percent(s.effectsVolume));
        SetButton("fullscreen", OnOff(s.fullscreen));
        SetButton("vsync", OnOff(s.vsync));
        if (s.frameRateCap != _capShown || _capText is null)
        {
            _capShown = s.frameRateCap;
            _capText = s.frameRateCap == 0 ? "None" : s.frameRateCap.ToString(CultureInfo.InvariantCulture);
        }
        SetButton("cap", _capText);
        SetButton("motion", OnOff(s.reducedMotion));
        foreach (var (action, button) in _keyButtons)
        {
            var caption = _capturing == action ? "press a key…" : Input.Bindings.KeyFor(action) ?? "";
            if (button.caption != caption) button.caption = caption;
        }
    }

    // The shown screen is refreshed every frame: its texts are made once, not a string per value a frame.
    private static readonly string?[] Percents = new string?[101];
    private int _capShown;
    private string? _capText;

    private static string Percent(float v)
    {
        int p = (int)MathF.Round(v * 100f);
        if (p < 0 || p > 100) return p.ToString(CultureInfo.InvariantCulture) + "%";
        return Percents[p] ??= p.ToString(CultureInfo.InvariantCulture) + "%";
    }

    private void SetValue(string name, string text)
    {
        if (_values.TryGetValue(name, out var l) && l.text != text) l.text = text;
    }

    private void SetButton(string name, string caption)
    {
        if (_toggles.TryGetValue(name, out var b) && b.caption != caption) b.caption = caption;
    }

    private void Build()
    {
        if (_built) return;
        _built = true;
        var root = Object.Transform;
        var dim = Add<Image>("Dim", root);
        dim.anchor = Vector2.Zero;
        dim.anchorMax = Vector2.One;
        dim.size = Vector2.Zero;
        dim.color = new Color(0f, 0f, 0f, 0.6f);

        var panel = Add<Image>("Panel", root);
        panel.size = new Vector2(1000, 620);
        panel.color = new Color(0.1f, 0.13f, 0.22f, 0.98f);
        var p = panel.Transform;

        Text(p, "Title", "Settings", new Vector2(0, -265), new Vector2(600, 50), 38, TextAlign.Center, bold: true);
        Text(p, "SoundCaption", "Sound and display", new Vector2(-230, -222), new Vector2(440, 34), 24, TextAlign.Center,
            color: new Color(0.7f, 0.78f, 0.95f));
        Text(p, "KeysCaption", "Keys", new Vector2(285, -222), new Vector2(400, 34), 24, TextAlign.Center,
            color: new Color(0.7f, 0.78f, 0.95f));

        float y = -170;
        const float row = 54;
        VolumeRow(p, "MasterVolume", "Master volume", "master", y);
        VolumeRow(p, "MusicVolume", "Music", "music", y += row);
        VolumeRow(p, "EffectsVolume", "Effects", "effects", y += row);
        ToggleRow(p, "Fullscreen", "Full screen", "fullscreen", y += row, toggleFullscreen);
        ToggleRow(p, "VSync", "Vertical sync", "vsync", y += row, toggleVSync);
        ToggleRow(p, "FrameRateCap", "Frame-rate cap", "cap", y += row, nextFrameRateCap);
        ToggleRow(p, "ReducedMotion", "Reduced motion", "motion", y += row, toggleReducedMotion);

        y = -170;
        foreach (var action in Input.Bindings.Actions)
        {
            var rowObj = World.CreateObject("Key " + action, p);
            Text(rowObj.Transform, "Caption", GameActions.Caption(action), new Vector2(190, y), new Vector2(220, 40), 24, TextAlign.Left);
            var button = MakeButton(rowObj.Transform, "Button", "", new Vector2(385, y), new Vector2(180, 38), () => chooseKey(action));
            _keyButtons[action] = button;
            y += row * 0.82f;
        }
        MakeButton(p, "ResetKeys", "Reset keys", new Vector2(385, y + 8), new Vector2(180, 44), resetKeys);

        _message = Text(p, "Message", "", new Vector2(0, 212), new Vector2(900, 32), 22, TextAlign.Center, color: new Color(1f, 0.8f, 0.45f));
        var back = MakeButton(p, "Back", "Back", new Vector2(0, 262), new Vector2(240, 56), close);
        var shortcut = back.Object.AddComponent<ButtonKey>();
        shortcut.action = GameActions.Pause;
        Refresh();
    }

    private void VolumeRow(Transform parent, string name, string caption, string which, float y)
    {
        var rowObj = World.CreateObject(name, parent);
        var t = rowObj.Transform;
        Text(t, "Caption", caption, new Vector2(-340, y), new Vector2(260, 44), 24, TextAlign.Left);
        MakeButton(t, "Minus", "-", new Vector2(-170, y), new Vector2(52, 44), () => changeVolume(which, -VolumeStep));
        _values[which] = Text(t, "Value", "", new Vector2(-95, y), new Vector2(90, 44), 24, TextAlign.Center, bold: true);
        MakeButton(t, "Plus", "+", new Vector2(-20, y), new Vector2(52, 44), () => changeVolume(which, VolumeStep));
    }

    private void ToggleRow(Transform parent, string name, string caption, string key, float y, Action onClick)
    {
        var rowObj = World.CreateObject(name, parent);
        var t = rowObj.Transform;
        Text(t, "Caption", caption, new Vector2(-340, y), new Vector2(260, 44), 24, TextAlign.Left);
        _toggles[key] = MakeButton(t, "Button", "", new Vector2(-95, y), new Vector2(160, 44), onClick);
    }

    private T Add<T>(string name, Transform parent) where T : Component, new() => World.CreateObject(name, parent).AddComponent<T>();

    private Label Text(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize, TextAlign align,
        bool bold = false, Color? color = null)
    {
        var label = Add<Label>(name, parent);
        label.text = text;
        label.position = position;
        label.size = size;
        label.fontSize = fontSize;
        label.align = align;
        label.bold = bold;
        label.color = color ?? Color.White;
        return label;
    }

    private Button MakeButton(Transform parent, string name, string caption, Vector2 position, Vector2 size, Action onClick)
    {
        var button = Add<Button>(name, parent);
        button.caption = caption;
        button.position = position;
        button.size = size;
        button.fontSize = 24;
        button.onClick.AddListener(onClick);
        return button;
    }
}
