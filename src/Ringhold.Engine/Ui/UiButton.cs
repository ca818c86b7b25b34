namespace Ringhold.Engine;

/// <summary>
/// A button of the interface: a press and a release over it call <see cref="Method"/> on
/// <see cref="Target"/> (a binding by name, so copies of a panel call their own copy), then the
/// runtime <see cref="Clicked"/> handlers. Hover and press are tracked for the looks.
/// </summary>
public sealed class UiButton : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The component whose method the button calls.</summary>
    public Component? Target { get; set; }

    /// <summary>The name of a method of <see cref="Target"/> without parameters.</summary>
    public string Method { get; set; } = "";

    // A tooltip written as characters (SetTooltip) is made a string only when read: it is shown
    // only while the pointer rests on the button.
    [Setting] private string _tooltip = "";
    [Setting] private char[]? _tipChars;
    [Setting] private int _tipLength;
    [Setting] private bool _tipCharsNewer;

    /// <summary>Shown while the pointer rests over the button (what it buys, why it is disabled).</summary>
    public string Tooltip
    {
        get
        {
            if (_tipCharsNewer)
            {
                var chars = _tipChars.AsSpan(0, _tipLength);
                _tooltip = TooltipStrings?.Get(chars) ?? new string(chars);
                _tipCharsNewer = false;
            }
            return _tooltip;
        }
        set
        {
            _tooltip = value ?? "";
            _tipCharsNewer = false;
        }
    }

    /// <summary>Where the tooltip takes the strings it is read as; none: each is made anew.</summary>
    [NotCopied]
    public TextCache? TooltipStrings { get; set; }

    /// <summary>Writes the tooltip as characters, kept in the button's own buffer until it is read as a string.</summary>
    public void SetTooltip(ReadOnlySpan<char> text)
    {
        if (_tipCharsNewer ? text.SequenceEqual(_tipChars.AsSpan(0, _tipLength)) : text.SequenceEqual(_tooltip))
        {
            return;
        }
        if (_tipChars == null || _tipChars.Length < text.Length)
        {
            _tipChars = new char[Math.Max(text.Length, 32)];
        }
        text.CopyTo(_tipChars);
        _tipLength = text.Length;
        _tipCharsNewer = true;
    }

    /// <summary>Runtime handlers; a copy of the button starts without any.</summary>
    public event Action? Clicked;

    public bool Hovered { get; internal set; }

    public bool Pressed { get; internal set; }

    /// <summary>Clicks delivered so far (the report and tests count them).</summary>
    public int Clicks { get; private set; }

    protected internal override void ResetAsCopyOf(Component original)
    {
        var o = (UiButton)original;
        Interactable = o.Interactable;
        // A target inside the copied panel is the copy's own (re-pointed when it was copied); one outside is the original's.
        if (Target == null || ReferenceEquals(Target, o.Target) || o.Target == null)
        {
            Target = o.Target;
        }
        Method = o.Method;
        Tooltip = o.Tooltip;
        TooltipStrings = null;
        Clicked = null;
        Hovered = false;
        Pressed = false;
        Clicks = 0;
        // Hovered or pressed in its last life: to the interface it is a new button.
        World.Ui.Forget(this);
    }

    /// <summary>Calls the bound method as a click would (also used by the interface module).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }
        Clicks++;
        if (Target != null && Method.Length > 0)
        {
            ByName.Call(Target, Method, null);
        }
        Clicked?.Invoke();
    }
}

/// <summary>
/// Routes the pointer to the interface before the game sees it: finds the topmost element under
/// the pointer (the last drawn, in hierarchy order), tracks hover and press, and clicks a button
/// when a press that began on it ends on it. <see cref="PointerOverUi"/> tells the game's input
/// code that the pointer belongs to the interface this tick.
/// </summary>
public sealed class UiEvents
{
    /// <summary>The sound of the pointer coming onto a button that can be pressed.</summary>
    public const string HoverSound = "button hover";

    /// <summary>The sound of a button's click.</summary>
    public const string ClickSound = "button click";

    private readonly World _world;
    private readonly List<Component> _targets = new();
    private UiButton? _pressed;
    private UiButton? _hovered;

    internal UiEvents(World world) => _world = world;

    /// <summary>The pointer is over an interface element that takes the pointer.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The current press began on the interface (a drag from a panel never reaches the world).</summary>
    public bool PressBeganOnUi { get; private set; }

    public UiButton? HoveredButton => _hovered;

    /// <summary>A button kept for reuse is made new: what it was in its last life is no hover or press of the new one.</summary>
    internal void Forget(UiButton button)
    {
        if (_hovered == button)
        {
            _hovered = null;
        }
        if (_pressed == button)
        {
            _pressed = null;
        }
    }

    internal void Step()
    {
        var input = _world.Input;
        var pointer = input.PointerPosition;
        var top = TopmostAt(pointer);
        PointerOverUi = top != null;
        var button = top?.SceneObject.GetComponentInParent<UiButton>();
        if (button is { Interactable: false })
        {
            button = null;
        }
        if (_hovered != button)
        {
            if (_hovered != null)
            {
                _hovered.Hovered = false;
            }
            _hovered = button;
            if (button != null)
            {
                button.Hovered = true;
                _world.Cues.SoundAtScreen(HoverSound, pointer, 0.5f);
            }
        }
        if (input.PrimaryDown)
        {
            PressBeganOnUi = PointerOverUi;
            _pressed = button;
            if (button != null)
            {
                button.Pressed = true;
            }
        }
        if (input.PrimaryUp)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null)
            {
                pressed.Pressed = false;
                if (pressed == button && !pressed.IsDestroyed)
                {
                    _world.Cues.SoundAtScreen(ClickSound, pointer);
                    // As SafeRun would, with its words for the log made only when it is needed.
                    var name = pressed.SceneObject.Name;
                    try
                    {
                        pressed.Click();
                    }
                    catch (Exception ex)
                    {
                        _world.ReportException(ex, $"button {name}");
                    }
                }
            }
        }
        else if (!input.PrimaryHeld && !input.PrimaryDown)
        {
            PressBeganOnUi = false;
        }
    }

    /// <summary>The topmost element under a screen point that takes the pointer, or null.</summary>
    public Component? TopmostAt(System.Numerics.Vector2 point)
    {
        _targets.Clear();
        // By index: the roots are a read-only list, whose enumerator would be boxed every tick.
        var roots = _world.Roots;
        for (var r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            if (root.ActiveInHierarchy && root.GetComponent<Canvas>() != null)
            {
                Collect(root);
            }
        }
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var rect = _targets[i].GetComponent<UiRect>();
            if (rect != null && rect.ScreenRect.Contains(point))
            {
                return _targets[i];
            }
        }
        return null;
    }

    private void Collect(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c.IsActiveAndEnabled && (c is UiButton || c is UiImage { BlocksPointer: true }))
            {
                _targets.Add(c);
                break;
            }
        }
        foreach (var child in obj.Transform.Children)
        {
            if (child.Owner.ActiveSelf)
            {
                Collect(child.Owner);
            }
        }
    }
}
