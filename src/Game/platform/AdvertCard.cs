using System.Globalization;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Game.Platform;

/// <summary>
/// The local advert on screen: a full-screen card above every other canvas, counting down on real time. Skip ends it
/// as skipped; the countdown running out ends it as completed; the card going away any other way (a scene load)
/// ends it as undetermined. Built in code, so it needs no asset of the scene.
/// </summary>
public sealed class AdvertCard : Component
{
    public const int SortOrder = 1000;

    private Action<AdvertCard, AdvertCompletion>? _done;

    public float remaining;
    public Label? countdown;
    public Button? skip;

    /// <summary>The advert's seconds left to watch.</summary>
    public float Remaining => remaining;

    public static AdvertCard Create(World world, float seconds, Action<AdvertCard, AdvertCompletion> done)
    {
        var root = world.CreateObject("AdvertCard");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortOrder = SortOrder;
        canvas.coversGame = true;
        var backdrop = root.AddComponent<Image>();
        backdrop.anchor = Vector(0, 0);
        backdrop.anchorMax = Vector(1, 1);
        backdrop.size = Vector(0, 0);
        backdrop.color = new Color(0.04f, 0.05f, 0.08f, 1f);

        Add(world, root, "Tag", Vector(0, 0), Vector(24, 20), Vector(300, 30), "Advertisement", 20, new Color(1, 1, 1, 0.6f), TextAlign.Left, pivot: Vector(0, 0));
        var art = world.CreateObject("Art", root.Transform).AddComponent<Image>();
        art.size = Vector(720, 300);
        art.position = Vector(0, -60);
        art.color = new Color(0.55f, 0.3f, 0.12f, 1f);
        Add(world, root, "Headline", Vector(0.5f, 0.5f), Vector(0, -120), Vector(700, 60), "The Moor Inn", 48, new Color(1, 0.86f, 0.3f), TextAlign.Center, bold: true);
        Add(world, root, "Body", Vector(0.5f, 0.5f), Vector(0, -40), Vector(680, 90), "Warm beds and hot stew for weary soldiers.\nFirst night free with every banner brought home.", 26, Color.White, TextAlign.Center);
        var countdown = Add(world, root, "Countdown", Vector(0.5f, 0.5f), Vector(0, 150), Vector(600, 44), "", 30, new Color(0.85f, 0.9f, 1f), TextAlign.Center);

        var skipObject = world.CreateObject("Skip", root.Transform);
        var skip = skipObject.AddComponent<Button>();
        skip.anchor = Vector(1, 0);
        skip.pivot = Vector(1, 0);
        skip.position = Vector(-24, 20);
        skip.size = Vector(150, 52);
        skip.caption = "Skip";

        var card = root.AddComponent<AdvertCard>();
        card.remaining = seconds;
        card.countdown = countdown;
        card.skip = skip;
        card._done = done;
        skip.onClick.AddListener(() => card.Finish(AdvertCompletion.Skipped));
        card.ShowCountdown();
        return card;
    }

    private static System.Numerics.Vector2 Vector(float x, float y) => new(x, y);

    private static Label Add(World world, SceneObject parent, string name, System.Numerics.Vector2 anchor, System.Numerics.Vector2 position,
        System.Numerics.Vector2 size, string text, float fontSize, Color color, TextAlign align, bool bold = false, System.Numerics.Vector2? pivot = null)
    {
        var label = world.CreateObject(name, parent.Transform).AddComponent<Label>();
        label.anchor = anchor;
        label.pivot = pivot ?? new System.Numerics.Vector2(0.5f, 0.5f);
        label.position = position;
        label.size = size;
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.align = align;
        label.bold = bold;
        return label;
    }

    protected override void OnFrame()
    {
        if (_done is null) return;
        // Real time: the game stands still behind the advert.
        remaining -= World.UnscaledDeltaTime;
        if (remaining <= 0f)
        {
            Finish(AdvertCompletion.Completed);
            return;
        }
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        if (countdown is not null)
            countdown.text = "Reward in " + ((int)MathF.Ceiling(remaining)).ToString(CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>Ends the showing (the skip control, or the countdown's end) and removes the card.</summary>
    public void Finish(AdvertCompletion completion)
    {
        var done = _done;
        if (done is null) return;
        _done = null;
        World.Destroy(Object);
        done(this, completion);
    }

    protected override void OnDestroyed()
    {
        var done = _done;
        _done = null;
        done?.Invoke(this, AdvertCompletion.Undetermined);
    }
}
