using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Input;
using Ravelmoor.Engine.Resources;

namespace Ravelmoor.Engine.Tests.Ui;

/// <summary>A headless world holding one scene of widgets, and a player's hands to feed its input.</summary>
public sealed class UiWorld : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ravelmoor-ui-").FullName;

    public UiWorld(string objectsYaml)
    {
        var assets = new MemoryAssetSource()
            .Add("scenes/build.yaml", "scenes:\n  - ui\n")
            .Add("scenes/ui.yaml", "objects:\n" + objectsYaml);
        World = new World(new WorldOptions { Assets = assets, DataDirectory = _dir, LogToConsole = false, LogToFile = false });
        World.LoadSceneNow("ui");
        World.Step(1f / 60f);
    }

    public World World { get; }
    public InputState Input => World.Input;

    public T Get<T>(string objectName) where T : Component =>
        World.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{objectName}'");

    public void Frame() => World.Step(1f / 60f);

    /// <summary>Moves the pointer (screen pixels) and runs a frame.</summary>
    public void MoveTo(float x, float y)
    {
        Input.SetPointerPosition(new Vector2(x, y));
        Frame();
    }

    public void Press(int button = 0)
    {
        Input.SetPointerButton(button, true);
        Frame();
    }

    public void Release(int button = 0)
    {
        Input.SetPointerButton(button, false);
        Frame();
    }

    /// <summary>Moves there, presses for a frame, releases.</summary>
    public void ClickAt(float x, float y, int button = 0)
    {
        MoveTo(x, y);
        Press(button);
        Release(button);
    }

    public void Type(string text)
    {
        Input.Type(text);
        Frame();
    }

    /// <summary>Holds a key for one frame, then lets it go.</summary>
    public void Tap(string key)
    {
        Input.SetKey(key, true);
        Frame();
        Input.SetKey(key, false);
        Frame();
    }

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
