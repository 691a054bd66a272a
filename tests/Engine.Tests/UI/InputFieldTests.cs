/*
 * Drives an InputField with scripted keys and clicks and checks its text, caret, selection and
 * end-of-edit events. The constructor builds the field from an image at x 20..320, y 20..70 with a
 * stretched label inside, and collects what OnEndEdit reports in _ended. Tests script the input
 * first, then run several frames so that the field can work through it before the asserts.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using static Engine.UI.Tests.UiTestKit;

namespace Engine.UI.Tests;

public class InputFieldTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { Seed = 1 });
    private readonly InputField _field;
    private readonly List<string> _ended = [];

    public InputFieldTests()
    {
        var canvas = Canvas.Create("Canvas");
        var background = At(UiObjects.Create<Image>("field", canvas.Transform), new Vector2(20, 20), new Vector2(300, 50));
        _field = background.SceneObject.AddComponent<InputField>();
        var text = UiObjects.Create<Label>("text", background.Transform);
        text.Rect().Stretch();
        _field.TextComponent = text;
        _field.CharacterLimit = 8;
        _field.OnEndEdit += _ended.Add;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Typing_WithAndWithoutFocus_NeedsFocusAndRespectsTheLimitAndBackspace()
    {
        _host.Input.Type("ignored");
        _host.RunFrames(2);
        Assert.Equal("", _field.Text);

        _host.Input.Click(new Vector2(100, 40));
        _host.Input.Type("Nick<b>name");
        _host.RunFrames(4);
        Assert.True(_field.IsFocused);
        // Tag characters count towards the limit of 8 as well, so the 11 typed characters lose
        // their last three, "ame".
        Assert.Equal("Nick<b>n", _field.Text);
        Assert.Equal("Nick<b>n", _field.TextComponent!.PlainText); // shown as typed, not as a tag

        _host.Input.Tap(Key.Backspace);
        _host.Input.Tap(Key.Backspace);
        _host.RunFrames(5);
        Assert.Equal("Nick<b", _field.Text);
        Assert.Equal(6, _field.CaretPosition);
    }

    [Fact]
    public void ShiftEnd_ThenTyping_SelectsToTheEndAndReplacesTheSelection()
    {
        _field.Text = "abcdef";
        _field.Focus();
        _host.Input.Tap(Key.Home);
        _host.Input.Tap(Key.Right);
        _host.Input.Tap(Key.Right);
        // Home puts the caret at 0 and two Rights move it to 2. Shift is held for End alone, which
        // keeps 2 as the start and extends the selection to 6, so the Z typed later replaces
        // "cdef".
        _host.Input.KeyDown(Key.LeftShift);
        _host.Input.Tap(Key.End);
        _host.Input.KeyUp(Key.LeftShift);
        _host.RunFrames(10);
        Assert.Equal((2, 6), (_field.SelectionStart, _field.SelectionEnd));

        _host.Input.Type("Z");
        _host.RunFrames(2);
        Assert.Equal("abZ", _field.Text);
    }

    [Fact]
    public void Edit_EnterOrAPressElsewhere_Ends()
    {
        _field.Focus();
        _host.Input.Type("hi");
        _host.Input.Tap(Key.Enter);
        _host.RunFrames(4);
        Assert.False(_field.IsFocused);
        Assert.Equal(["hi"], _ended);

        // This click lands inside the field and focuses it again; the next one lands outside and
        // ends the edit. The text has not changed, yet "hi" is reported a second time.
        _host.Input.Click(new Vector2(100, 40));
        _host.Input.Click(new Vector2(400, 800));
        _host.RunFrames(5);
        Assert.False(_field.IsFocused);
        Assert.Equal(["hi", "hi"], _ended);
    }
}
