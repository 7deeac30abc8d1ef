/*
 * Builds two pages of button rows once, in OnCreate, and keeps them current by polling. Each row
 * pairs a label with a function that makes its words; OnFrame runs these functions and rewrites
 * the labels that differ, so a click handler changes state and leaves the label alone. Handlers
 * that change a setting end with Changed, while StartBinding only sets Rebinding, which the row's
 * words and the notice line then read. Open, Close and ShowPage switch the panel and its pages on
 * and off, and need the pages OnCreate made.
 */
using System.Numerics;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;

namespace FistStreet.Game.Flow;

/// <summary>
/// The options panel, opened from the start screen and the pause panel: the volume, mute, full
/// screen, when the touch controls show, how strong shakes and flashes are, whether losing the
/// window's focus pauses, and the controls with their keys and pad buttons. It changes the world's
/// <see cref="PlayerOptions"/> (and the audio's mute) and tells the host with
/// <see cref="PlayerOptions.Changed"/>; the host applies and keeps them. To bind a control the
/// panel names it in <see cref="PlayerOptions.Rebinding"/> and the host takes the next key or
/// button. Two pages, each its own focus order: the settings, and the controls. The rows are
/// made here, under the panel's child "Card", from the control table.
/// </summary>
[Level.LevelComponent]
public class OptionsPanel : Component
{
    const float RowHeight = 50, RowGap = 8;
    static readonly Colour RowColour = new(0.16f, 0.13f, 0.22f, 0.95f);
    static readonly Colour RowPressed = new(0.30f, 0.25f, 0.40f, 1f);
    static readonly Colour RowHover = new(0.22f, 0.19f, 0.30f, 1f);
    static readonly Colour Gold = new(1f, 0.82f, 0.25f);

    /// <summary>Words for each control on the controls page.</summary>
    public static string ControlWords(Control c) => c switch
    {
        Control.Left => "Move left",
        Control.Right => "Move right",
        Control.Up => "Move up",
        Control.Down => "Move down",
        Control.Run => "Run",
        Control.J => "Punch",
        Control.K => "Heavy blow",
        Control.L => "Lift and throw",
        Control.Invincible => "Invulnerability",
        Control.Pause => "Pause",
        Control.Mute => "Mute",
        Control.FullScreen => "Full screen",
        Control.Confirm => "Confirm",
        Control.Back => "Back",
        _ => c.ToString(),
    };

    SceneObject main, controls;
    UiText notice;
    /// <summary>
    /// Filled by Row for both pages and walked by OnFrame; a row missing from it would keep the
    /// words it was built with.
    /// </summary>
    readonly List<(UiText Label, Func<string> Words)> labels = new();

    /// <summary>
    /// Reads the panel object's own switch, which Open and Close set; which page is up plays no
    /// part.
    /// </summary>
    public bool IsOpen => SceneObject.ActiveSelf;

