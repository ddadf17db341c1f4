/*
 * Covers the small helpers the screens share: colour text, sprite keys, turning towards a target,
 * flying resource icons and the room picture. The text, colour and key tests call pure functions,
 * the turning test needs only a bare host, and the last two run inside a full UiTestHost.
 * Fallbacks are checked beside normal results, since callers get a default value rather than an
 * exception.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Data;
using Furnish.Game.Ui;

namespace Furnish.Game.Tests.Screens;

public class HelperTests
{
    /// <summary>
    /// The hex value may come with or without its "#", and the tag ends up with exactly one.
    /// </summary>
    [Theory]
    [InlineData("abc", "FF0000", "<color=#FF0000>abc</color>")]
    [InlineData("abc", "#00FF00", "<color=#00FF00>abc</color>")]
    public void Colour_markup_wraps_the_text(string text, string hex, string expected) =>
        Assert.Equal(expected, text.SetColorText(hex));

    [Fact]
    public void Colours_parse_from_html_and_write_as_six_hex_digits()
    {
        // Alpha is left out of the text. Half of 255 is 127.5, which is rounded up to 128, hex 80;
        // cutting it off would give 7F.
        Assert.Equal("FF8000", ExtensionColorText.ToHexString(new Color(1, 0.5f, 0, 0.2f)));
        Assert.Equal(new Color(1, 0, 0, 1), ExtensionColorText.ToColor("FF0000"));
        // Text that cannot be parsed gives a fully transparent colour and does not throw.
        Assert.Equal(new Color(0, 0, 0, 0), ExtensionColorText.ToColor("not a colour"));
        Assert.Equal(new Color(0, 0, 0, 0), ExtensionColorText.GetColor("FF0000")); // needs its "#"
        Assert.Equal(new Color(0, 0, 1, 1), ExtensionColorText.GetColor("#0000FF"));
    }

    /// <summary>
    /// The number in the key stays between 1 and 4: 0 is raised to 1, 9 is lowered to 4, and 3
    /// passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, true, "rank_bg_circle_1")]
    [InlineData(9, false, "rank_bg_4")]
    [InlineData(3, false, "rank_bg_3")]
    public void Rank_icon_keys_are_clamped(int index, bool circle, string key) =>
        Assert.Equal(key, ExtensionImage.RankIconKey(index, circle));

    [Fact]
    public void Shop_and_timelapse_keys()
    {
        Assert.Equal("timelapse_1", ExtensionImage.TimelapseKey(""));
        Assert.Equal("timelapse_4", ExtensionImage.TimelapseKey("4"));
        Assert.Equal("shop_berry_6", ExtensionImage.ShopIconKey(11));
    }

    [Fact]
    public void Look_at_turns_towards_the_target()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("Arrow").Transform;
        // LookAt2D turns the upper side to the target, so a target straight above needs no
        // rotation. LookAtAxisX2D turns the X axis instead, which takes 90 degrees for the same
        // target and -90 for one below.
        t.LookAt2D(new Vector3(0, 5, 0));
        Assert.Equal(0f, t.RotationZ, 3);
        t.LookAtAxisX2D(new Vector3(0, 5, 0));
        Assert.Equal(90f, t.LocalRotationZ, 3);
        t.LookAtAxisX2D(new Vector3(0, -5, 0));
        Assert.Equal(-90f, t.LocalRotationZ, 3);
    }

    [Fact]
    public void Flying_icons_land_one_by_one_and_other_resources_have_no_counter()
    {
        using var t = new UiTestHost();
        var landed = 0;
        var ui = ControllerUI.Instance;
        Assert.Equal(Vector3.Zero, ui.GetPosition(TypeResource.Energy));
        // The callback runs once for each icon, not once for the group, so three icons raise the
        // count to 3. The 1.6 seconds stepped below are enough for the last one to land.
        ui.Spawn(TypeResource.Gold, new Vector3(540, 960, 0), 3, 1f, () => landed++);
        Assert.Equal(3, ui.Flying);
        t.Run(1.6);
        Assert.Equal(3, landed);
        Assert.Equal(0, ui.Flying);
    }

    [Fact]
    public void The_victory_and_hint_pictures_draw_the_finished_room_from_its_file()
    {
        using var t = new UiTestHost();
        var hint = t.Popup<PopupHint>(PopupNames.PopupHint);
        Assert.True(hint.roomPicture.Show(20001));
        // The expected count is read from the room's own definition, so the test still holds when
        // items are added to that room. The picture must have at least one piece more than the
        // room has items.
        var items = new Furnish.Game.Data.Rooms.RoomLibrary(t.World.Settings.ContentDirectory).LoadDefinition(20001).Items!.Count;
        Assert.True(hint.roomPicture.PieceCount >= items + 1);
        // An id without a room makes Show return false instead of throwing.
        Assert.False(hint.roomPicture.Show(29999));
    }
}
