/*
 * Draws a world's widgets, target markers and focus ring with raylib, turning reference-canvas
 * units into pixels by one scale that Draw takes from the UI before anything is drawn. Text goes
 * through a cache kept per widget: LaidOut returns the stored pieces while their inputs stay the
 * same, or lays the text out again using FontSet's measurements, and DrawLaidOut puts the pieces
 * on the screen. Image textures are kept by path until Dispose. Creating a renderer loads the
 * fonts and their atlas textures, so raylib's window must be open by then and still be open when
 * Dispose runs.
 */
using System.Numerics;
using Raylib_cs;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;
using EngineColor = Ravelmoor.Engine.Core.Color;
using UiImage = Ravelmoor.Engine.Ui.Image;

namespace Ravelmoor.Engine.Desktop.Rendering;

/// <summary>The game's fonts: a regular and a bold face, covering the Latin scripts, and a monospaced face for columns.</summary>
internal sealed class FontSet : IDisposable
{
    public const string RegularPath = "fonts/DejaVuSans.ttf";
    public const string BoldPath = "fonts/DejaVuSans-Bold.ttf";
    public const string MonoPath = "fonts/DejaVuSansMono.ttf";

    // Glyphs are rasterised once at this size and scaled; mipmaps keep small text smooth.
    private const int AtlasSize = 48;

    /// <summary>
    /// True only for a face that Load read from its file. The built-in font belongs to raylib, so
    /// Dispose must leave it alone.
    /// </summary>
    private readonly bool _ownRegular, _ownBold, _ownMono;

    public FontSet(World world)
    {
        var codepoints = Codepoints();
        (Regular, _ownRegular) = Load(world, RegularPath, codepoints);
        (Bold, _ownBold) = Load(world, BoldPath, codepoints);
        // The bold face borrows the regular one when only its own file fails. _ownBold stays
        // false, so the shared font is unloaded once, through _ownRegular.
        if (!_ownBold && _ownRegular) Bold = Regular;
        (Mono, _ownMono) = Load(world, MonoPath, codepoints);
    }

    public Font Regular { get; }
    public Font Bold { get; }
    public Font Mono { get; }

    /// <summary>Basic Latin, Latin-1, Latin Extended-A and -B, Latin Extended Additional, common punctuation and signs.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        // Both ends are included: 0x20 to 0x7E gives 95 codepoints. The ranges and the extra signs
        // do not overlap, and together they make 826 entries.
        void Range(int a, int b) { for (int c = a; c <= b; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0x24F);
        Range(0x1E00, 0x1EFF);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        list.AddRange([0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606]);
        return list.ToArray();
    }

    /// <summary>
    /// Returns the font and whether this set must unload it. A missing file and a font that fails
    /// the check both end in the logged error and the built-in font, so callers get a font either
    /// way.
    /// </summary>
    private static (Font, bool) Load(World world, string path, int[] codepoints)
    {
        if (world.Assets.Source.TryReadBytes(path, out var bytes))
        {
            var font = Raylib.LoadFontFromMemory(".ttf", bytes, AtlasSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                // Texture is a struct, and generating mipmaps updates the mipmap count in this
                // copy, so the copy has to be put back into the font before it is returned.
                var tex = font.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                font.Texture = tex;
                return (font, true);
            }
        }
        world.Log.Error($"font '{path}' cannot be loaded; text falls back to the built-in font (no accents)");
        return (Raylib.GetFontDefault(), false);
    }

    public Font For(bool bold) => bold ? Bold : Regular;

    /// <summary>
    /// The width is in the units of fontSize, here reference units. The letter spacing of 0 must
    /// stay equal to the one DrawLaidOut passes, or wrapping, alignment and the caret would no
    /// longer fit the drawn text.
    /// </summary>
    public float Measure(string text, bool bold, float fontSize) =>
        text.Length == 0 ? 0f : Raylib.MeasureTextEx(For(bold), text, fontSize, 0f).X;

    public float MeasureMono(string text, float fontSize) =>
        text.Length == 0 ? 0f : Raylib.MeasureTextEx(Mono, text, fontSize, 0f).X;

    public void Dispose()
    {
        if (_ownRegular) Raylib.UnloadFont(Regular);
        if (_ownBold) Raylib.UnloadFont(Bold);
        if (_ownMono) Raylib.UnloadFont(Mono);
    }
}