    protected override void OnCreate()
    {
        var card = Transform.Find("Card") ?? Transform;
        // The row lambdas below hold on to this one object, while the methods further down read
        // World.Options afresh at each call.
        var options = World.Options;

        main = Page(card, "Main");
        int row = 0;
        Row(main, row++, "Volume", () => $"VOLUME   {MathF.Round(options.Volume * 100):0} %", () => Volume(+1), Volume);
        Row(main, row++, "Sound", () => World.Audio.Muted ? "SOUND   MUTED" : "SOUND   ON", () => { World.Audio.Muted = !World.Audio.Muted; options.Changed(); });
        Row(main, row++, "FullScreen", () => options.Fullscreen ? "FULL SCREEN   ON" : "FULL SCREEN   OFF", () => { options.Fullscreen = !options.Fullscreen; options.Changed(); });
        Row(main, row++, "TouchControls", () => "TOUCH CONTROLS   " + options.TouchControls.ToString().ToUpperInvariant(),
            () => Touch(+1), Touch);
        Row(main, row++, "Shake", () => "SHAKE AND FLASHES   " + options.Shake.ToString().ToUpperInvariant(), () => Shake(+1), Shake);
        Row(main, row++, "PauseOnFocusLoss", () => options.PauseOnFocusLoss ? "PAUSE ON FOCUS LOSS   ON" : "PAUSE ON FOCUS LOSS   OFF",
            () => { options.PauseOnFocusLoss = !options.PauseOnFocusLoss; options.Changed(); });
        // The controls page is made only further down; this works because the lambda reads the
        // field at the click, not now.
        Row(main, row++, "Controls", () => "CONTROLS", () => ShowPage(controls));
        Row(main, row++, "Back", () => "BACK", Close);
        Group(main, "Back");

        controls = Page(card, "ControlsPage");
        var all = InputControls.All;
        // Half of the controls plus the two rows Reset and Back, rounded up. With 14 controls it
        // is 8: the left column takes 8, the right one 6, then Reset at row 6 and Back at row 7.
        // With 15 it is 9, and row 6 on the right stays empty.
        int perColumn = (all.Count + 3) / 2;
        for (int i = 0; i < all.Count; i++)
        {
            // Declared inside the loop so that each row's lambdas keep their own control.
            var control = all[i].Control;
            // The "Bind_" prefix keeps a control's row name apart from "Back" and "Reset", as the
            // focus group refers to rows by name.
            var b = Row(controls, i % perColumn, "Bind_" + all[i].Name, () => Binding(control), () => StartBinding(control), column: i / perColumn);
            var label = b.Transform.GetChild(0).SceneObject.GetComponent<UiText>();
            label.FontSize = 19;
            label.ShrinkToFit = true;   // a control bound to many keys still reads inside its row
        }
        Row(controls, perColumn - 2, "Reset", () => "RESET TO DEFAULTS", ResetBindings, column: 1);
        Row(controls, perColumn - 1, "Back", () => "BACK", () => { options.Rebinding = Control.None; ShowPage(main); }, column: 1);
        Group(controls, "Back");
        notice = Text(controls.Transform, "Notice", new Vector2(0, -(perColumn * (RowHeight + RowGap)) - 2), new Vector2(860, 30), 22, Gold);
        controls.SetActive(false);
    }

    /// <summary>Shows the panel on its settings page.</summary>
    public void Open()
    {
        SceneObject.SetActive(true);
        ShowPage(main);
    }

    /// <summary>
    /// Drops a pending binding first, so none outlives the panel. The object goes off before
    /// UpdateTimeScale, which thus runs with IsOpen already false; a world without a BaseUi skips
    /// that step.
    /// </summary>
    public void Close()
    {
        World.Options.Rebinding = Control.None;
        SceneObject.SetActive(false);
        BaseUi.Of(World)?.UpdateTimeScale();
    }

