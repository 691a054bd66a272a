/*
 * Boots the widget sample through GameBoot and drives buttons, a toggle, a text field and a slider
 * with simulated pointer and key input. Widgets are looked up by type and a condition, used
 * through the host, and then checked for the state they ended in. The steps build on each other,
 * since each press also moves the keyboard focus.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;

namespace Game.Samples.Tests;

/// <summary>Boots the widget sample scene headless and uses it through the input layer, as a player would.</summary>
[Collection("Engine")]
public sealed class WidgetSampleTests : IDisposable
{
    private readonly TempDataFolder _data = new("widgets");
    private readonly HeadlessHost _host;

    public WidgetSampleTests()
    {
        _host = GameBoot.Start(_data.Path, scene: UiSampleScene.Name);
        _host.RunFrames(2);
    }

    public void Dispose()
    {
        _host.Dispose();
        _data.Dispose();
    }

    private static T Find<T>(Func<T, bool> match) where T : class
    {
        var all = new List<T>();
        SceneObject.FindAll(all);
        // Single throws on no match or several, so each condition must pick out one widget in the
        // scene.
        return all.Single(match);
    }

    private void Click(Component widget) => _host.Click(widget);

    [Fact]
    public void WidgetSample_ClicksTypingAndDrags_AnsweredByAllButTheDisabledButton()
    {
        var settings = Find<Button>(b => b.Name == "Button" && b.GetComponentInChildren<Label>()!.Text == "Settings");
        var locked = Find<Button>(b => b.GetComponentInChildren<Label>()!.Text == "Locked");
        var clicks = new List<string>();
        settings.OnClick += () => clicks.Add("settings");
        locked.OnClick += () => clicks.Add("locked");
        Click(settings);
        Click(locked);
        // Both buttons were clicked, yet only the enabled one raised its handler.
        Assert.Equal(["settings"], clicks);

        var off = Find<Toggle>(t => !t.IsOn);
        Click(off);
        Assert.True(off.IsOn);

        var field = Find<InputField>(_ => true);
        Assert.False(field.IsFocused); // the sample opens with the field focused; the clicks above took the keyboard away
        Click(field);
        Assert.True(field.IsFocused);
        // Backspace removes the last character and the typing appends two, so "Campes!" means
        // "Campe" was left in between.
        _host.Input.Tap(Key.Backspace);
        _host.Input.Type("s!");
        _host.RunFrames(4);
        Assert.Equal("Campes!", field.Text);

        var slider = Find<Slider>(_ => true);
        Span<Vector3> corners = stackalloc Vector3[4];
        slider.Rect().GetWorldCorners(corners);
        _host.Input.PointerDown(new Vector2(corners[0].X + 1, corners[0].Y + 5));
        // The drag overshoots the second corner by 50, and the value must still end at exactly 1.
        _host.Input.PointerMove(new Vector2(corners[1].X + 50, corners[0].Y + 5));
        _host.Input.PointerUp(new Vector2(corners[1].X + 50, corners[0].Y + 5));
        _host.RunFrames(4);
        Assert.Equal(1f, slider.Value);
        Assert.False(field.IsFocused); // pressing the slider took the keyboard from the field
    }
}
