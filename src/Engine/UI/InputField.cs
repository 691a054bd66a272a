/*
 * Runs a one-line text editor from the frame callback: while the field is focused, OnEveryFrame
 * feeds pressed keys to HandleKey and typed characters to Insert, then refreshes the label and
 * places the caret. Edits all end in SetText, which applies the limit, keeps the caret and
 * selection anchor inside the text and raises OnValueChanged. Enter, Escape and disabling give up
 * focus through UiSystem, and HandleFocusLost is where the focused state is cleared and OnEndEdit
 * raised. The caret and selection images are children of the label, positioned from its layout.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// A one-line text field. A click gives it the keyboard focus; typed characters go in at the caret (replacing
/// the selection) up to <see cref="CharacterLimit"/>; Backspace and Delete remove, Left/Right/Home/End move the
/// caret (with Shift they select, so Shift+End selects to the end); Enter or Escape, or a press elsewhere, ends
/// the edit. The caret blinks; the selection is highlighted.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IFocusHandler
{
    private string _text = "";
    /// <summary>
    /// Index between characters, from 0 to the text length; 0 is before the first character.
    /// </summary>
    private int _caret;
    /// <summary>
    /// The end of the selection that stays put while the caret moves; equal to the caret when
    /// nothing is selected. With "hello", caret 5, Shift+Left twice gives caret 3 and anchor 5, so
    /// the selection runs from 3 to 5.
    /// </summary>
    private int _selectionAnchor;
    private float _blinkStart;
    /// <summary>
    /// Null until PlaceCaret first runs with a TextComponent.
    /// </summary>
    private Image? _caretImage;
    private Image? _selectionImage;

    public Label? TextComponent { get; set; }

    /// <summary>Shown while the text is empty and the field is not focused.</summary>
    public Label? Placeholder { get; set; }

    /// <summary>Maximum characters; 0 = no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Read when the caret image is created, so set it before the field's first frame.
    /// </summary>
    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    public Color SelectionColor { get; set; } = new(0.55f, 0.75f, 1f, 0.6f);

    public bool IsFocused { get; private set; }

    public int CaretPosition => _caret;

    public int SelectionStart => Math.Min(_caret, _selectionAnchor);

    public int SelectionEnd => Math.Max(_caret, _selectionAnchor);

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public event Action<string>? OnValueChanged;

    /// <summary>Raised with the text when the edit ends (focus lost, Enter or Escape).</summary>
    public event Action<string>? OnEndEdit;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public void HandlePointerClick(PointerEventData data)
    {
        if (IsUsable)
        {
            Focus();
        }
    }

    public void Focus()
    {
        // A click on a field already being edited leaves its caret and selection alone.
        if (IsFocused)
        {
            return;
        }

        IsFocused = true;
        _caret = _text.Length;
        _selectionAnchor = _caret;
        _blinkStart = Time.UnscaledTime;
        UiSystem.Current.SetFocus(this);
        ShowText();
    }

    /// <summary>Selects from the caret to the end of the text.</summary>
    public void SelectToEnd()
    {
        // The anchor must take the old caret before the caret jumps: in "hello" with caret 2, the
        // selection becomes 2 to 5.
        _selectionAnchor = _caret;
        _caret = _text.Length;
    }

    public void HandleFocusLost()
    {
        // Keeps OnEndEdit to one call per edit.
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        _selectionAnchor = _caret;
        ShowText();
        OnEndEdit?.Invoke(_text);
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        if (IsFocused)
        {
            // A disabled field must not go on holding the keyboard focus.
            UiSystem.Current.SetFocus(null);
        }
    }

    protected internal override void OnEveryFrame()
    {
        if (IsFocused)
        {
            ReadKeyboard();
        }

        ShowText();
        PlaceCaret();
    }

    private void ReadKeyboard()
    {
        var shift = Engine.Input.Input.GetKey(Key.LeftShift) || Engine.Input.Input.GetKey(Key.RightShift);
        var keys = Engine.Input.Input.KeysPressedWithRepeat;
        // Focus is checked again for each key because Enter or Escape can end the edit midway; the
        // remaining keys and typed characters are then dropped.
        for (var i = 0; i < keys.Count && IsFocused; i++)
        {
            HandleKey(keys[i], shift);
        }

        var typed = Engine.Input.Input.TypedCharacters;
        for (var i = 0; i < typed.Count && IsFocused; i++)
        {
            // Characters such as backspace or carriage return are skipped here; those keys are
            // handled by HandleKey.
            if (!char.IsControl(typed[i]))
            {
                Insert(typed[i]);
            }
        }
    }

    private void HandleKey(Key key, bool shift)
    {
        switch (key)
        {
            case Key.Backspace:
                // A selection is removed as a whole; only without one does the key take the single
                // character before the caret.
                if (!DeleteSelection() && _caret > 0)
                {
                    _caret--;
                    _selectionAnchor = _caret;
                    SetText(_text.Remove(_caret, 1), notify: true);
                }

                break;
            case Key.Delete:
                if (!DeleteSelection() && _caret < _text.Length)
                {
                    SetText(_text.Remove(_caret, 1), notify: true);
                }

                break;
            case Key.Left:
                MoveCaret(_caret - 1, shift);
                break;
            case Key.Right:
                MoveCaret(_caret + 1, shift);
                break;
            case Key.Home:
                MoveCaret(0, shift);
                break;
            case Key.End:
                MoveCaret(_text.Length, shift);
                break;
            case Key.Enter:
            // Both keys keep the text as typed; Escape does not restore the earlier value.
            case Key.Escape:
                UiSystem.Current.SetFocus(null);
                break;
        }

        // Restarting the blink keeps the caret visible while keys are being pressed.
        _blinkStart = Time.UnscaledTime;
    }

    private void MoveCaret(int position, bool select)
    {
        _caret = Math.Clamp(position, 0, _text.Length);
        if (!select)
        {
            _selectionAnchor = _caret;
        }
    }

    private void Insert(char c)
    {
        // Done before the limit check so that a full field can still replace a selection. This
        // raises OnValueChanged once for the removal and again for the insertion.
        DeleteSelection();
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit)
        {
            return;
        }

        var text = _text.Insert(_caret, c.ToString());
        // The caret moves before SetText, so OnValueChanged handlers see it after the new
        // character, and a handler that shortens the text still gets it clamped.
        _caret++;
        _selectionAnchor = _caret;
        SetText(text, notify: true);
        _blinkStart = Time.UnscaledTime;
    }

    private bool DeleteSelection()
    {
        if (_caret == _selectionAnchor)
        {
            return false;
        }

        var start = SelectionStart;
        // The length is taken before the caret and anchor collapse. For "hello" with anchor 1 and
        // caret 4, three characters go, leaving "ho" and the caret at 1.
        var text = _text.Remove(start, SelectionEnd - start);
        _caret = start;
        _selectionAnchor = start;
        SetText(text, notify: true);
        return true;
    }

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        // Clamped even when the text turns out unchanged, since later Remove and Insert calls rely
        // on both indexes being in range.
        _caret = Math.Min(_caret, value.Length);
        _selectionAnchor = Math.Min(_selectionAnchor, value.Length);
        // Equal text raises no event, so a handler that assigns the same value back does not loop.
        if (value == _text)
        {
            return;
        }

        _text = value;
        ShowText();
        if (notify)
        {
            OnValueChanged?.Invoke(value);
        }
    }

    private void ShowText()
    {
        if (TextComponent != null)
        {
            // Tags stay visible as typed, so caret indexes match the label's characters, and no
            // wrapping keeps the selection to one rectangle. Repeating this each frame is cheap,
            // as the label marks its layout dirty only on a real change.
            TextComponent.RichText = false;
            TextComponent.WordWrap = false;
            TextComponent.Text = _text;
        }

        if (Placeholder != null)
        {
            Placeholder.Enabled = _text.Length == 0 && !IsFocused;
        }
    }

    private void PlaceCaret()
    {
        if (TextComponent == null)
        {
            return;
        }

        EnsureCaretImages(TextComponent);
        var layout = TextComponent.Layout;
        var metrics = TextMetrics.Current;
        var offset = TextComponent.BlockOffset;
        var caretPoint = layout.CharacterPosition(_caret, metrics) + offset;
        var lineHeight = metrics.LineHeight(TextComponent.FontSize);
        // Visible for the first half of each second since the last restart: 1.7 s gives 0.7, so
        // hidden.
        var blinkOn = ((Time.UnscaledTime - _blinkStart) % 1f) < 0.5f;
        _caretImage!.Enabled = IsFocused && blinkOn;
        // With the pivot left to follow the zero anchor, the point is the caret's top left corner,
        // measured from the label's top left.
        _caretImage.Rect().Set(Vector2.Zero, new Vector2(2f, lineHeight), caretPoint);

        var hasSelection = IsFocused && _caret != _selectionAnchor;
        _selectionImage!.Enabled = hasSelection;
        if (hasSelection)
        {
            var from = layout.CharacterPosition(SelectionStart, metrics) + offset;
            var to = layout.CharacterPosition(SelectionEnd, metrics) + offset;
            _selectionImage.Rect().Set(Vector2.Zero, new Vector2(MathF.Max(1f, to.X - from.X), lineHeight), from);
        }
    }

    private void EnsureCaretImages(Label text)
    {
        // Tests IsAlive as well as null, so images that were destroyed are created again.
        if (_caretImage != null && _caretImage.IsAlive && _selectionImage != null && _selectionImage.IsAlive)
        {
            return;
        }

        _selectionImage = UiObjects.Create<Image>("Selection", text.Transform);
        _selectionImage.Color = SelectionColor;
        _selectionImage.RaycastTarget = false;
        _selectionImage.Transform.SetAsFirstSibling();
        _caretImage = UiObjects.Create<Image>("Caret", text.Transform);
        _caretImage.Color = CaretColor;
        _caretImage.RaycastTarget = false;
    }
}