/// <summary>Draws the widgets of the world's UI in order, then the target markers, scaled from the reference canvas.</summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly World _world;
    private readonly FontSet _fonts;
    /// <summary>
    /// A value may be null, and Dispose skips those entries.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Both measuring delegates are made once in the constructor, so a layout does not allocate a
    /// new one.
    /// </summary>
    private readonly TextLayout.Measure _measure;
    /// <summary>
    /// One entry per widget, so a widget can have only one cached text at a time. An input field
    /// shares its entry between its text and its placeholder, of which DrawField draws at most one.
    /// </summary>
    private readonly Dictionary<UiElement, LaidText> _laid = new();
    private readonly List<UiElement> _gone = new();
    /// <summary>
    /// Scratch list that LaidOut fills, copies into pieces and clears, reused by all widgets.
    /// </summary>
    private readonly List<PlacedText> _placed = new();
    /// <summary>
    /// Number of finished widget passes, used as the clock for dropping old layouts.
    /// </summary>
    private long _drawCount;
    private readonly TextLayout.Measure _measureMono;
    private float _scale = 1f;

    public UiRenderer(World world)
    {
        _world = world;
        _fonts = new FontSet(world);
        _measure = (text, bold, size) => _fonts.Measure(text, bold, size);
        // The monospaced face has no bold variant here, so the bold flag is ignored.
        _measureMono = (text, _, size) => _fonts.MeasureMono(text, size);
    }

    public FontSet Fonts => _fonts;

    /// <summary>The pictures of the 3D stages in UI rects, drawn before the UI pass.</summary>
    public Func<Engine.Rendering.ModelView, Texture2D?>? ViewTextures { get; set; }

    public void Draw(in FrameView view)
    {
        var ui = UiSystem.Of(_world);
        if (ui is null) return;
        // The canvas gets the screen size before the scale and the draw order are read, and _scale
        // must be set before any drawing because both Screen helpers multiply by it.
        ui.UpdateCanvas(view.ScreenSize);
        _scale = ui.Scale;
        // Indexed: a foreach over the list's interface would box its enumerator every frame.
        var order = ui.DrawOrder();
        for (int i = 0; i < order.Count; i++)
        {
            var e = order[i];
            // Caught per widget, so one that throws is logged by type and name and the widgets
            // after it are still drawn.
            try
            {
                DrawElement(e);
            }
            catch (Exception ex)
            {
                _world.Log.Exception(ex, $"drawing {e.GetType().Name} '{e.Name}'");
            }
        }
        _drawCount++;
        PruneLaidOut();
        // Skips both the markers and the focus ring; the widgets are already drawn by now.
        if (ui.AnyCovering) return;
        var markers = ui.Markers;
        for (int i = 0; i < markers.Count; i++) DrawMarker(markers[i], view);
        // Drawn last, so the ring lies over widgets and markers.
        if (ui.FocusedElement is { } focused && focused.IsActiveAndEnabled) DrawFocus(focused.ReferenceRect);
    }

    /// <summary>A ring around the widget that keyboard or game-pad navigation rests on.</summary>
    private void DrawFocus(UiRect rect)
    {
        const float pad = 4f;
        // The padding is in reference units: a 100 by 40 widget gets a 108 by 48 ring. The line
        // grows with the scale but does not get thinner than 2 pixels.
        var r = Screen(new UiRect(rect.X - pad, rect.Y - pad, rect.Width + 2 * pad, rect.Height + 2 * pad));
        Raylib.DrawRectangleRoundedLinesEx(r, 0.2f, 8, MathF.Max(2f, 3f * _scale), new Raylib_cs.Color(255, 214, 90, 255));
    }

    private Rectangle Screen(UiRect r) => new(r.X * _scale, r.Y * _scale, r.Width * _scale, r.Height * _scale);

    private Vector2 Screen(Vector2 p) => p * _scale;

    private static Raylib_cs.Color C(EngineColor c) => SceneRenderer.ToRaylib(c);

    private void DrawElement(UiElement e)
    {
        var rect = e.ReferenceRect;
        // A widget type without a case here draws nothing.
        switch (e)
        {
            case Button b: DrawButton(b, rect); break;
            case InputField f: DrawField(f, rect); break;
            case Joystick j: DrawJoystick(j); break;
            case Label l: DrawLabel(l, rect); break;
            case UiImage i: DrawImage(i.texture?.FilePath, rect, i.color, i.preserveAspect); break;
            case Engine.Rendering.ModelView v: DrawView(v, rect); break;
        }
    }

    /// <summary>
    /// The cache notices only changes in the values passed here. Runs() is called just when one of
    /// them differs, and the static lambda takes the label as its argument so that nothing is
    /// captured each frame.
    /// </summary>
    private void DrawLabel(Label l, UiRect rect) =>
        DrawLaidOut(LaidOut(l, l.text, l.color, l.bold, rect, l.fontSize, l.align, l.verticalAlign, l.wordWrap,
            static (w, _, _, _) => ((Label)w).Runs(), l.monospace));

    /// <summary>
    /// A widget's text laid out, kept from the last frame while its text, style, rect and the scale stay the same, so
    /// that a steady frame lays out nothing and makes no strings (each piece keeps its UTF-8 bytes for raylib).
    /// </summary>
    private LaidText LaidOut(UiElement owner, string text, EngineColor color, bool bold, UiRect rect, float fontSize,
        TextAlign align, VerticalAlign valign, bool wrap, Func<UiElement, string, EngineColor, bool, IReadOnlyList<TextRun>> runs, bool mono = false)
    {
        // Mono is compared separately because Matches does not cover it.
        if (_laid.TryGetValue(owner, out var laid) && laid.Mono == mono && laid.Matches(text, color, bold, rect, fontSize, align, valign, wrap, _scale))
        {
            laid.DrawnAt = _drawCount;
            return laid;
        }
        // A stale entry is refilled in place and keeps its piece list; only a widget without an
        // entry gets a new object.
        laid ??= new LaidText();
        _laid[owner] = laid;
        laid.Set(text, color, bold, rect, fontSize, align, valign, wrap, _scale);
        laid.Mono = mono;
        laid.DrawnAt = _drawCount;
        laid.Pieces.Clear();
        // Half of the line's extra height goes above the glyphs: a line height of 24 for a 20 unit
        // font would move the text down by 2.
        float lineGap = (TextLayout.LineHeight(fontSize) - fontSize) / 2f;
        // Layout works wholly in reference units; positions become pixels only in the loop below.
        TextLayout.Layout(runs(owner, text, color, bold), rect, fontSize, align, valign, wrap, mono ? _measureMono : _measure, _placed);
        foreach (var p in _placed)
        {
            // Spaces at the end of a piece draw nothing, so they are cut, and a piece of spaces
            // alone is dropped.
            var trimmed = p.Text.AsSpan().TrimEnd(' ');
            if (trimmed.Length == 0) continue;
            var pos = Screen(p.Position + new Vector2(0, lineGap));
            // The extra byte stays zero and ends the string for raylib, which reads up to it. "é"
            // needs two bytes, so its array has three.
            var utf8 = new byte[System.Text.Encoding.UTF8.GetByteCount(trimmed) + 1];
            System.Text.Encoding.UTF8.GetBytes(trimmed, utf8);
            // Rounded to whole pixels so that glyphs do not start between two of them.
            laid.Pieces.Add(new LaidPiece(utf8, p.Bold, new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)), C(p.Color)));
        }
        _placed.Clear();
        return laid;
    }

    private unsafe void DrawLaidOut(LaidText laid)
    {
        float size = laid.FontSize * _scale;
        // The array is pinned while raylib reads its pointer. Monospaced text ignores each piece's
        // bold flag.
        foreach (var p in laid.Pieces)
            fixed (byte* text = p.Utf8) Raylib.DrawTextEx(laid.Mono ? _fonts.Mono : _fonts.For(p.Bold), (sbyte*)text, p.Position, size, 0f, p.Color);
    }

    /// <summary>Forgets the laid-out text of widgets that were not drawn lately (removed or hidden ones).</summary>
    private void PruneLaidOut()
    {
        if (_drawCount % 300 != 0 || _laid.Count == 0) return;
        _gone.Clear();
        // A widget drawn in this pass is 1 behind the counter. At count 600, an entry last drawn
        // at 299 is 301 behind and goes, while one at 300 stays.
        foreach (var (owner, laid) in _laid) if (_drawCount - laid.DrawnAt > 300) _gone.Add(owner);
        foreach (var owner in _gone) _laid.Remove(owner);
    }

    /// <summary>
    /// Position is in pixels and the colour is already raylib's, which is why the scale and the
    /// colour are part of what Matches compares.
    /// </summary>
    private readonly record struct LaidPiece(byte[] Utf8, bool Bold, Vector2 Position, Raylib_cs.Color Color);

    private sealed class LaidText
    {
        private string _text = "";
        private EngineColor _color;
        private bool _bold, _wrap;
        private UiRect _rect;
        private TextAlign _align;
        private VerticalAlign _valign;
        private float _scale;

        public float FontSize { get; private set; }
        public bool Mono { get; set; }
        public long DrawnAt { get; set; }
        public List<LaidPiece> Pieces { get; } = new();

        /// <summary>
        /// Exact float comparison is enough, since the values are checked against stored copies of
        /// earlier inputs.
        /// </summary>
        public bool Matches(string text, EngineColor color, bool bold, UiRect rect, float fontSize, TextAlign align, VerticalAlign valign, bool wrap, float scale) =>
            string.Equals(text, _text, StringComparison.Ordinal) && color == _color && bold == _bold && rect == _rect && fontSize == FontSize
            && align == _align && valign == _valign && wrap == _wrap && scale == _scale;

        /// <summary>
        /// Must store each value that Matches compares; one left out would make the entry miss
        /// again and again or match wrongly.
        /// </summary>
        public void Set(string text, EngineColor color, bool bold, UiRect rect, float fontSize, TextAlign align, VerticalAlign valign, bool wrap, float scale)
        {
            _text = text;
            _color = color;
            _bold = bold;
            _rect = rect;
            FontSize = fontSize;
            _align = align;
            _valign = valign;
            _wrap = wrap;
            _scale = scale;
        }
    }

    private void DrawView(Engine.Rendering.ModelView v, UiRect rect)
    {
        // Nothing is drawn when no supplier is set or it has no picture for this view. The
        // negative source height below flips the picture upright.
        if (ViewTextures?.Invoke(v) is not { } t) return;
        // Render textures lie upside down.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), Screen(rect), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    private void DrawButton(Button b, UiRect rect)
    {
        var look = b.LookColor;
        if (b.image is { } img) DrawImage(img.FilePath, rect, look, false);
        else Raylib.DrawRectangleRounded(Screen(rect), 0.25f, 8, C(look));
        if (b.caption.Length > 0)
        {
            // A disabled button halves its caption's alpha, 0.8 becoming 0.4. The changed colour
            // also makes LaidOut rebuild the caption once.
            var textColor = b.interactable ? b.textColor : b.textColor.WithAlpha(b.textColor.A * 0.5f);
            var laid = LaidOut(b, b.caption, textColor, false, rect, b.fontSize, TextAlign.Center, VerticalAlign.Middle, false, OneRun);
            DrawLaidOut(laid);
        }
    }

    private void DrawField(InputField f, UiRect rect)
    {
        var screen = Screen(rect);
        Raylib.DrawRectangleRec(screen, C(f.IsFocused ? f.focusedColor : f.backgroundColor));
        Raylib.DrawRectangleLinesEx(screen, MathF.Max(1f, 2f * _scale), C(f.IsFocused ? f.textColor.WithAlpha(0.9f) : f.textColor.WithAlpha(0.3f)));
        const float pad = 10f;
        // The width stops at 0 for fields narrower than the two pads, 20 units.
        var inner = new UiRect(rect.X + pad, rect.Y, MathF.Max(0, rect.Width - 2 * pad), rect.Height);
        float caretX = CaretX(f);
        // Long text scrolls so that the caret stays in view.
        float scroll = MathF.Max(0, caretX - inner.Width);
        var s = Screen(inner);
        Raylib.BeginScissorMode((int)s.X, (int)s.Y, (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
        // Widened by as much as it moves left, so the right edge stays where it was.
        var shifted = inner with { X = inner.X - scroll, Width = inner.Width + scroll };
        // Laid out again only when the text, the scroll or the style changes, like a label's.
        if (f.text.Length > 0)
            DrawLaidOut(LaidOut(f, f.text, f.textColor, false, shifted, f.fontSize, TextAlign.Left, VerticalAlign.Middle, false, OneRun));
        else if (!f.IsFocused && f.placeholder.Length > 0)
            DrawLaidOut(LaidOut(f, f.placeholder, f.placeholderColor, false, inner, f.fontSize, TextAlign.Left, VerticalAlign.Middle, false, OneRun));
        // Time doubled and cut to a whole number is even for half a second, then odd for half a
        // second, which makes the caret blink.
        if (f.IsFocused && (int)(Raylib.GetTime() * 2) % 2 == 0)
        {
            float x = inner.X - scroll + caretX;
            float h = f.fontSize * 1.1f;
            var top = Screen(new Vector2(x, rect.Y + (rect.Height - h) / 2f));
            Raylib.DrawRectangleRec(new Rectangle(top.X, top.Y, MathF.Max(1f, 2f * _scale), h * _scale), C(f.textColor));
        }
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Gives the whole text as a single run; LaidOut calls it only when the cached layout does not
    /// match.
    /// </summary>
    private static IReadOnlyList<TextRun> OneRun(UiElement owner, string text, EngineColor color, bool bold) => [new TextRun(text, color, bold)];

    // The caret's place in the focused field, measured again only when its text, caret or size changes (the text before
    // the caret is a new string each time it is taken).
    private InputField? _caretField;
    private string? _caretText;
    private int _caretAt;
    private float _caretSize, _caretX;

    private float CaretX(InputField f)
    {
        // Strings cannot change, so the same object means the same text, and an equal but new
        // string only costs another measurement. There is one slot, which a call for another field
        // overwrites.
        if (ReferenceEquals(f, _caretField) && ReferenceEquals(f.text, _caretText) && f.CaretPosition == _caretAt && f.fontSize == _caretSize)
            return _caretX;
        _caretField = f;
        _caretText = f.text;
        _caretAt = f.CaretPosition;
        _caretSize = f.fontSize;
        // Measured in the regular face, as DrawField lays out the text, so the caret lands between
        // the drawn letters.
        return _caretX = _fonts.Measure(f.TextBeforeCaret, false, f.fontSize);
    }

    private void DrawJoystick(Joystick j)
    {
        if (!j.BaseVisible) return;
        var center = Screen(j.BaseCenter);
        float r = j.radius * _scale;
        Raylib.DrawCircleV(center, r, C(j.baseColor));
        // The rim lies inside the base circle, 3 reference units thick. The handle's radius is
        // 0.42 of the base's: 63 pixels for a base of 150.
        Raylib.DrawRing(center, r - 3f * _scale, r, 0, 360, 48, C(j.handleColor.WithAlpha(j.handleColor.A * 0.6f)));
        Raylib.DrawCircleV(Screen(j.HandleCenter), r * 0.42f, C(j.handleColor));
    }

    private void DrawImage(string? texturePath, UiRect rect, EngineColor tint, bool preserveAspect)
    {
        var dest = Screen(rect);
        var tex = texturePath is null ? null : SceneRenderer.LoadTexture(_world, _textures, texturePath);
        // Without a path or a loaded texture the tint fills the whole rect, so the widget stays
        // visible.
        if (tex is not { } t)
        {
            Raylib.DrawRectangleRec(dest, C(tint));
            return;
        }
        // The height checks keep the two divisions below from dividing by zero.
        if (preserveAspect && t.Height > 0 && dest.Height > 0)
        {
            float aspect = t.Width / (float)t.Height;
            // The rect is wider than the picture, so the height is kept and the width cut: a
            // square picture in a 200 by 100 rect becomes 100 wide and moves 50 to the right. The
            // other branch does the same with the height.
            if (dest.Width / dest.Height > aspect)
            {
                float w = dest.Height * aspect;
                dest = new Rectangle(dest.X + (dest.Width - w) / 2f, dest.Y, w, dest.Height);
            }
            else
            {
                float h = dest.Width / aspect;
                dest = new Rectangle(dest.X, dest.Y + (dest.Height - h) / 2f, dest.Width, h);
            }
        }
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, Vector2.Zero, 0f, C(tint));
    }

    private void DrawMarker(TargetMarker m, in FrameView view)
    {
        var ind = m.Evaluate(view.Camera, view.ScreenSize, _scale);
        if (!ind.Shown) return;
        float s = m.size * _scale;
        var color = C(m.color);
        var dir = new Vector2(MathF.Cos(ind.Angle), MathF.Sin(ind.Angle));
        // The direction turned by a quarter, used to spread the arrowhead's base.
        var side = new Vector2(-dir.Y, dir.X);
        if (ind.OffScreen)
        {
            // An arrowhead at the edge, its tip toward the object.
            var tip = ind.Position + dir * s * 0.5f;
            // The arrowhead is centred on the position. With s = 20, angle 0 and position (100,
            // 50), the tip is (110, 50) and the base corners are (90, 60) and (90, 40).
            var back = ind.Position - dir * s * 0.5f;
            Triangle(tip, back + side * s * 0.5f, back - side * s * 0.5f, color);
        }
        else
        {
            // Over the object: a marker pointing down at it.
            var tip = ind.Position;
            // Screen Y grows downwards, so subtracting s puts the flat side above the tip.
            var top = tip - new Vector2(0, s);
            Triangle(tip, top + new Vector2(s * 0.4f, 0), top - new Vector2(s * 0.4f, 0), color);
        }
    }

    /// <summary>raylib fills triangles given counter-clockwise on the screen; either order is accepted here.</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Raylib_cs.Color color)
    {
        // Positive means clockwise on a screen whose Y points down: (0,0), (10,0), (0,10) gives
        // 100, so the last two corners are swapped.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, color);
        else Raylib.DrawTriangle(a, b, c, color);
    }

    public void Dispose()
    {
        // Only textures loaded for images are released here; pictures from ViewTextures stay with
        // their supplier.
        foreach (var t in _textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
        _fonts.Dispose();
    }
}