    void ShowPage(SceneObject page)
    {
        main.SetActive(page == main);
        controls.SetActive(page == controls);
        // A message left from an earlier visit would otherwise show in place of the prompt.
        if (page == controls) World.Options.BindingNotice = null;
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < labels.Count; i++)
        {
            var (label, words) = labels[i];
            string now = words();
            if (label.Text != now) label.Text = now;
        }
        var options = World.Options;
        // A binding in progress comes before a notice, and a notice before the standing prompt.
        string line = options.Rebinding != Control.None
            ? $"Press a key or a pad button for {ControlWords(options.Rebinding).ToUpperInvariant()} (Esc cancels)"
            : options.BindingNotice ?? "Pick a control, then press the key or pad button for it";
        if (notice.Text != line) notice.Text = line;
    }

    // ---------------------------------------------------------------- what the rows do

    void Volume(int step)
    {
        var o = World.Options;
        float v = MathF.Round(o.Volume * 10) + step;
        // Works in tenths, and a step up from full wraps to silence so that clicks alone reach
        // every level: 1.0 gives v = 11 and becomes 0. A volume of 0.96 also gives 11 but is below
        // 1, so it is clamped to full first. Stepping down from 0 stays at 0.
        o.Volume = step > 0 && v > 10 && o.Volume >= 1f ? 0f : Math.Clamp(v, 0, 10) / 10f;
        o.Changed();
    }

    void Touch(int step)
    {
        var o = World.Options;
        o.TouchControls = Cycle(o.TouchControls, step);
        o.Changed();
    }

    void Shake(int step)
    {
        var o = World.Options;
        o.Shake = Cycle(o.Shake, step);
        o.Changed();
    }

    static T Cycle<T>(T value, int step) where T : struct, Enum
    {
        var all = Enum.GetValues<T>();
        int i = Array.IndexOf(all, value);
        // C#'s remainder keeps the sign, hence the second one: from index 0 of 3, step -1 gives
        // -1, then 2, the last value. A value the enum does not define has index -1, so a step of
        // +1 lands on the first.
        return all[((i + step) % all.Length + all.Length) % all.Length];
    }

    void StartBinding(Control control)
    {
        World.Options.Rebinding = control;
        World.Options.BindingNotice = null;
    }

    void ResetBindings()
    {
        World.Options.Rebinding = Control.None;
        // Set before Changed, so the request is in place when the host is told.
        World.Options.ResetBindings = true;
        World.Options.BindingNotice = "Every control is back on its default keys and buttons";
        World.Options.Changed();
    }

    string Binding(Control control)
    {
        var labels = World.Input.Labels;
        string keys = string.Join(", ", labels.Keys(control));
        string pad = string.Join(", ", labels.Buttons(control));
        string words = ControlWords(control).ToUpperInvariant();
        if (World.Options.Rebinding == control) return words + "   ...";
        return $"{words}   {(keys.Length > 0 ? keys : "-")}  |  {(pad.Length > 0 ? pad : "-")}";
    }

    // ---------------------------------------------------------------- building

    SceneObject Page(Transform card, string name)
    {
        var page = UiElement.Create<UiElement>(World, name, card, new Vector2(0.5f, 1f), new Vector2(0, -122), new Vector2(900, 560));
        page.Pivot = new Vector2(0.5f, 1f);
        return page.SceneObject;
    }

    UiButton Row(SceneObject page, int row, string name, Func<string> words, Action click, Action<int> adjust = null, int column = -1)
    {
        // Two columns fit inside the card's frame, and the card a 4:3 window (960 reference pixels wide).
        float width = column < 0 ? 560 : 416;
        // Columns 416 wide centred at -214 and 214 leave a gap of 12 and span 844 together; a
        // negative column means one centred row.
        float x = column < 0 ? 0 : (column == 0 ? -214 : 214);
        var b = UiElement.Create<UiButton>(World, name, page.Transform, new Vector2(0.5f, 1f), new Vector2(x, -row * (RowHeight + RowGap)), new Vector2(width, RowHeight));
        b.Pivot = new Vector2(0.5f, 1f);
        b.NormalColour = RowColour;
        b.PressedColour = RowPressed;
        b.HoverColour = RowHover;
        b.Clicked += click;
        if (adjust != null) b.Adjusted += adjust;
        var label = Text(b.Transform, "Label", Vector2.Zero, Vector2.Zero, 24, Colour.White);
        label.Stretch = true;
        label.Text = words();
        labels.Add((label, words));
        return b;
    }

    UiText Text(Transform parent, string name, Vector2 offset, Vector2 size, float fontSize, Colour colour)
    {
        var t = UiElement.Create<UiText>(World, name, parent, new Vector2(0.5f, 1f), offset, size);
        t.Pivot = new Vector2(0.5f, 1f);
        t.FontSize = fontSize;
        t.Colour = colour;
        return t;
    }

    /// <summary>
    /// Focus follows child order, which is the order the rows were made in, so call this after the
    /// page's last Row. Children without a UiButton are passed over.
    /// </summary>
    static void Group(SceneObject page, string back)
    {
        var g = page.AddComponent<UiFocusGroup>();
        var t = page.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.GetComponent<UiButton>() != null) g.Order.Add(t.GetChild(i).SceneObject.Name);
        g.Back = back;
    }
}
