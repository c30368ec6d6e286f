/*
 * Draws the settings as rows and the control bindings as slots, and turns button presses into
 * settings changes. The first OpenSettings builds both layers; each button then calls a public
 * operation by name with an option, tab or slot number. Operations that change a setting pass
 * through Update, which hands the change to the settings service, and Refresh redraws rows and
 * slots from the current settings. Rebinding runs across frames: CaptureBinding marks a slot in
 * _capturing and waits for a callback, and StopCapture must clear that mark before the layer is
 * hidden or the layout reset.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Core;
using Curbcut.Game.Settings;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Menus;

/// <summary>
/// The settings screen: a modal overlay with five tabs (audio, display, game, controls, accessibility) and,
/// over it, the keys-and-buttons screen where every action is rebound for keyboard and gamepad. Every change
/// is stored at once through the <see cref="SettingsService"/>. Built the first time it opens, so a scene that
/// carries it pays nothing until then. While open it holds the back key: the back key closes the top layer
/// and reaches nothing beneath it. Every control is a button bound to an operation of this component, so the
/// mouse, the keyboard, a gamepad and input scripts all drive it.
/// </summary>
public sealed class SettingsScreen : Component
{
    /// <summary>
    /// Sizes the tab arrays and bounds the loops over them; s_pages and s_tabNames must each hold
    /// this many entries, since the same index runs through them all.
    /// </summary>
    private const int TabCount = 5;

    /// <summary>
    /// The outer index is the tab number and the inner order is the order of rows from the top.
    /// BuildScreen adds a note to page 0 and two buttons to page 3 by number, so reordering the
    /// pages means changing those tests too.
    /// </summary>
    private static readonly SettingOption[][] s_pages =
    [
        [SettingOption.MusicVolume, SettingOption.EffectsVolume],
        [SettingOption.Fullscreen, SettingOption.Vsync, SettingOption.FrameRateCap, SettingOption.InterfaceScale, SettingOption.RenderScale,
            SettingOption.ShowFrameRate],
        [SettingOption.PauseOnFocusLoss, SettingOption.WayfindingArrow, SettingOption.RouteLine, SettingOption.CameraView, SettingOption.ShowGhost],
        [SettingOption.DeadZone, SettingOption.SteeringSensitivity],
        [SettingOption.RelaxedTimer, SettingOption.HoldFreeDriving, SettingOption.HighVisibility, SettingOption.Captions, SettingOption.ReducedMotion],
    ];

    private static readonly TextKey[] s_tabNames =
        [TextKey.TabAudio, TextKey.TabDisplay, TextKey.TabGame, TextKey.TabControls, TextKey.TabAccessibility];

    private static readonly Rgba s_dim = new(0.03f, 0.05f, 0.08f, 0.72f);
    private static readonly Rgba s_rowFill = new(1f, 1f, 1f, 0.05f);
    private static readonly Rgba s_track = new(0f, 0f, 0f, 0.45f);

    /// <summary>
    /// Filled once by Row for all pages together; Refresh updates hidden pages as well, so
    /// switching tabs needs no redraw.
    /// </summary>
    private readonly List<RowView> _rows = new();
    /// <summary>
    /// Entries here and in the next two arrays stay null until BuildScreen runs.
    /// </summary>
    private readonly Button?[] _tabs = new Button?[TabCount];
    private readonly GameObject?[] _tabMarks = new GameObject?[TabCount];
    private readonly GameObject?[] _pages = new GameObject?[TabCount];
    /// <summary>
    /// A slot's position in this list must equal its SlotIndex, because CaptureBinding looks it up
    /// by the number its button passes.
    /// </summary>
    private readonly List<SlotView> _slots = new();
    /// <summary>
    /// Null until the first open, which makes it the mark of whether the screen has been built.
    /// </summary>
    private GameObject? _overlay;
    private GameObject? _bindings;
    private Label? _conflictText;
    private Label? _bindingsHint;
    /// <summary>
    /// Set by the first open that finds a service. Once it is set, this component is subscribed to
    /// its Changed event.
    /// </summary>
    private SettingsService? _service;
    /// <summary>
    /// Kept when the screen closes, so reopening returns to the same tab.
    /// </summary>
    private int _tab;
    /// <summary>
    /// Position in _slots of the slot waiting for input. The capture callback compares it with its
    /// own slot to tell whether its answer is still wanted.
    /// </summary>
    private int _capturing = -1;
    /// <summary>
    /// The row whose scale change is being held back, or null when none is; OnFrame watches it.
    /// </summary>
    private Image? _heldScaleRow;

    /// <summary>True while the screen is open.</summary>
    public bool IsOpen => _overlay is not null && _overlay.ActiveSelf;

    /// <summary>True while the keys-and-buttons screen is open over it.</summary>
    public bool BindingsOpen => IsOpen && _bindings is not null && _bindings.ActiveSelf;

    /// <summary>The tab shown (0 audio … 4 accessibility).</summary>
    public int Tab => _tab;

    /// <summary>The slot waiting for a key or button, or −1.</summary>
    public int CapturingSlot => _capturing;

    /// <summary>The conflict line under the bindings (tests).</summary>
    public string ConflictText => _conflictText?.Text ?? "";

    /// <summary>A root interface object carrying the screen, drawn above everything built before it.</summary>
    public static SettingsScreen Build(World world)
    {
        GameObject root = UiBuild.Canvas(world, "SettingsScreen");
        return root.AddComponent<SettingsScreen>();
    }

    /// <summary>The slot number an input script passes to <see cref="CaptureBinding"/>: four per action, keyboard first.</summary>
    public static int SlotIndex(ControlAction action, ControlDevice device, int slot) =>
        ((int)action * 2 * ControlBindings.Slots) + ((int)device * ControlBindings.Slots) + slot;

    /// <summary>
    /// Gives back whatever the screen may still hold outside itself, since it can be destroyed
    /// while open, capturing or holding a scale.
    /// </summary>
    protected override void OnDestroyed()
    {
        ReleaseScale();
        World.Input.ReleaseBackKey(this);
        World.Services.Get<IBindingCapture>()?.Cancel();
        if (_service is not null)
        {
            // Left subscribed, the service's event would keep a reference to this component and go
            // on calling it.
            _service.Changed -= OnChanged;
        }
    }

    protected override void OnFrame()
    {
        // Checked ahead of the early return below, so a held scale is released even during a
        // capture.
        if (_heldScaleRow is not null && !PointerOn(_heldScaleRow))
        {
            ReleaseScale();
        }
        // While a slot waits for input the back key is not taken here, so pressing it does not
        // close a layer in the middle of a capture.
        if (!IsOpen || _capturing >= 0)
        {
            return;
        }
        if (World.Input.TakeBackKey(this))
        {
            // One press closes one layer: the bindings first, and the settings only on a later
            // press.
            if (BindingsOpen)
            {
                CloseBindings();
            }
            else
            {
                CloseSettings();
            }
        }
    }

    // ---------------------------------------------------------------- operations (bound to the buttons)

    public void OpenSettings()
    {
        Click();
        if (_overlay is null)
        {
            // Has to come before the lines below, which use _overlay and _bindings without a null
            // check.
            BuildScreen();
        }
        // Looked up again on each open until a service is found, and subscribed only once. With
        // none, the screen shows the default settings and its changes have no effect.
        if (_service is null && World.Services.Get<SettingsService>() is SettingsService service)
        {
            _service = service;
            _service.Changed += OnChanged;
        }
        // Closing already hides this layer; hiding it here too makes each open start at the tabs.
        _bindings!.SetActive(false);
        _overlay!.SetActive(true);
        World.Input.ClaimBackKey(this);
        // BuildScreen hides no page itself, so the first open relies on this call to leave a
        // single page showing.
        ShowTab(_tab);
        // Rows are built without values, and OnChanged ignores changes while the screen is closed,
        // so the texts must be brought up to date here.
        Refresh();
    }

    public void CloseSettings()
    {
        // A second close does nothing and plays no sound.
        if (!IsOpen)
        {
            return;
        }
        Click();
        // Ended before the layers are hidden, so a key pressed after closing cannot be stored as a
        // binding.
        StopCapture();
        ReleaseScale();
        _bindings!.SetActive(false);
        _overlay!.SetActive(false);
        World.Input.ReleaseBackKey(this);
    }

    public void ShowSettingsTab(int tab)
    {
        Click();
        // Out-of-range numbers from a script go to the nearest tab: −1 opens 0 and 9 opens 4.
        ShowTab(Math.Clamp(tab, 0, TabCount - 1));
    }

    /// <summary>
    /// Takes a plain number because buttons and scripts pass one; Change rejects undefined numbers
    /// before the lambda runs.
    /// </summary>
    public void ToggleSetting(int option) => Change(option, s => SettingOptions.Toggle(s, (SettingOption)option));

    /// <summary>
    /// Moves a slider up or a choice to its next entry. On a toggle it flips the state, just as
    /// DecreaseSetting does.
    /// </summary>
    public void IncreaseSetting(int option) => Change(option, s => SettingOptions.Step(s, (SettingOption)option, 1));

    public void DecreaseSetting(int option) => Change(option, s => SettingOptions.Step(s, (SettingOption)option, -1));

    /// <summary>Controls back to the shipped layout, dead zone and sensitivity included.</summary>
    public void ResetControlSettings()
    {
        Click();
        Update(SettingOptions.ResetControls);
    }

    public void OpenBindings()
    {
        // An open screen is also a built one, so this guard makes the null-forgiving uses of
        // _bindings and _bindingsHint hold.
        if (!IsOpen)
        {
            return;
        }
        Click();
        _bindings!.SetActive(true);
        _bindingsHint!.Text = GameText.Get(TextKey.BindingsHint);
        Refresh();
    }

    public void CloseBindings()
    {
        if (!BindingsOpen)
        {
            return;
        }
        Click();
        StopCapture();
        _bindings!.SetActive(false);
    }

    /// <summary>Resets only the key and button layout.</summary>
    public void ResetBindings()
    {
        Click();
        // Stopped first, or the awaited key could be written over the layout just restored.
        StopCapture();
        Update(s => s with { Controls = ControlBindings.Default });
    }

    /// <summary>Waits for the next key or button for a slot (see <see cref="SlotIndex"/>).</summary>
    public void CaptureBinding(int slot)
    {
        // Slots exist only once the bindings layer is built, and the range test turns away script
        // numbers that match no slot.
        if (!BindingsOpen || slot < 0 || slot >= _slots.Count)
        {
            return;
        }
        Click();
        // The game's controls install one in every world that plays it.
        if (World.Services.Get<IBindingCapture>() is not IBindingCapture capture)
        {
            return;
        }
        // Choosing another slot moves the capture there. This must run before _capturing is set,
        // since it puts that field back to −1.
        StopCapture();
        SlotView view = _slots[slot];
        // Set before Refresh so the slot shows its prompt, and before Begin so an immediate
        // callback would still pass the check inside it.
        _capturing = slot;
        Refresh();
        capture.Begin(view.Action, view.Device, name =>
        {
            // Drops an answer that arrives after the capture was stopped or moved to another slot,
            // or after the screen was destroyed.
            if (_capturing != slot || IsDestroyed)
            {
                return;
            }
            // Cleared before Update, whose redraw would otherwise still show the slot as waiting.
            _capturing = -1;
            // Three outcomes: null leaves the binding as it was, an empty name is stored and shows
            // the slot as unbound, and any other name must be bindable for this action and device.
            if (name is not null && (name.Length == 0 || BindingNames.IsBindable(view.Action, view.Device, name)))
            {
                Update(s => s with { Controls = s.Controls.With(view.Action, view.Device, view.Slot, name) });
            }
            // Needed when the name was null or refused, as Update did not run and the prompt is
            // still showing.
            Refresh();
        });
    }

    // ---------------------------------------------------------------- state

    private void Change(int option, Func<GameSettings, GameSettings> change)
    {
        // An undefined number such as 99 stops here without a sound; further on, Toggle and Step
        // would pass it back and forth without end.
        if (!Enum.IsDefined((SettingOption)option))
        {
            return;
        }
        Click();
        // The hold must be in place before Update hands the new scale to the service.
        if ((SettingOption)option == SettingOption.InterfaceScale)
        {
            HoldScaleUnderPointer();
        }
        Update(change);
    }

    /// <summary>
    /// A scale chosen with the pointer waits to be drawn until the pointer leaves its row (or the screen
    /// closes): drawn at once, the row would slide from under the pointer and the next click would miss it.
    /// Keys and the gamepad see it at once, as the focus follows the control wherever it goes.
    /// </summary>
    private void HoldScaleUnderPointer()
    {
        // No clicking pointer means the change came from a key, a gamepad or a script, and then
        // there is no row to hold still.
        Image? row = World.Ui.PointerClicking is null ? null
            : _rows.Find(r => r.Option == SettingOption.InterfaceScale)?.Band;
        // Releasing also ends a hold left by an earlier click, so a key press after a click shows
        // the latest scale at once.
        if (row is null || _service is null)
        {
            ReleaseScale();
            return;
        }
        _heldScaleRow = row;
        _service.HoldInterfaceScale();
    }

    private void ReleaseScale()
    {
        _heldScaleRow = null;
        _service?.ReleaseInterfaceScale();
    }

    /// <summary>
    /// Counts as off the row when the screen is closed, the bindings cover it or its page is
    /// hidden, so switching tabs also ends a hold.
    /// </summary>
    private bool PointerOn(Image row)
    {
        if (!IsOpen || BindingsOpen || !row.GameObject.ActiveInHierarchy)
        {
            return false;
        }
        (Vector2 min, Vector2 size) = row.GameObject.RectTransform!.WorldRect;
        Vector2 p = World.Ui.Pointer;
        // Edges count as inside. For a row with its minimum corner at (100, 200) and a size of 980
        // by 52, x may run from 100 to 1080 and y from 200 to 252.
        return p.X >= min.X && p.Y >= min.Y && p.X <= min.X + size.X && p.Y <= min.Y + size.Y;
    }

    private void Update(Func<GameSettings, GameSettings> change)
    {
        if (_service is not null)
        {
            _service.Update(change);
        }
        // Redraws whether or not the service raised Changed, so the controls match the stored
        // settings even after a change that altered nothing.
        Refresh();
    }

    private GameSettings Current => _service?.Current ?? GameSettings.Default;

    /// <summary>
    /// Catches changes made elsewhere while the screen is open. It redraws from Current and does
    /// not read its two arguments.
    /// </summary>
    private void OnChanged(GameSettings before, GameSettings after)
    {
        if (!IsDestroyed && IsOpen)
        {
            Refresh();
        }
    }

    private void StopCapture()
    {
        if (_capturing >= 0)
        {
            // Reset before Cancel, so that if cancelling calls the callback, its check fails and
            // nothing is stored.
            _capturing = -1;
            World.Services.Get<IBindingCapture>()?.Cancel();
        }
    }

    /// <summary>
    /// Expects a tab from 0 to 4; another number would hide all the pages. It plays no sound, so
    /// OpenSettings can call it without a second click.
    /// </summary>
    private void ShowTab(int tab)
    {
        _tab = tab;
        for (int i = 0; i < TabCount; i++)
        {
            _pages[i]?.SetActive(i == tab);
            _tabMarks[i]?.SetActive(i == tab);
            if (_tabs[i]?.GameObject.GetComponent<Image>() is Image img)
            {
                img.Color = i == tab ? Palette.Blue : Palette.Slate;
            }
        }
    }

    private void Click()
    {
        // Hidden sound managers count too, and a world without one simply stays silent.
        if (World.FindComponent<SoundManager>(includeHidden: true) is SoundManager sound)
        {
            sound.PlayButtonClickSound();
        }
    }

    private void Refresh()
    {
        // A script may change or reset a setting before the first open, when there is nothing to
        // draw yet.
        if (_overlay is null)
        {
            return;
        }
        GameSettings s = Current;
        foreach (RowView row in _rows)
        {
            row.Value!.Text = SettingOptions.ValueText(s, row.Option);
            if (row.Bar is not null)
            {
                row.Bar.FillAmount = SettingOptions.Fraction(s, row.Option);
            }
            // Only toggle rows have a pill, tick and cross; for the other kinds these fields stay
            // null.
            if (row.Kind == OptionKind.Toggle)
            {
                bool on = SettingOptions.IsOn(s, row.Option);
                row.Pill!.Color = on ? Palette.Green : Palette.Slate;
                row.Check!.SetActive(on);
                row.Cross!.SetActive(!on);
            }
        }
        GameText text = GameText.Shipped;
        // Worked out once per redraw and shared by the slot marks and the line below them.
        IReadOnlyList<BindingConflict> conflicts = s.Controls.Conflicts();
        for (int i = 0; i < _slots.Count; i++)
        {
            SlotView v = _slots[i];
            string name = s.Controls.Get(v.Action, v.Device, v.Slot);
            // A slot is marked when its input appears in a conflict on the same device, so the
            // same name on the other device does not count; an empty slot is not marked.
            bool conflict = name.Length > 0 && conflicts.Any(c => c.Device == v.Device && c.Input == name);
            // The prompt of a waiting slot wins over its current binding, and an empty binding
            // gets its own text.
            v.Label!.Text = i == _capturing
                ? GameText.Get(v.Device == ControlDevice.Keyboard ? TextKey.PressKey : TextKey.PressButton)
                : name.Length == 0 ? GameText.Get(TextKey.BindingEmpty) : text.InputName(v.Device, name);
            // Hidden while the slot waits, as the text is then a prompt and not the clashing
            // input. The outline differs: red for a conflict wins over yellow for waiting.
            v.Warning!.SetActive(conflict && i != _capturing);
            Image img = v.Button!.GameObject.GetComponent<Image>()!;
            img.Outline = conflict ? Palette.Red : i == _capturing ? Palette.Yellow : Palette.Edge;
            img.OutlineWidth = conflict || i == _capturing ? 4 : 2;
        }
        if (_conflictText is not null)
        {
            // Names only the first conflict and counts the others, so three conflicts read as the
            // first one plus 2 more.
            _conflictText.Text = conflicts.Count == 0
                ? GameText.Get(TextKey.NoConflicts)
                : Describe(conflicts[0]) + (conflicts.Count > 1 ? " " + GameText.Format(TextKey.BindingMoreConflicts, conflicts.Count - 1) : "");
        }
    }

    private static string Describe(BindingConflict c) =>
        GameText.Format(TextKey.BindingConflict, GameText.Shipped.InputName(c.Device, c.Input), ActionName(c.First), ActionName(c.Second));

    /// <summary>
    /// The last arm serves the confirm action, so a new action without its own arm would be shown
    /// under that name.
    /// </summary>
    private static string ActionName(ControlAction a) => GameText.Get(a switch
    {
        ControlAction.Throttle => TextKey.ActionThrottle,
        ControlAction.Reverse => TextKey.ActionReverse,
        ControlAction.SteerLeft => TextKey.ActionSteerLeft,
        ControlAction.SteerRight => TextKey.ActionSteerRight,
        ControlAction.Back => TextKey.ActionBack,
        ControlAction.Camera => TextKey.ActionCamera,
        ControlAction.Restart => TextKey.ActionRestart,
        _ => TextKey.ActionConfirm,
    });

    // ---------------------------------------------------------------- building

    private sealed class RowView
    {
        public SettingOption Option;
        public OptionKind Kind;
        /// <summary>
        /// The row's background, whose rectangle PointerOn tests while a scale is held.
        /// </summary>
        public Image? Band;
        public Label? Value;
        /// <summary>
        /// Set for sliders only; Refresh uses null to skip the other kinds.
        /// </summary>
        public Image? Bar;
        public Image? Pill;
        public GameObject? Check;
        public GameObject? Cross;
    }

    private sealed class SlotView
    {
        public ControlAction Action;
        public ControlDevice Device;
        /// <summary>
        /// The place among this device's slots for the action, not the position in _slots.
        /// </summary>
        public int Slot;
        public Button? Button;
        public Label? Label;
        public GameObject? Warning;
    }

    /// <summary>
    /// Runs once, from the first OpenSettings, and leaves both layers hidden for that method to
    /// show.
    /// </summary>
    private void BuildScreen()
    {
        World w = World;
        _overlay = Layer(w, GameObject, "SettingsOverlay");
        GameObject card = UiBuild.Group(w, _overlay, "Card", new Vector2(1040, 590), Vector2.Zero);
        UiKit.CardFace(card);
        // Clear of the menus' banner; a large interface scale shrinks it to what the screen holds.
        card.AddComponent(new KeepInside { belowBanner = true });
        Title(w, card, TextKey.SettingsTitle);

        for (int i = 0; i < TabCount; i++)
        {
            float x = -392 + (i * 196);
            // Five tabs stand at −392, −196, 0, 196 and 392; at 184 wide that leaves gaps of 12.
            GameObject tab = Pill(w, card, "Tab" + i, GameText.Get(s_tabNames[i]), new Vector2(184, 50), new Vector2(x, 186),
                Palette.Slate, 19);
            _tabs[i] = tab.GetComponent<Button>()!.Bind(GameObject, nameof(ShowSettingsTab), i);
            // The chosen tab carries a bar under it, so it reads without its colour.
            GameObject mark = UiBuild.Group(w, tab, "Chosen", new Vector2(140, 6), new Vector2(0, -34));
            Image bar = mark.AddComponent<Image>();
            bar.Color = Palette.White;
            bar.CornerRadius = 3;
            // Keeps the mark out of pointer hits, as it is decoration and not part of the button.
            bar.RaycastTarget = false;
            _tabMarks[i] = mark;
        }

        for (int p = 0; p < TabCount; p++)
        {
            GameObject page = UiBuild.Group(w, card, "Page" + p, new Vector2(1000, 400), new Vector2(0, -40));
            _pages[p] = page;
            SettingOption[] options = s_pages[p];
            // Six rows stand closer and a little lower than five, to keep clear of the tabs and the done button.
            bool six = options.Length > 5;
            for (int r = 0; r < options.Length; r++)
            {
                // Six rows run from 140 down to −140, 56 apart and 52 high, leaving gaps of 4.
                // Five run from 130 to −142, 68 apart and 60 high, leaving gaps of 8.
                Row(w, page, options[r], six ? 140 - (r * 56) : 130 - (r * 68), six ? 52 : 60);
            }
            if (p == 0)
            {
                Note(w, page, TextKey.SoundButtonNote, new Vector2(0, -30));
            }
            // The controls page has only two rows, the lower one ending at 32, so buttons centred
            // at −40 and 58 high fit beneath them.
            if (p == 3)
            {
                GameObject keys = Pill(w, page, "KeysButton", GameText.Get(TextKey.ChangeBindings), new Vector2(360, 58),
                    new Vector2(-200, -40), Palette.Blue, 22);
                keys.GetComponent<Button>()!.Bind(GameObject, nameof(OpenBindings));
                GameObject reset = Pill(w, page, "ResetControlsButton", GameText.Get(TextKey.ResetControls), new Vector2(300, 58),
                    new Vector2(200, -40), Palette.Slate, 22);
                reset.GetComponent<Button>()!.Bind(GameObject, nameof(ResetControlSettings));
            }
        }

        Label hint = UiBuild.Text(w, card, "BackHint", GameText.Get(TextKey.BackHint), 20, new Vector2(400, 40), new Vector2(-290, -250),
            Palette.Grey);
        hint.Align = TextAlign.Left;
        hint.GameObject.AddComponent(new BoundKeysText
        {
            text = hint,
            shipped = TextKey.BackHint,
            bound = TextKey.BackHintBound,
            actions = [ControlAction.Back],
            withPad = true,
        });
        GameObject done = Pill(w, card, "DoneButton", GameText.Get(TextKey.Done), new Vector2(220, 62), new Vector2(380, -250),
            Palette.Green, 24);
        Button doneButton = done.GetComponent<Button>()!.Bind(GameObject, nameof(CloseSettings));
        _overlay.GetComponent<ModalLayer>()!.DefaultFocus = doneButton;

        // Needs _overlay, as the bindings layer is its child and so disappears with it.
        BuildBindings(w);
        _overlay.SetActive(false);
    }

    private void BuildBindings(World w)
    {
        _bindings = Layer(w, _overlay!, "BindingsOverlay");
        GameObject card = UiBuild.Group(w, _bindings, "Card", new Vector2(1040, 590), Vector2.Zero);
        UiKit.CardFace(card);
        card.AddComponent(new KeepInside { belowBanner = true });
        Title(w, card, TextKey.BindingsTitle);
        _bindingsHint = UiBuild.Text(w, card, "BindingsHint", GameText.Get(TextKey.BindingsHint), 19, new Vector2(980, 30), new Vector2(0, 220),
            Palette.Grey);

        Header(w, card, TextKey.BindingsAction, new Vector2(-385, 180), TextAlign.Left, 220);
        Header(w, card, TextKey.BindingsKeyboard, new Vector2(-55, 180), TextAlign.Center, 340);
        Header(w, card, TextKey.BindingsGamepad, new Vector2(305, 180), TextAlign.Center, 340);

        IReadOnlyList<ControlAction> actions = ControlBindings.Actions;
        for (int a = 0; a < actions.Count; a++)
        {
            // 44 apart, so that all eight actions fit between the headers and the conflict line.
            float y = 142 - (a * 44);
            // Rows run from 142 to −166 for eight actions. Tinting every second one helps the eye
            // follow a row across to its slots.
            Image band = UiBuild.Shape(w, card, "RowBand" + a, ImageShape.Rectangle, new Vector2(1000, 40), new Vector2(0, y),
                a % 2 == 0 ? s_rowFill : Rgba.Clear);
            band.CornerRadius = 10;
            Label name = UiBuild.Text(w, card, "Action" + a, ActionName(actions[a]), 22, new Vector2(220, 40), new Vector2(-385, y),
                Palette.White);
            name.Align = TextAlign.Left;
            // The device order here, like the order of actions and slots, decides each slot's
            // position in _slots.
            foreach (ControlDevice device in new[] { ControlDevice.Keyboard, ControlDevice.Gamepad })
            {
                for (int s = 0; s < ControlBindings.Slots; s++)
                {
                    // Keyboard slots stand at −140 and 30 and gamepad slots at 220 and 390, so
                    // each pair is centred under its header at −55 or 305.
                    float x = (device == ControlDevice.Keyboard ? -140 : 220) + (s * 170);
                    // The order of adding must agree with SlotIndex. With two slots per device,
                    // action 1 on the gamepad in slot 0 is 4 + 2 + 0 = 6, the seventh slot added.
                    _slots.Add(Slot(w, card, actions[a], device, s, new Vector2(x, y)));
                }
            }
        }

        _conflictText = UiBuild.Text(w, card, "Conflicts", "", 20, new Vector2(980, 36), new Vector2(0, -208), Palette.White);
        GameObject reset = Pill(w, card, "ResetBindingsButton", GameText.Get(TextKey.ResetDefaults), new Vector2(300, 58),
            new Vector2(-340, -254), Palette.Slate, 20);
        reset.GetComponent<Button>()!.Bind(GameObject, nameof(ResetBindings));
        GameObject done = Pill(w, card, "BindingsDoneButton", GameText.Get(TextKey.Done), new Vector2(220, 58),
            new Vector2(390, -254), Palette.Green, 22);
        Button doneButton = done.GetComponent<Button>()!.Bind(GameObject, nameof(CloseBindings));
        _bindings.GetComponent<ModalLayer>()!.DefaultFocus = doneButton;
        _bindings.SetActive(false);
    }

    private SlotView Slot(World w, GameObject card, ControlAction action, ControlDevice device, int slot, Vector2 at)
    {
        GameObject o = UiBuild.Group(w, card, $"Slot{action}{device}{slot}", new Vector2(160, 36), at);
        Image img = o.AddComponent<Image>();
        img.Color = new Rgba(0f, 0f, 0f, 0.35f);
        img.CornerRadius = 10;
        img.Outline = Palette.Edge;
        img.OutlineWidth = 2;
        // The button carries the slot's overall number, which is how CaptureBinding finds the view
        // returned below.
        Button b = o.AddComponent<Button>().Bind(GameObject, nameof(CaptureBinding), SlotIndex(action, device, slot));
        Label label = UiBuild.Text(w, o, "Label", "", 19, new Vector2(130, 32), new Vector2(-4, 0), Palette.White, bold: true);
        // A marked slot reads as a conflict without its red outline: a "!" disc at its end.
        GameObject warning = UiBuild.Group(w, o, "Conflict", new Vector2(22, 22), new Vector2(66, 0));
        UiBuild.Shape(w, warning, "Disc", ImageShape.Circle, new Vector2(22, 22), Vector2.Zero, Palette.Red);
        UiBuild.Text(w, warning, "Mark", "!", 18, new Vector2(22, 22), Vector2.Zero, Palette.White, bold: true).Shadow = Rgba.Clear;
        warning.SetActive(false);
        return new SlotView { Action = action, Device = device, Slot = slot, Button = b, Label = label, Warning = warning };
    }

    private void Row(World w, GameObject page, SettingOption option, float y, float height)
    {
        Image band = UiBuild.Shape(w, page, "Row" + option, ImageShape.Rectangle, new Vector2(980, height), new Vector2(0, y), s_rowFill);
        band.CornerRadius = 14;
        var view = new RowView { Option = option, Kind = SettingOptions.KindOf(option), Band = band };
        TextKey? note = SettingOptions.NoteOf(option);
        // With a note the name moves up 11 and the note sits 15 below the middle; at 22 high it
        // ends at y − 26, the lower edge of a 52-high row.
        Label label = UiBuild.Text(w, page, option + "Label", GameText.Get(SettingOptions.LabelOf(option)), 24,
            new Vector2(560, 32), new Vector2(-190, note is null ? y : y + 11), Palette.White, bold: true);
        label.Align = TextAlign.Left;
        if (note is TextKey n)
        {
            Label line = UiBuild.Text(w, page, option + "Note", GameText.Get(n), 16, new Vector2(560, 22), new Vector2(-190, y - 15),
                Palette.Grey);
            line.Align = TextAlign.Left;
        }
        // The option's number travels with each button, so one set of operations serves all the
        // rows.
        int arg = (int)option;
        switch (view.Kind)
        {
            case OptionKind.Toggle:
                {
                    GameObject pill = Pill(w, page, option + "Toggle", "", new Vector2(170, 48), new Vector2(370, y), Palette.Slate, 22);
                    pill.GetComponent<Button>()!.Bind(GameObject, nameof(ToggleSetting), arg);
                    view.Pill = pill.GetComponent<Image>();
                    // The pill is made with an empty text but must still contain a label, which
                    // Refresh fills with the word for on or off.
                    view.Value = pill.GetComponentInChildren<Label>();
                    // Shifted right to leave room for the tick or cross, which is centred at −52.
                    view.Value!.GameObject.RectTransform!.LocalPosition = new Vector3(14, 0, 0);
                    // The state reads by its mark as well as its word and colour: a tick when on, a cross when off.
                    view.Check = Mark(w, pill, "Tick", ImageShape.Rectangle, true);
                    view.Cross = Mark(w, pill, "Cross", ImageShape.Rectangle, false);
                    break;
                }
            case OptionKind.Slider:
                {
                    Step(w, page, option + "Down", "–", new Vector2(150, y)).Bind(GameObject, nameof(DecreaseSetting), arg);
                    Image track = UiBuild.Shape(w, page, option + "Track", ImageShape.Rectangle, new Vector2(170, 16), new Vector2(270, y),
                        s_track);
                    track.CornerRadius = 8;
                    track.Outline = Palette.Edge;
                    // Smaller than the track by 6 each way and on the same centre, so the track
                    // shows as a margin of 3 around a full bar.
                    view.Bar = UiBuild.Shape(w, page, option + "Bar", ImageShape.Rectangle, new Vector2(164, 10), new Vector2(270, y),
                        Palette.Yellow);
                    view.Bar.CornerRadius = 5;
                    view.Bar.Fill = FillMethod.Horizontal;
                    Step(w, page, option + "Up", "+", new Vector2(390, y)).Bind(GameObject, nameof(IncreaseSetting), arg);
                    view.Value = UiBuild.Text(w, page, option + "Value", "", 22, new Vector2(80, 40), new Vector2(455, y), Palette.White,
                        bold: true);
                    break;
                }
            // Choices use the same two operations as sliders, but with arrows in place of the
            // minus and plus signs, since their entries wrap round and have no ends.
            default:
                {
                    Turn(Step(w, page, option + "Previous", "", new Vector2(190, y)), 180).Bind(GameObject, nameof(DecreaseSetting), arg);
                    view.Value = UiBuild.Text(w, page, option + "Value", "", 22, new Vector2(190, 40), new Vector2(320, y), Palette.White,
                        bold: true);
                    Turn(Step(w, page, option + "Next", "", new Vector2(450, y)), 0).Bind(GameObject, nameof(IncreaseSetting), arg);
                    break;
                }
        }
        _rows.Add(view);
    }

    private static GameObject Mark(World w, GameObject pill, string name, ImageShape shape, bool tick)
    {
        GameObject g = UiBuild.Group(w, pill, name, new Vector2(24, 24), new Vector2(-52, 0));
        if (tick)
        {
            // A short and a long bar turned opposite ways meet to form the tick; the cross below
            // uses two equal bars on one centre.
            UiBuild.Shape(w, g, "Short", shape, new Vector2(5, 11), new Vector2(-5, -2), Palette.White, rotation: 45).CornerRadius = 2;
            UiBuild.Shape(w, g, "Long", shape, new Vector2(5, 20), new Vector2(3, 2), Palette.White, rotation: -40).CornerRadius = 2;
        }
        else
        {
            UiBuild.Shape(w, g, "A", shape, new Vector2(5, 20), Vector2.Zero, Palette.White, rotation: 45).CornerRadius = 2;
            UiBuild.Shape(w, g, "B", shape, new Vector2(5, 20), Vector2.Zero, Palette.White, rotation: -45).CornerRadius = 2;
        }
        return g;
    }

    /// <summary>
    /// Makes only the round button and leaves it without an operation, so the caller has to bind
    /// it.
    /// </summary>
    private static Button Step(World w, GameObject parent, string name, string text, Vector2 at)
    {
        GameObject o = UiBuild.Group(w, parent, name, new Vector2(48, 48), at);
        Image img = o.AddComponent<Image>();
        img.Shape = ImageShape.Circle;
        img.Color = Palette.Slate;
        img.Outline = Palette.Edge;
        img.OutlineWidth = 2;
        UiBuild.Text(w, o, "Label", text, 30, new Vector2(48, 48), new Vector2(0, 2), Palette.White, bold: true).Shadow = Rgba.Clear;
        return o.AddComponent<Button>();
    }

    /// <summary>Puts an arrow pointing <paramref name="degrees"/> (0 is right) on a round step button.</summary>
    private static Button Turn(Button b, float degrees)
    {
        UiBuild.Shape(b.World, b.GameObject, "Arrow", ImageShape.Arrow, new Vector2(22, 22), Vector2.Zero, Palette.White, degrees);
        return b;
    }

    private static GameObject Pill(World w, GameObject parent, string name, string text, Vector2 size, Vector2 at, Rgba color, float font)
    {
        GameObject o = UiKit.PillButton(w, parent, name, text, size, at, color);
        // The font size is set afterwards, as PillButton is not given one.
        if (o.GetComponentInChildren<Label>() is Label l)
        {
            l.FontSize = font;
        }
        return o;
    }

    /// <summary>
    /// The layer must carry a ModalLayer component, which both build methods fetch to set the
    /// button focused by default.
    /// </summary>
    private static GameObject Layer(World w, GameObject parent, string name) => UiBuild.DimLayer(w, parent, name, s_dim).GameObject;

    private static void Title(World w, GameObject card, TextKey key)
    {
        Label t = UiBuild.Text(w, card, "Title", GameText.Get(key), 40, new Vector2(600, 56), new Vector2(0, 256), Palette.White,
            bold: true);
        t.Shadow = new Rgba(0, 0, 0, 0.4f);
    }

    private static void Header(World w, GameObject card, TextKey key, Vector2 at, TextAlign align, float width)
    {
        Label h = UiBuild.Text(w, card, "Header" + key, GameText.Get(key), 18, new Vector2(width, 30), at, Palette.Cyan, bold: true);
        h.Align = align;
        h.Shadow = Rgba.Clear;
    }

    private static void Note(World w, GameObject page, TextKey key, Vector2 at)
    {
        Label l = UiBuild.Text(w, page, "Note" + key, GameText.Get(key), 20, new Vector2(900, 40), at, Palette.Grey);
        l.Shadow = Rgba.Clear;
    }
}
