/*
 * Drives a text field the way a player would, by tapping, typing and pressing keys through the
 * host, then reads its value, focus, events and drawn text. A helper builds the field at a fixed
 * place, so a tap at (500, 160) lands in its middle. Typed text reaches the field on the host step
 * that follows it, and the field must be focused first.
 */
using Furnish.Engine.UI;
using UiBuild = Furnish.Engine.UI.Ui;

namespace Furnish.Engine.Tests.Ui;

public sealed class InputFieldTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    private InputField Field(bool password = false, int limit = 0)
    {
        var f = UiBuild.InputField(_ui.Canvas, "Field", "Name", password).At(UiAnchor.TopLeft, 100, 100).Sized(800, 120);
        // A limit of 0 means no limit, as the typing cases show.
        f.CharacterLimit = limit;
        _ui.Host.Step();
        return f;
    }

    private void Type(string s)
    {
        _ui.Host.World.Input.Type(s);
        _ui.Host.Step();
    }

    /// <summary>
    /// Surplus backspaces on an empty field do nothing, and tab, carriage return and newline are
    /// dropped. The emoji is two UTF-16 units, yet one Backspace must remove both.
    /// </summary>
    [Theory]
    // what is typed ('<' stands for Backspace), limit, resulting text
    [InlineData("abc", 0, "abc")]
    [InlineData("abc<", 0, "ab")]
    [InlineData("a<<<b", 0, "b")]
    [InlineData("abcdef", 4, "abcd")]
    [InlineData("ab\tc\r\n", 0, "abc")]
    [InlineData("héllo 😀<", 0, "héllo ")]
    public void A_focused_field_takes_typing_and_backspace(string keys, int limit, string expected)
    {
        var field = Field(limit: limit);
        _ui.Tap(500, 160);
        Assert.True(field.IsFocused);
        var chunk = "";
        foreach (var ch in keys)
        {
            if (ch != '<') { chunk += ch; continue; }
            // Flushes pending characters before the key press so the order is kept. Sending them
            // as a chunk also keeps the two halves of the emoji together.
            if (chunk.Length > 0) { Type(chunk); chunk = ""; }
            _ui.Host.PressKey(Key.Backspace);
        }
        if (chunk.Length > 0) Type(chunk);
        Assert.Equal(expected, field.Value);
    }

    [Fact]
    public void Typing_goes_nowhere_until_the_field_is_tapped_and_enter_submits()
    {
        var field = Field();
        var submitted = new List<string>();
        var changes = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.OnValueChanged.AddListener(changes.Add);
        Type("lost");
        Assert.Equal("", field.Value);
        Assert.True(field.Placeholder!.Enabled);

        _ui.Tap(500, 160);
        Type("ok");
        Assert.False(field.Placeholder.Enabled);
        _ui.Host.PressKey(Key.Enter);
        Assert.Equal(new[] { "ok" }, submitted);
        // One entry shows that the ignored "lost" raised no change, that "ok" arrived as one edit,
        // and that Enter is not a change.
        Assert.Equal(new[] { "ok" }, changes);
        Assert.False(field.IsFocused);

        // Tapping elsewhere also ends editing.
        _ui.Tap(500, 160);
        Assert.True(field.IsFocused);
        _ui.Tap(500, 1500);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_password_field_draws_one_dot_per_character()
    {
        var field = Field(password: true);
        _ui.Tap(500, 160);
        Type("s3cret");
        Assert.Equal("s3cret", field.Value);
        // Collects every text command of the frame, so the placeholder must be gone too; the value
        // itself stays readable.
        var texts = _ui.Host.World.Rendering.BuildFrame().Commands.ToArray().Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();
        Assert.Equal(new[] { "••••••" }, texts);
    }
}
